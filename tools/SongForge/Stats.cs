/*
 * Reports loudness for a song: Print renders it in full, then passes the channels to Measure once
 * for the whole and once per section.
 */
namespace SongForge;

internal static class Stats
{
    public static (double Rms, double Peak) Measure(float[] l, float[] r, int from, int to)
    {
        double sum = 0, peak = 0;
        // Clamps to the left channel's length, so r must be at least as long.
        from = Math.Max(0, from); to = Math.Min(l.Length, to);
        for (int i = from; i < to; i++)
        {
            sum += (double)l[i] * l[i] + (double)r[i] * r[i];
            peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        }
        // Each frame holds two samples, hence the factor 2: a constant 0.6 on the left and silence
        // on the right gives about 0.424. An empty or reversed range divides by 1 and returns
        // zeros.
        return (Math.Sqrt(sum / Math.Max(1, 2 * (to - from))), peak);
    }

    public static void Print(SongSettings s)
    {
        var song = Renderer.Render(s);
        var g = song.Grid;
        Console.WriteLine($"song {s.Id} '{s.Name}' {s.Style} {s.Key} {s.Bpm} bpm: {g.Length:F2} s, {g.Bars.Count} bars");
        var (rms, peak) = Measure(song.Left, song.Right, 0, song.Left.Length);
        Console.WriteLine("  buses: " + string.Join(", ", song.BusRms.Select(kv => $"{kv.Key} {kv.Value:F3}")));
        Console.WriteLine($"  whole: rms {rms:F3} ({20 * Math.Log10(rms):F1} dBFS) peak {peak:F3}");
        foreach (var sec in g.Sections)
        {
            var (r, p) = Measure(song.Left, song.Right, (int)(sec.Start * AudioFiles.SampleRate), (int)(sec.End * AudioFiles.SampleRate));
            // The floor of 1e-9 makes a silent section print as -180 dB instead of minus infinity.
            Console.WriteLine($"  {sec.Name,-7} {sec.Start,7:F2}-{sec.End,7:F2}  rms {r:F3} ({20 * Math.Log10(Math.Max(r, 1e-9)),5:F1} dB) peak {p:F3}");
        }
    }
}
