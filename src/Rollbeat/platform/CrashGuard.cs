namespace Rollbeat.Platform;

/// <summary>
/// What happens when the game fails: an exception nobody handled, on the main thread or any other,
/// writes a crash report into the data folder, tells the player plainly (in the window while one is
/// open, else on stderr) and ends the process with <see cref="ExitCode"/>. Progress needs no saving
/// here: every change was already written whole when it was made.
/// </summary>
public static class CrashGuard
{
    /// <summary>EX_SOFTWARE: an internal error.</summary>
    public const int ExitCode = 70;

    private static readonly object Gate = new();
    private static string? _dataFolder;
    // The thread that installed the guard runs the game loop.
    private static int _mainThread = -1;
    private static string? _reportPath;
    private static Exception? _workerCrash;
    private static volatile Action<string>? _window;
    private static readonly ManualResetEventSlim Taken = new();

    /// <summary>Installs the handler for exceptions on other threads; reports go to <paramref name="dataFolder"/>.</summary>
    public static void Install(string dataFolder)
    {
        lock (Gate)
        {
            bool first = _dataFolder == null;
            _dataFolder = dataFolder;
            _mainThread = Environment.CurrentManagedThreadId;
            if (first) AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        }
    }

    /// <summary>
    /// The window registers how to show the message while it is open, and polls <see cref="TakeWorkerCrash"/>
    /// each frame: only its own thread may draw.
    /// </summary>
    public static void SetWindow(Action<string>? showMessage) => _window = showMessage;

    /// <summary>An exception another thread raised and handed over for the window to show, once.</summary>
    public static Exception? TakeWorkerCrash() => Interlocked.Exchange(ref _workerCrash, null);

    /// <summary>
    /// For an exception filter around the main loop: writes the report (once per crash) and tells the
    /// player; returns true so the caller ends with <see cref="ExitCode"/>. Until <see cref="Install"/>
    /// (a game inside a test) it returns false and the exception goes on as usual.
    /// </summary>
    public static bool OnMainThread(Exception error)
    {
        if (_dataFolder == null) return false;
        string path = WriteReport(error, "main");
        if (error is WorkerCrashException) Taken.Set();
        Tell(path);
        // The thread that failed waits inside the runtime's handler; end here rather than wait for it.
        if (error is WorkerCrashException) Environment.Exit(ExitCode);
        return true;
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var error = e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString());
        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            // Escaped the main loop's own guard (thrown before it started).
            if (OnMainThread(error)) Environment.Exit(ExitCode);
            return;
        }
        var path = WriteReport(error, $"worker {Environment.CurrentManagedThreadId}{(Thread.CurrentThread.Name is { } n ? $" \"{n}\"" : "")}");
        if (_window != null)
        {
            // Hand it to the window's thread and wait there: returning would end the process at once.
            Interlocked.Exchange(ref _workerCrash, new WorkerCrashException(error));
            if (Taken.Wait(TimeSpan.FromSeconds(2))) Thread.Sleep(Timeout.Infinite);
            // The window's thread did not answer (stuck): tell the player here instead.
            _window = null;
        }
        Tell(path);
        Environment.Exit(ExitCode);
    }

    private static string WriteReport(Exception error, string thread)
    {
        lock (Gate)
        {
            // A crash on another thread has already been written; the window only shows it.
            if (error is WorkerCrashException && _reportPath != null) return _reportPath;
            var now = DateTime.UtcNow;
            var folder = _dataFolder ?? Path.GetTempPath();
            try
            {
                var text = CrashReport.Compose(error, thread, Log.Latest.Lines(), CrashReport.Privacy.ForThisProcess(folder), now);
                _reportPath = CrashReport.Write(folder, text, now);
                Log.Write($"crash report written: {Path.GetFileName(_reportPath)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _reportPath = null;
                Console.Error.WriteLine($"rollbeat: the crash report could not be written to {folder}: {e.Message}");
                Console.Error.WriteLine(error);
            }
            return _reportPath ?? "";
        }
    }

    private static void Tell(string reportPath)
    {
        var message = reportPath.Length > 0
            ? $"Rollbeat stopped because of an internal error. Your progress is saved.\nA report was written to {reportPath}\nPlease send it with a description of what you were doing."
            : "Rollbeat stopped because of an internal error. Your progress is saved.";
        Console.Error.WriteLine("rollbeat: " + message.Replace("\n", "\nrollbeat: "));
        var window = _window;
        if (window == null) return;
        try { window(message); }
        catch (Exception e) { Console.Error.WriteLine($"rollbeat: the message could not be shown in the window: {e.Message}"); }
    }
}

/// <summary>Carries an exception of another thread to the window's thread, which shows it.</summary>
public sealed class WorkerCrashException(Exception inner) : Exception("an exception on another thread: " + inner.Message, inner);
