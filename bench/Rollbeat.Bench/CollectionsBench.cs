using System.Globalization;
using System.Text.RegularExpressions;
using Rollbeat.Platform;

namespace Rollbeat.Bench;

/// <summary>
/// What level 12's play leaves for the garbage collector, per minute of play after its first seconds: bytes
/// allocated on the main thread, on the sound device's thread and in the whole process, and the collections
/// with their pauses, from the game's own "gc:" line, headless and in the window. A collection stops the sound
/// device's thread when it mixes in managed code, so the goal is none in play.
/// Each run also lists the types play allocates (the runtime's allocation samples, one per ~100 KB), to show where.
/// </summary>
public static partial class CollectionsBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- collections";

    [GeneratedRegex(@"gc: play (?<s>[\d.]+) s after its first (?<w>\d+) s, (?<f>\d+) frames: main thread (?<main>\d+) B .*?; (?<warm>\d+) B in the first \d+ s\), (sound thread (?<sound>\d+) B, longest gap between its mixing passes (?<gap>[\d.]+) ms|sound thread none), whole process (?<proc>\d+) B; collections gen0 (?<g0>\d+), gen1 (?<g1>\d+), gen2 (?<g2>\d+), paused (?<p>[\d.]+) ms, longest (?<l>[\d.]+) ms")]
    private static partial Regex GcLine();

    public static IEnumerable<Figure> Run()
    {
        // The games started here list the types they allocate in play too.
        Environment.SetEnvironmentVariable(PlayGarbage.TypesVariable, "1");
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        GameProcess.Result headless;
        try { headless = GameProcess.Run(TimeSpan.FromSeconds(300), "--headless", "--fast", "--data-dir", data, "--ads", "none", "--level", "12", "--autoplay"); }
        finally { Directory.Delete(data, true); }
        yield return Figure("headless", headless.Lines);

        if (GameProcess.HasDisplay)
        {
            double load = WindowRun.LoadAverage();
            data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
            WindowRun window;
            try
            {
                // A first run fills the data folder (the level downloaded, every picture painted and stored), as a
                // player's does once: the run measured is a player's every other time, which paints nothing.
                WindowRun.Game(TimeSpan.FromSeconds(100), "--data-dir", data, "--ads", "none", "--level", "12", "--autoplay", "--quit-after", "45");
                window = WindowRun.Game(TimeSpan.FromSeconds(200), "--data-dir", data, "--ads", "none", "--level", "12", "--autoplay");
            }
            finally { Directory.Delete(data, true); }
            var f = Figure("in the window (filled data folder)", window.Lines);
            yield return f with { Note = f.Note + $" Load average {load:0.0} before, {WindowRun.LoadAverage():0.0} after, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC." };
        }
        else yield return new Figure(Name("in the window (filled data folder)"), "not measured", Goal, false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");

    }

    /// <summary>Under 1 MB a minute, a young-generation collection (its budget is about 16 MB on this machine) comes at most every quarter of an hour.</summary>
    private const string Goal = "no collection in a level's play; under 1 MB a minute on the main thread";

    private static string Name(string where) => $"Garbage in level 12's play {where}, per minute after its first seconds";

    private static Figure Figure(string where, List<string> lines)
    {
        var m = lines.Select(l => GcLine().Match(l)).LastOrDefault(x => x.Success);
        if (m == null)
            return new Figure(Name(where), "not measured", Goal, false, Cmd, "No \"gc: play\" line: " + string.Join(" | ", lines.TakeLast(3)));
        double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        double minutes = D("s") / 60;
        string PerMinute(double bytes) => Kb(bytes / minutes) + "/min";
        int collections = (int)(D("g0"));
        string sound = m.Groups["sound"].Success ? $"sound thread {PerMinute(D("sound"))} (longest gap between its passes {D("gap"):0.0} ms)" : "no sound thread";
        string value = $"main thread {PerMinute(D("main"))} ({D("main") / Math.Max(1, D("f")):0} B/frame), {sound}, process {PerMinute(D("proc"))}; "
            + $"collections gen0 {D("g0"):0} / gen1 {D("g1"):0} / gen2 {D("g2"):0}, paused {D("p"):0.0} ms (longest {D("l"):0.0} ms)";
        bool met = collections == 0 && D("main") / minutes < 1048576 && (!m.Groups["sound"].Success || D("sound") == 0);
        var types = lines.LastOrDefault(l => l.Contains("gc: types allocated in play"));
        return new Figure(Name(where), value, Goal, met, Cmd,
            $"{D("s"):0.0} s of play counted after its first {D("w"):0} s ({Kb(D("warm"))} on the main thread in those); {D("f"):0} frames."
            + (types != null ? " " + types[(types.IndexOf("gc: ", StringComparison.Ordinal) + 4)..] : ""));
    }

    private static string Kb(double bytes) => bytes >= 1048576 ? $"{bytes / 1048576:0.0} MB" : bytes >= 1024 ? $"{bytes / 1024:0.0} KB" : $"{bytes:0} B";
}
