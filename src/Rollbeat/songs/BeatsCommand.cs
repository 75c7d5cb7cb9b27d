/*
 * Analyses a song file and prints its beats or tempo, turning a missing name or a
 * SongFileException into an error line and exit code 2.
 */
using System.Globalization;

namespace Rollbeat.Songs;

/// <summary><c>rollbeat beats FILE [--tempo]</c>: prints the detected beat times, one a line in seconds, or the tempo.</summary>
public static class BeatsCommand
{
    public static int Run(string? file, bool tempoOnly, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrEmpty(file)) { error.WriteLine("rollbeat beats: name a song file"); return 2; }
        try
        {
            var (_, analysis) = SongAnalyzer.AnalyzeFile(file);
            // Called before anything is written, so a song rejected here leaves the output empty.
            analysis.RequireSteadyBeat();
            // The invariant culture keeps the decimal point a dot: 120.50 prints as 120.5.
            if (tempoOnly) output.WriteLine(analysis.Tempo.ToString("0.##", CultureInfo.InvariantCulture));
            else foreach (var b in analysis.Beats) output.WriteLine(b.ToString("0.000", CultureInfo.InvariantCulture));
            return 0;
        }
        catch (SongFileException e)
        {
            error.WriteLine($"rollbeat beats: {e.Message}");
            return 2;
        }
    }
}
