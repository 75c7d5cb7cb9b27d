using Rollbeat.Platform;
using Rollbeat.Songs;

namespace Rollbeat.Menu;

/// <summary>
/// One song being added, on a worker thread. Its progress is read by the menu each frame; its end is
/// posted to the main loop's queue, so the menu learns of it between frames like anything else.
/// </summary>
public sealed class ImportJob
{
    private readonly SongLibrary _library;
    private readonly string _path;
    private readonly SongDifficulty _difficulty;
    private readonly MainThreadQueue _main;
    private readonly Action<ImportJob> _finished;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private ImportProgress _progress = new("Starting", 0, null);

    public ImportJob(SongLibrary library, string path, SongDifficulty difficulty, MainThreadQueue main, Action<ImportJob> finished)
    {
        _library = library;
        _path = path;
        _difficulty = difficulty;
        _main = main;
        _finished = finished;
    }

    public ImportProgress Progress { get { lock (_gate) return _progress; } }
    public ImportResult? Result { get; private set; }
    public string? Error { get; private set; }
    public bool Cancelled { get; private set; }
    public bool Cancelling => _cancel.IsCancellationRequested;

    /// <summary>Starts the work on a thread of its own, below the game loop's priority, so the menu keeps its frames.</summary>
    public void Start() => new Thread(Run) { IsBackground = true, Name = "song import", Priority = ThreadPriority.BelowNormal }.Start();

    public void Cancel()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private void Run()
    {
        // Below the game on Linux too, where the priority above changes nothing: at the same weight the worker held
        // up the software renderer's thread on its core, and the menu's frames with it.
        LowPriority.ForThisThread(10);
        var progress = new Reporter(p => { lock (_gate) _progress = p; });
        try { Result = new SongImporter(_library).Import(_path, _difficulty, progress, _cancel.Token); }
        catch (OperationCanceledException) { Cancelled = true; }
        catch (SongImportException e) { Error = e.Message; }
        catch (Exception e)
        {
            // Whatever went wrong, the menu hears of it rather than waiting for ever.
            Log.Error($"songs: adding {_path} failed: {e}");
            Error = "Something went wrong while the song was added: " + e.Message;
        }
        _main.Post(() => _finished(this));
    }

    private sealed class Reporter(Action<ImportProgress> report) : IProgress<ImportProgress>
    {
        public void Report(ImportProgress value) => report(value);
    }
}
