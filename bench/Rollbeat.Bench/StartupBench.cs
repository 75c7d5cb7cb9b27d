using System.Globalization;

namespace Rollbeat.Bench;

/// <summary>
/// The start-up alone, a few times over, each game start beside a start of the plain program in the same
/// run: process start to the first frame on screen (both counted once the first picture is swapped), the
/// first frame to the menu against the start-up's 1.8 s of waits, and the frames over 25 ms from the first
/// frame to the menu and in the second after it (shown ones; those that kept the picture under the start-up
/// cover, nothing swapped, are counted apart). Every game start is a first start (a fresh data folder),
/// so its pictures are painted, not loaded. <c>--game</c> starts another build instead of the one beside the
/// bench: an unpacked release's launcher (dist/.work/linux-x64/rollbeat-VERSION-linux-x64/rollbeat) or a .dll.
/// </summary>
public static class StartupBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- startup [--runs N] [--game PROGRAM]";

    public static IEnumerable<Figure> Run(int runs, string? otherBuild = null)
    {
        var program = otherBuild is null ? GameProcess.GameDll : Path.GetFullPath(otherBuild);
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("Start-up against the plain program", "not measured", "needs a display", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        double loadBefore = WindowRun.LoadAverage();
        // Warm the disk and shader caches once.
        Game(program);
        WindowRun.Plain(1, false);

        var first = new List<double>();
        var plainFirst = new List<double>();
        var toMenu = new List<double>();
        var longBefore = new List<int>();
        var longAfter = new List<int>();
        var longKept = new List<int>();
        var longest = new List<double>();
        var problems = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            var plain = WindowRun.Plain(1, false);
            if (GameProcess.NumberAfter(plain.Lines, "plain: first frame at") is { } pf) plainFirst.Add(pf);
            var game = Game(program);
            double? shown = GameProcess.NumberAfter(game.Lines, "first frame shown at");
            double? clock = GameProcess.NumberAfter(game.Lines, "frame clock started at");
            double? menu = GameProcess.NumberAfter(game.Lines, "menu shown at");
            if (shown is not { } f || clock is not { } c || menu is not { } m || game.Frames.Count == 0)
            {
                problems.Add($"run {i + 1}: the game did not report its first frame and menu (exit code {game.ExitCode})");
                continue;
            }
            first.Add(f);
            toMenu.Add(m - f);
            // Frame ends are seconds since the loop began; the first frame is the window's first picture.
            double menuInLoop = (m - c) / 1000;
            var start = game.Frames.Skip(1).Where(fr => fr.End <= menuInLoop).ToList();
            var after = game.Frames.Where(fr => fr.End > menuInLoop && fr.End <= menuInLoop + 1).ToList();
            // A frame that kept the shown picture (under a cover: nothing swapped) is counted apart from the shown ones.
            longBefore.Add(start.Count(fr => fr.Ms > 25 && !fr.Kept));
            longAfter.Add(after.Count(fr => fr.Ms > 25 && !fr.Kept));
            longKept.Add(start.Concat(after).Count(fr => fr.Ms > 25 && fr.Kept));
            longest.Add(start.Concat(after).Where(fr => !fr.Kept).Select(fr => fr.Ms).DefaultIfEmpty(0).Max());
            var slow = start.Concat(after).Where(fr => fr.Ms > 25).Select(fr => fr.Describe());
            Console.WriteLine(FormattableString.Invariant($"run {i + 1}: first frame {f:0} ms (plain {plainFirst.LastOrDefault():0}), menu +{m - f - 1800:0} ms, long frames {string.Join("; ", slow)}"));
        }
        double loadAfter = WindowRun.LoadAverage();
        string load = $"{runs} runs{(otherBuild is null ? "" : $" of {otherBuild}")}; load average {loadBefore:0.0} before, {loadAfter:0.0} after; {Environment.ProcessorCount} cores visible";
        if (problems.Count > 0) load += "; " + string.Join("; ", problems);
        if (first.Count == 0)
        {
            yield return new Figure("Process start to the first frame shown (window), first start", "not measured", "under 300 ms", false, Cmd, load);
            yield break;
        }
        yield return new Figure("Process start to the first frame shown (window), first start",
            $"median {Median(first):0} ms, {first.Min():0}-{first.Max():0} (plain program median {Median(plainFirst):0} ms, {plainFirst.DefaultIfEmpty(0).Min():0}-{plainFirst.DefaultIfEmpty(0).Max():0})",
            "under 300 ms", first.Max() < 300, Cmd, load);
        yield return new Figure("First frame to the menu (window), against the start-up's 1.8 s of waits",
            $"median {Median(toMenu):0} ms ({Median(toMenu) - 1800:+0;-0} ms; {toMenu.Min() - 1800:+0;-0} to {toMenu.Max() - 1800:+0;-0})", "1,800 ms + at most 150 ms", toMenu.Max() <= 1950, Cmd);
        yield return new Figure("Start-up frames over 25 ms, first frame to the menu and the second after it",
            $"{string.Join(", ", longBefore)} before the menu, {string.Join(", ", longAfter)} after (longest shown {string.Join(", ", longest.Select(l => l.ToString("0", CultureInfo.InvariantCulture)))} ms); kept under the start-up cover (nothing swapped): {string.Join(", ", longKept)}",
            "none", longBefore.Sum() + longAfter.Sum() == 0, Cmd);
    }

    private static double Median(List<double> v) => v.Count == 0 ? double.NaN : WindowRun.Percentile(v, 0.5);

    private static WindowRun Game(string program)
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        try { return WindowRun.Game(program, TimeSpan.FromSeconds(30), "--data-dir", data, "--ads", "none", "--quit-after", "3.2"); }
        finally { Directory.Delete(data, true); }
    }
}
