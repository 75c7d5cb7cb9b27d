using System.Globalization;

namespace Rollbeat.Bench;

/// <summary>
/// The menu's frames while a song is added, in the window: the game is started on a fresh data folder,
/// idles on the menu, then a song file is dropped on its window (<c>--drop</c>, the path a file dragged
/// from a file manager takes) and analysed on the worker while the menu runs. The frames of the same
/// run's idle menu, before the drop, are the yardstick.
/// </summary>
public static class MenuImportBench
{
    public const string Command = "bench/corpus/make-corpus.sh && source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- menu-import";
    private const string Goal = "60 fps kept: median at the 16.7 ms cap, p99 under 25 ms, frames over 25 ms no more often than on the idle menu";

    /// <summary>Seconds the menu idles before the drop (the first two are left out as the menu settles).</summary>
    private const double IdleSeconds = 10;

    /// <param name="songs">comma-separated song files; by default the corpus's 10-minute and 4-minute Ogg songs</param>
    public static IEnumerable<Figure> Run(string? songs = null)
    {
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("Menu frame time while a song is added (window)", "not measured", Goal, false, Command, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        var dir = BeatCorpusBench.CorpusDir();
        var files = songs?.Split(',').Select(Path.GetFullPath).ToList()
            ?? new List<string> { Path.Combine(dir, "memory-10min.ogg"), Path.Combine(dir, "speed-4min.ogg") };
        if (files.FirstOrDefault(f => !File.Exists(f)) is { } missing)
        {
            yield return new Figure("Menu frame time while a song is added (window)", "not measured: no song", Goal, false, Command, $"{missing} is not there: make the corpus first with bench/corpus/make-corpus.sh.");
            yield break;
        }
        // Warm the disk and shader caches once.
        Game(20, "--quit-after", "4");
        foreach (var file in files) yield return Measure(file);
    }

    private static Figure Measure(string file)
    {
        string name = $"Menu frame time while {Path.GetFileName(file)} is added, against the idle menu before it (window, 60 fps cap)";
        double loadBefore = WindowRun.LoadAverage();
        var run = Game(120, "--drop", file, F(IdleSeconds), "--quit-after", F(IdleSeconds + 40));
        double loadAfter = WindowRun.LoadAverage();
        string load = $"load average {loadBefore:0.0} before, {loadAfter:0.0} after, {Environment.ProcessorCount} cores";

        double? menuAt = GameProcess.NumberAfter(run.Lines, "menu shown at");
        double? startAt = GameProcess.NumberAfter(run.Lines.Where(l => l.Contains("songs: adding")), ") at ");
        var endLine = run.Lines.FirstOrDefault(l => l.Contains("songs: added") || l.Contains("songs: refused") || l.Contains("songs: cancelled"));
        double? endAt = endLine == null ? null : GameProcess.NumberAfter(new[] { endLine }, " s at ");
        if (menuAt is not { } menu || startAt is not { } start || endAt is not { } end || !endLine!.Contains("songs: added"))
            return new Figure(name, "not measured", Goal, false, Command, $"The song was not added in the run ({endLine ?? "no end of the import in the game's log"}).");
        if (GameProcess.NumberAfter(run.Lines, "frame clock started at") is not { } clockAt)
            return new Figure(name, "not measured", Goal, false, Command, "The game did not say when its frame clock started.");

        // The log's moments are on the process clock, the frames' on the loop's clock that started later.
        double offset = clockAt / 1000, menuS = menu / 1000 - offset, startS = start / 1000 - offset, endS = end / 1000 - offset;
        var idle = run.Frames.Where(f => f.End >= menuS + 2 && f.End < startS - 0.1).ToList();
        var busy = run.Frames.Where(f => f.End > startS && f.End <= endS).ToList();
        if (idle.Count < 100 || busy.Count < 30)
            return new Figure(name, "not measured", Goal, false, Command, $"Too few frames: idle {idle.Count}, while adding {busy.Count}.");

        var (bm, b99, bOver) = Stats(busy);
        var (im, i99, iOver) = Stats(idle);
        // The CPU samples are on the bench's clock of the run, which starts within milliseconds of the process.
        double cores = run.CoresBetween(startS + offset, endS + offset), idleCores = run.CoresBetween(menuS + 2 + offset, startS + offset);
        bool met = bm <= 17.2 && b99 < 25 && bOver / (double)busy.Count <= Math.Max(iOver, 1) / (double)idle.Count;
        var gc = endLine[(endLine.IndexOf("garbage collections meanwhile", StringComparison.Ordinal) is var g and >= 0 ? g : endLine.Length)..];
        return new Figure(name,
            $"while adding: median {bm:0.00} ms, p99 {b99:0.00} ms, {bOver} of {busy.Count} frames over 25 ms, longest {busy.Max(f => f.Ms):0.0} ms; idle menu: median {im:0.00} ms, p99 {i99:0.00} ms, {iOver} of {idle.Count} over 25 ms; the song took {endS - startS:0.00} s to add",
            Goal, met, Command,
            $"{load}. CPU cores while adding {cores:0.00}, idle {idleCores:0.00}. Logic per frame while adding: median {Median(busy, f => f.LogicMs):0.00} ms (idle {Median(idle, f => f.LogicMs):0.00} ms); drawing {Median(busy, f => f.DrawMs):0.00} ms (idle {Median(idle, f => f.DrawMs):0.00} ms). The game's {gc}. "
            + "The song is dropped on the window 10 s after the menu shows; the idle frames are those of the menu before it, less its first two seconds; the frames while adding run from the drop to the song's level being stored.");
    }

    private static (double Median, double P99, int Over) Stats(List<WindowRun.Frame> frames)
    {
        var ms = frames.Select(f => f.Ms).ToList();
        return (WindowRun.Percentile(ms, 0.5), WindowRun.Percentile(ms, 0.99), ms.Count(m => m > 25));
    }

    private static double Median(List<WindowRun.Frame> frames, Func<WindowRun.Frame, double> pick) => WindowRun.Percentile(frames.Select(pick), 0.5);

    private static WindowRun Game(double timeoutSeconds, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        try { return WindowRun.Game(TimeSpan.FromSeconds(timeoutSeconds), new[] { "--data-dir", data, "--ads", "none" }.Concat(args).ToArray()); }
        finally { Directory.Delete(data, true); }
    }

    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
