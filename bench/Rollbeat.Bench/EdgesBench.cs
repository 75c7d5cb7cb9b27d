/*
 * Runs the game several times at different edge settings and turns the frame rates it prints into
 * figures. Run is a lazy iterator, so each game run happens only as the caller asks for the next
 * figure. Play does one run and returns its output lines, from which Run picks numbers by their
 * label. The edge setting travels in a process-wide environment variable, so runs must follow one
 * another and never overlap.
 */
namespace Rollbeat.Bench;

/// <summary>
/// What smooth edges cost under software rendering (needs a display: run under
/// tools/smoke/virtual-desktop.sh): level 1 uncapped with the shaders' smoothed edges against hard edges,
/// in turns of 30 frames inside one run so both share the machine's load, then 4x multisampling against
/// hard edges in separate runs taken in turns.
/// </summary>
public static class EdgesBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- edges";
    /// <summary>
    /// 4 x 60 fps; the goal texts in Run spell out the same limit, so change them together.
    /// </summary>
    private const double Needed = 240;

    public static IEnumerable<Figure> Run()
    {
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("Smooth edges' cost", "not measured", "needs a display", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        Play("off", 5); // warms the disk and shader caches
        string loadBefore = Load();
        var turns = Play("ab", 60);
        string loadAfter = Load();
        // The labels must match the game's printed text; a missing one gives null, and the figure
        // then reads "not measured".
        double? smooth = GameProcess.NumberAfter(turns, "edges: smoothed"), hard = GameProcess.NumberAfter(turns, "fps, hard");
        if (smooth is { } s && hard is { } h)
            yield return new Figure("Frames per second uncapped while level 1 plays, edges smoothed against hard edges in turns in one run (Mesa llvmpipe)",
                $"smoothed {s:0} fps ({s / 60:0.0}x the 60 fps needed), hard {h:0} fps: {Cost(s, h)}", "smoothed at least 4x 60 fps", s >= Needed, Cmd,
                "Balls are cut to their round outline in their shader and flat quads fade over their last pixel (the setting Smooth edges, on by default); the 30-frame turns alternate inside one process, so the two figures share the same load" +
                $" (load average {loadBefore} before the run, {loadAfter} after, on {Environment.ProcessorCount} cores).");
        else
            yield return new Figure("Frames per second uncapped, edges smoothed against hard edges", "not measured", "smoothed at least 4x 60 fps", false, Cmd, "The window did not report its turns.");

        // Multisampling is chosen when the window opens, so it takes runs of its own, in turns with hard edges.
        var msaa = new List<double>();
        var off = new List<double>();
        // Alternating the two settings spreads a slow drift in machine load over both means.
        for (int i = 0; i < 2; i++)
        {
            // A run that reports no number is left out of the mean, not counted as zero.
            if (GameProcess.NumberAfter(Play("msaa", 20), "window:") is { } m) msaa.Add(m);
            if (GameProcess.NumberAfter(Play("off", 20), "window:") is { } o) off.Add(o);
        }
        if (msaa.Count > 0 && off.Count > 0)
        {
            double m = msaa.Average(), o = off.Average();
            // Met is passed as true because this figure has no limit to pass.
            yield return new Figure("Frames per second uncapped while level 1 plays, 4x multisampling against hard edges (separate runs in turns, Mesa llvmpipe)",
                $"multisampled {m:0} fps ({m / 60:0.0}x), hard {o:0} fps: {Cost(m, o)}", "reported (not used: the shaders smooth the edges)", true, Cmd,
                $"Means of {msaa.Count} runs each; runs: multisampled {string.Join(", ", msaa.Select(v => v.ToString("0")))}, hard {string.Join(", ", off.Select(v => v.ToString("0")))} fps.");
        }
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average; where the file does not exist,
    /// the IOException gives "unknown".
    /// </summary>
    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// With 300 against 400 fps this gives "25.0% fewer frames"; 410 against 400 gives "2.5% more
    /// frames".
    /// </summary>
    private static string Cost(double with, double without) => with <= without ? $"{(1 - with / without) * 100:0.0}% fewer frames" : $"{(with / without - 1) * 100:0.0}% more frames (within the noise)";

    /// <summary>
    /// A fresh data directory keeps saved state from passing between runs. The time span given is a
    /// minute longer than the play time, leaving room for start and exit: 60 s of play gets 120 s.
    /// </summary>
    private static List<string> Play(string edges, int seconds)
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        Environment.SetEnvironmentVariable("ROLLBEAT_EDGES", edges);
        try
        {
            return GameProcess.Run(TimeSpan.FromSeconds(seconds + 60), "--data-dir", data, "--ads", "none", "--level", "1", "--autoplay", "--uncapped", "--quit-after", seconds.ToString()).Lines;
        }
        finally
        {
            // Null removes the variable, so the setting does not leak into whatever this process
            // starts next.
            Environment.SetEnvironmentVariable("ROLLBEAT_EDGES", null);
            Directory.Delete(data, true);
        }
    }
}
