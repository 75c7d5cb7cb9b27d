/*
 * Plays one headless game through GameProcess.Run, then judges it on its peak resident bytes and
 * on a RESULT line in its output.
 */
namespace Rollbeat.Bench;

/// <summary>Peak memory of the whole game while it plays its longest level to the results.</summary>
public static class LevelRunBench
{
    public static Figure Run()
    {
        // A new, empty folder leaves no cached level, so the download counts towards the peak.
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        var r = GameProcess.Run(TimeSpan.FromSeconds(300), "--headless", "--fast", "--data-dir", data, "--ads", "none", "--level", "12", "--autoplay");
        Directory.Delete(data, true);
        // Bytes over 1024 * 1024: 209,715,200 gives 200.
        double mb = r.PeakResidentBytes / 1048576.0;
        bool finished = r.Lines.Any(l => l.StartsWith("RESULT "));
        // A reading of 0 fails, as does a run without results, however low its peak.
        return new Figure("Peak memory (resident) while playing level 12, the longest, to its results", $"{mb:0} MB", "under 250 MB", mb > 0 && mb < 250 && finished,
            "dotnet run -c Release --project bench/Rollbeat.Bench -- memory",
            finished ? "Headless, as fast as the CPU allows: the level's download, bundle, map and song are all in play; the window's textures are not." : "The level did not reach its results.");
    }
}
