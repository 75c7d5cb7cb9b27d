using System.Globalization;

namespace Rollbeat.Bench;

/// <summary>
/// The game's window figures, each beside the plain program (bench/Rollbeat.Plain, drawing what a busy
/// level-12 frame draws) measured in the same run: frame times over level 12 capped and uncapped, CPU cores
/// at the 60 fps cap in play and on the menu, peak resident memory, and start-up. The machine may be shared,
/// so each figure is the ratio to the plain program's, and the load average is reported beside it.
/// </summary>
public static class FloorBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- floor";

    /// <summary>Seconds of level 12 measured (the whole song is about 119 s).</summary>
    public static double PlaySeconds = 119;

    public static IEnumerable<Figure> Run()
    {
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("Window figures against the plain program", "not measured", "needs a display", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        double loadBefore = WindowRun.LoadAverage();
        // Warm the disk and shader caches once.
        Game(5, "--quit-after", "4");
        WindowRun.Plain(2, false);

        var plainCapped = WindowRun.Plain(40, false);
        var plainUncapped = WindowRun.Plain(20, true);
        var capped = Game(PlaySeconds + 40, "--level", "12", "--autoplay", "--quit-after", F(PlaySeconds + 6));
        var uncapped = Game(PlaySeconds + 40, "--level", "12", "--autoplay", "--uncapped", "--quit-after", F(Math.Min(PlaySeconds, 60) + 6));
        var menu = Game(40, "--quit-after", "30");
        var start = Game(30, "--quit-after", "3");
        double loadAfter = WindowRun.LoadAverage();
        string load = $"load average {loadBefore:0.0} before, {loadAfter:0.0} after, {Environment.ProcessorCount} cores";

        foreach (var (name, game, plain) in new[] { ("capped at 60 fps", capped, plainCapped), ("uncapped", uncapped, plainUncapped) })
        {
            var g = game.PlayFrames().Select(f => f.Ms).ToList();
            var p = plain.Frames.Where(f => f.End >= 2).Select(f => f.Ms).ToList();
            if (g.Count < 100 || p.Count < 100)
            {
                yield return new Figure($"Frame time over level 12, {name}", "not measured", "median and p99 within 1.2x of the plain program's", false, Cmd, $"Too few frames: game {g.Count}, plain {p.Count}.");
                continue;
            }
            double gm = WindowRun.Percentile(g, 0.5), g99 = WindowRun.Percentile(g, 0.99), pm = WindowRun.Percentile(p, 0.5), p99 = WindowRun.Percentile(p, 0.99);
            int over = g.Count(ms => ms > 25);
            bool met = gm <= pm * 1.2 && g99 <= p99 * 1.2 && over == 0;
            yield return new Figure($"Frame time over level 12, {name} (after the level's first second)",
                $"median {gm:0.00} ms vs plain {pm:0.00} ms ({gm / pm:0.00}x); p99 {g99:0.00} vs {p99:0.00} ms ({g99 / p99:0.00}x); {over} of {g.Count} frames over 25 ms (plain: {p.Count(ms => ms > 25)})",
                "median and p99 within 1.2x of the plain program's; 0 frames over 25 ms", met, Cmd, load);
        }

        double firstFrame = (GameProcess.NumberAfter(capped.Lines, "first frame at") ?? 0) / 1000;
        var play = capped.PlayFrames();
        if (play.Count > 0)
        {
            double from = firstFrame + play[0].End + 2, to = firstFrame + play[^1].End;
            double cores = capped.CoresBetween(from, to), plainCores = plainCapped.CoresBetween(3, plainCapped.Seconds - 1);
            yield return new Figure("CPU cores at the 60 fps cap while level 12 plays", $"{cores:0.00} vs plain {plainCores:0.00} ({cores / plainCores:0.00}x)", "within 1.2x of the plain program's", cores <= plainCores * 1.2, Cmd, load);
        }
        double menuFirst = (GameProcess.NumberAfter(menu.Lines, "menu shown at") ?? 5000) / 1000;
        double menuCores = menu.CoresBetween(menuFirst + 3, menu.Seconds - 1), plainC = plainCapped.CoresBetween(3, plainCapped.Seconds - 1);
        yield return new Figure("CPU cores at the 60 fps cap on the idle menu", $"{menuCores:0.00} vs plain {plainC:0.00} ({menuCores / plainC:0.00}x)", "within 1.2x of the plain program's", menuCores <= plainC * 1.2, Cmd, load);

        double mb = capped.PeakResidentBytes / 1048576.0, plainMb = plainCapped.PeakResidentBytes / 1048576.0;
        yield return new Figure("Peak resident memory playing level 12 in the window", $"{mb:0} MB (plain program {plainMb:0} MB)", "under 250 MB", mb > 0 && mb < 250, Cmd);

        double? first = GameProcess.NumberAfter(start.Lines, "first frame shown at");
        double? menuAt = GameProcess.NumberAfter(start.Lines, "menu shown at");
        double? plainFirst = GameProcess.NumberAfter(plainCapped.Lines, "plain: first frame at");
        if (first is { } f0 && menuAt is { } m)
        {
            double since = (m - f0) / 1000, over = since - 1.8;
            yield return new Figure("Process start to the first frame shown (window)", $"{f0:0} ms (plain program {plainFirst:0} ms)", "under 300 ms", f0 < 300, Cmd, load);
            yield return new Figure("First frame to the menu (window), against the start-up's 0.5 s + 1.3 s of waits",
                $"{since * 1000:0} ms ({over * 1000:+0;-0} ms)", "1,800 ms + at most 150 ms", over <= 0.15, Cmd);
        }
        // The window's first frame is the first frame shown, a figure of its own above (40-60 ms: it ends after
        // 50 ms often enough that a bound on its end time let it in as a long start-up frame).
        var startFrames = start.Frames.Skip(1).ToList();
        int longStartFrames = startFrames.Count(fr => fr.Ms > 25 && !fr.Kept);
        int longKept = startFrames.Count(fr => fr.Ms > 25 && fr.Kept);
        yield return new Figure("Start-up frames over 25 ms before the menu and in its first second", $"{longStartFrames} shown (longest {startFrames.Where(fr => !fr.Kept).Select(fr => fr.Ms).DefaultIfEmpty(0).Max():0} ms), {longKept} kept under the cover (nothing swapped)", "none shown", longStartFrames == 0, Cmd);
    }

    private static WindowRun Game(double timeoutSeconds, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        try { return WindowRun.Game(TimeSpan.FromSeconds(timeoutSeconds), new[] { "--data-dir", data, "--ads", "none" }.Concat(args).ToArray()); }
        finally { Directory.Delete(data, true); }
    }

    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
