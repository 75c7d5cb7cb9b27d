using Rollbeat.Core;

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

    public static int Run(GameOptions options) => Run(options, Console.Out, Console.Error);

    public static int Run(GameOptions options, TextWriter output, TextWriter err)
    {
        if (!SongDifficulties.TryParse(options.Difficulty, out var difficulty))
        {
            err.WriteLine($"rollbeat import: --difficulty wants easy, normal or hard, not '{options.Difficulty}'");
            return ExitBadInput;
        }
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            var library = new SongLibrary(options.ResolveDataDir());
            var result = new SongImporter(library).Import(options.SongPath!, difficulty, null, cancel.Token);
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
