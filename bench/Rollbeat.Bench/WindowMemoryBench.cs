using System.Globalization;

namespace Rollbeat.Bench;

/// <summary>
/// Peak resident memory (VmHWM) playing level 12 in the window, started on a fresh data folder (every
/// picture painted and stored, the level downloaded) and on one whose art cache and level are already there,
/// several runs of each in turns, beside the plain program. Memory needs no quiet cores; the load is noted.
/// </summary>
public static class WindowMemoryBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- window-memory [--runs N] [--play-seconds N]";

    public static IEnumerable<Figure> Run(int runs, double playSeconds)
    {
        const string name = "Peak resident memory playing level 12 in the window, fresh data folder and filled one, in turns";
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure(name, "not measured", "under 250 MB", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        double loadBefore = WindowRun.LoadAverage();
        var filled = Directory.CreateTempSubdirectory("rollbeat-bench-filled-").FullName;
        var fresh = new List<double>();
        var kept = new List<double>();
        try
        {
            // The first run fills the second folder: its art cache and the downloaded level.
            Level(filled, playSeconds);
            for (int i = 0; i < runs; i++)
            {
                var dir = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
                try { fresh.Add(Level(dir, playSeconds)); }
                finally { Directory.Delete(dir, true); }
                kept.Add(Level(filled, playSeconds));
            }
        }
        finally { Directory.Delete(filled, true); }
        var plainRun = WindowRun.Plain(20, false);
        double plain = plainRun.ExitCode == 0 ? plainRun.PeakResidentBytes / 1048576.0 : double.NaN;
        string Range(List<double> v) => v.Count == 0 ? "-" : $"{v.Where(double.IsFinite).DefaultIfEmpty(double.NaN).Min():0}-{v.Where(double.IsFinite).DefaultIfEmpty(double.NaN).Max():0} MB";
        string All(List<double> v) => string.Join(", ", v.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));
        var all = fresh.Concat(kept).ToList();
        // A run that failed says nothing of the peak: it is shown as such and fails the figure.
        bool whole = all.Count > 0 && all.All(double.IsFinite) && double.IsFinite(plain);
        yield return new Figure(name,
            $"fresh {Range(fresh)}, filled {Range(kept)} (plain program {plain:0} MB)" + (whole ? "" : "; some runs failed (NaN)"),
            "under 250 MB", whole && all.Max() < 250, Cmd,
            $"{runs} runs of each, {playSeconds:0} s of level 12 each; fresh: {All(fresh)} MB; filled: {All(kept)} MB; load average {loadBefore:0.0} before, {WindowRun.LoadAverage():0.0} after, {Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
    }

    private static double Level(string dataDir, double playSeconds)
    {
        var run = WindowRun.Game(TimeSpan.FromSeconds(playSeconds + 40), "--data-dir", dataDir, "--ads", "none", "--level", "12", "--autoplay",
            "--quit-after", playSeconds.ToString("0.0", CultureInfo.InvariantCulture));
        // Quit by --quit-after, or at the results when the autopilot lost (it may, under load: the peak, which
        // comes as the level opens, is still measured), with exit code 0; a crash or a lost display is no figure.
        if (run.ExitCode != 0)
        {
            Console.Error.WriteLine($"window-memory: a run ended after {run.Seconds:0} s with exit code {run.ExitCode}: {string.Join(" | ", run.Lines.TakeLast(3))}");
            return double.NaN;
        }
        if (run.Seconds < Math.Min(playSeconds, 100) * 0.9)
            Console.Error.WriteLine($"window-memory: a run ended at the results after {run.Seconds:0} s (the autopilot lost); its peak counts");
        return run.PeakResidentBytes / 1048576.0;
    }
}
