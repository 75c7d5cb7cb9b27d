namespace Rollbeat.Platform;

/// <summary>
/// Plain diagnostic lines: to stdout, to the data folder's log.txt, and to an in-memory tail that
/// tests read. Never shown to the player.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<string> Tail = new();
    private static StreamWriter? _file;
    private const int TailLimit = 5000;

    public static bool Echo { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (Gate)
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
                if (Echo) Console.WriteLine($"log: cannot write {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Write(string line)
    {
        lock (Gate)
        {
            Tail.Add(line);
            if (Tail.Count > TailLimit) Tail.RemoveRange(0, Tail.Count - TailLimit);
            if (Echo) Console.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { /* disk full: keep playing */ }
        }
    }

    public static void Error(string line) => Write("ERROR " + line);

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public static List<string> Lines()
    {
        lock (Gate) return new List<string>(Tail);
    }

    public static void ClearTail()
    {
        lock (Gate) Tail.Clear();
    }
}
