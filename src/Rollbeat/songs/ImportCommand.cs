using Rollbeat.Platform;

namespace Rollbeat.Songs;

/// <summary>
/// <c>rollbeat import FILE [--difficulty easy|normal|hard]</c>: makes a song file into a level in the
/// player's data folder and prints the new level's id (play it with <c>--level ID</c>). A file that
/// cannot become a level is refused with a message and exit code 2, and nothing is stored. Ctrl+C
/// stops it cleanly.
/// </summary>
public static class ImportCommand
{
    public const int ExitOk = 0, ExitBadInput = 2;

    public static int Run(string path, string difficultyName, string dataDir, TextWriter output, TextWriter err)
    {
        if (!SongDifficulties.TryParse(difficultyName, out var difficulty))
        {
            err.WriteLine($"rollbeat import: --difficulty wants easy, normal or hard, not '{difficultyName}'");
            return ExitBadInput;
        }
        // The game keeps the song list in hand while it runs: add songs there, or close it first.
        using var folderLock = DataFolderLock.Take(dataDir, out var problem);
        if (folderLock == null)
        {
            err.WriteLine($"rollbeat import: {problem}");
            return ExitBadInput;
        }
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            var library = new SongLibrary(dataDir);
            var result = new SongImporter(library).Import(path, difficulty, null, cancel.Token);
            var s = result.Song;
            err.WriteLine($"rollbeat import: \"{s.Title}\"{(s.Artist != null ? " by " + s.Artist : "")}, {s.LengthText}, {s.Bpm:0} bpm, {s.Difficulty.Name()}{(result.Reused ? " (already in your music)" : "")}");
            output.WriteLine(result.LevelId);
            return ExitOk;
        }
        catch (SongImportException e)
        {
            err.WriteLine($"rollbeat import: {e.Message}");
            return ExitBadInput;
        }
        catch (OperationCanceledException)
        {
            err.WriteLine("rollbeat import: stopped; nothing was stored");
            return ExitBadInput;
        }
        finally { Console.CancelKeyPress -= onCancel; }
    }
}
