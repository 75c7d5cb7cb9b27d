/*
 * Runs the song analysis on each shipped Ogg file and scores the beats found against the grid
 * stored beside it. The repository root is found first, the song and grid paths are built from it,
 * and each pair is then parsed, analysed and scored through BeatScore. A line per song goes to the
 * console, and the scores are folded into one figure. The root lookup also serves the corpus
 * benchmark.
 */
using System.Diagnostics;
using Rollbeat.Authoring;
using Rollbeat.Songs;

namespace Rollbeat.Bench;

/// <summary>How well the beat tracker finds the beats of the twelve shipped songs, against the grids their tool wrote.</summary>
public static class BeatAccuracyBench
{
    public static string RepoRoot()
    {
        // The program runs from its build output folder, so the search climbs parent by parent
        // until the solution file appears.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rollbeat.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("run the benchmarks from inside the repository");
    }

    /// <summary>The shipped songs as (name, song file, beat grid file).</summary>
    public static IEnumerable<(string Name, string Song, string Grid)> ShippedSongs()
    {
        var root = RepoRoot();
        for (int n = 1; n <= 12; n++)
        {
            // Songs 1 to 5 share one folder while the rest have a folder each: song 7 is
            // levels/7/music_7.ogg.
            var dir = n <= 5 ? Path.Combine(root, "assets", "Music") : Path.Combine(root, "levels", n.ToString());
            yield return ($"music_{n}", Path.Combine(dir, $"music_{n}.ogg"), Path.Combine(dir, $"music_{n}.beats.json"));
        }
    }

    public static Figure Run()
    {
        var scores = new List<(string Name, double F, double Tempo, double TrueTempo)>();
        foreach (var (name, song, gridPath) in ShippedSongs())
        {
            var grid = BeatGrid.Parse(File.ReadAllText(gridPath), gridPath);
            var (_, analysis) = SongAnalyzer.AnalyzeFile(song);
            double f = BeatScore.FMeasure(grid.Beats, analysis.Beats);
            scores.Add((name, f, analysis.Tempo, grid.Bpm));
            Console.WriteLine($"  {name}: F = {f:0.000}, tempo {analysis.Tempo:0.0} (grid {grid.Bpm:0.0}), confidence {analysis.Confidence:0.00}");
        }
        double mean = scores.Average(s => s.F), min = scores.Min(s => s.F);
        // Only the mean decides whether the goal is met; the lowest score is reported to show
        // where to look.
        return new Figure("Beat F-measure on the twelve shipped songs against their beat grids (70 ms, first 5 s left out)",
            $"mean {mean:0.000}, lowest {min:0.000} ({scores.MinBy(s => s.F).Name})", "mean at least 0.95", mean >= 0.95,
            "dotnet run -c Release --project bench/Rollbeat.Bench -- beats-shipped",
            "Each song is decoded from its shipped Ogg file and analysed as a player's song would be; the grids are the song tool's own record of every beat it placed.");
    }
}
