using System.Diagnostics;

namespace Rollbeat.Bench;

/// <summary>Stopwatch timing with warm-up and the median of several runs.</summary>
public static class Measure
{
    /// <summary>Median seconds per call of <paramref name="body"/> over <paramref name="runs"/> runs of <paramref name="calls"/> calls.</summary>
    public static double PerCall(Action body, int calls, int runs = 7, int warmup = 1)
    {
        for (int i = 0; i < warmup; i++) for (int c = 0; c < calls; c++) body();
        var samples = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int c = 0; c < calls; c++) body();
            samples.Add(sw.Elapsed.TotalSeconds / calls);
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }

    public static string Us(double seconds) => $"{seconds * 1e6:0.0} µs";
    public static string Ms(double seconds) => $"{seconds * 1e3:0.0} ms";
}
