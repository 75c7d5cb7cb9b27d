namespace Rollbeat.Platform;

/// <summary>
/// Plain diagnostic lines: to stdout, to the data folder's log.txt, and to an in-memory tail that
/// tests read. Never shown to the player. Each game keeps its own <see cref="LogBook"/>; a line goes to
/// the book of the game whose code (or whose background work) writes it, and outside any game to the
/// process's own book.
/// </summary>
public static class Log
{
    private static readonly LogBook ProcessBook = new();
    // Flows with the game's code into the tasks and threads it starts, so their lines land in its book.
    private static readonly AsyncLocal<LogBook?> Ambient = new();

    /// <summary>Lines also go to stdout (tests turn this off).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>The book lines are written to here.</summary>
    public static LogBook Current => Ambient.Value ?? ProcessBook;

    private static LogBook? _latest;

    /// <summary>Sends this flow's lines (and those of the work it starts from now on) to the book.</summary>
    public static void Use(LogBook book)
    {
        Ambient.Value = book;
        _latest = book;
    }

    /// <summary>
    /// This flow's book, or else the book of the game that ran last in the process: a crash handler runs
    /// after the failed thread's own flow is gone and still reports what that game logged.
    /// </summary>
    public static LogBook Latest => Ambient.Value ?? _latest ?? ProcessBook;

    public static void OpenFile(string path) => Current.OpenFile(path);
    public static void CloseFile() => Current.CloseFile();
    public static void Write(string line) => Current.Write(line);
    public static void Error(string line) => Write("ERROR " + line);

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public static List<string> Lines() => Current.Lines();

    public static void ClearTail() => Current.ClearTail();
}

/// <summary>One game's log: its in-memory tail and its log file.</summary>
public sealed class LogBook
{
    private readonly object _gate = new();
    private readonly List<string> _tail = new();
    private StreamWriter? _file;
    private const int TailLimit = 5000;

    /// <summary>Lines also go to stdout (while <see cref="Log.Echo"/>); off for a game nobody watches (the start-up's rehearsal).</summary>
    public bool Echo = true;

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only data folder still leaves stdout and the in-memory tail.
                if (Log.Echo) Console.WriteLine($"log: cannot write {path}: {e.Message}");
            }
        }
    }

    public void CloseFile()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _tail.Add(line);
            if (_tail.Count > TailLimit) _tail.RemoveRange(0, _tail.Count - TailLimit);
            if (Log.Echo && Echo) Console.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { /* disk full: keep playing */ }
        }
    }

    public List<string> Lines()
    {
        lock (_gate) return new List<string>(_tail);
    }

    public void ClearTail()
    {
        lock (_gate) _tail.Clear();
    }
}
