using Rollbeat.Platform;

namespace Rollbeat.App;

/// <summary>
/// Builds the play scene once, in a sandbox game whose world never runs, on a worker while the start-up cover
/// shows. The first build of that scene in a process pays for loading and preparing every type and picture
/// list it touches (40-50 ms, against about 5 ms for a second build), which would otherwise all fall on the
/// one frame that builds it for real. The sandbox is dropped; nothing in it wakes (its managers stay inactive,
/// and no frame of it is ever run).
/// </summary>
public sealed class SceneRehearsal
{
    /// <summary>Longest the real build waits for a rehearsal still under way (it normally ended long before).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private readonly Action<World> _build;
    private Task? _run;

    public SceneRehearsal(Action<World> build) => _build = build;

    /// <summary>Starts the rehearsal on a worker (once the first frames are out, so it does not hold them back).</summary>
    public void Begin() => _run ??= Task.Run(Run);

    private void Run()
    {
        // A game of its own in a folder of its own, silent and without host services, so nothing the
        // builders look up touches the player's progress, sound or files.
        var folder = Directory.CreateTempSubdirectory("rollbeat-rehearsal-").FullName;
        try
        {
            var book = Log.Current;
            using var sandbox = new Game(folder, new SilentAudioBackend(), new HeadlessPlatform());
            // The sandbox took the log over: its lines, and the crash handler's, stay with the real game.
            Log.Use(book);
            _build(sandbox.World);
        }
        // A builder that fails here fails the same way in the real build, and is reported there.
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Write($"start-up: the play scene's rehearsal stopped early ({e.GetType().Name}: {e.Message})"); }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Waits until the rehearsal is over, so the real build does not run beside it.</summary>
    public void Finish()
    {
        if (_run != null && !_run.Wait(Patience)) Log.Write("start-up: the play scene's rehearsal is still running; building without it");
    }
}
