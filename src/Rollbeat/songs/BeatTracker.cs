namespace Rollbeat.Songs;

/// <summary>
/// Places beats by dynamic programming: each frame's best score is its onset strength plus the best
/// score of an earlier beat, less a penalty that grows with the squared log of how far the gap strays
/// from the local beat period. The best chain is read back from the end; beats in quiet lead-ins and
/// tails (by <c>trimBy</c>, the onsets themselves unless told) are trimmed.
/// </summary>
internal static class BeatTracker
{
    public const double Tightness = 100;

    public static int[] Track(float[] onset, double[] periodAt, CancellationToken cancel, float[]? trimBy = null)
    {
        int n = onset.Length;
        var local = Smoothed(onset);

        var score = new double[n];
        var from = new int[n];
        for (int t = 0; t < n; t++)
        {
            if ((t & 4095) == 0) cancel.ThrowIfCancellationRequested();
            double period = periodAt[t];
            int lo = (int)Math.Round(t - 2 * period), hi = (int)Math.Round(t - period / 2);
            double best = 0;
            int arg = -1;
            for (int p = Math.Max(0, lo); p <= hi; p++)
            {
                double r = Math.Log((t - p) / period);
                double v = score[p] - Tightness * r * r;
                if (arg < 0 || v > best) { best = v; arg = p; }
            }
            // A chain may also start here, as if nothing came before.
            if (arg >= 0 && best > 0) { score[t] = local[t] + best; from[t] = arg; }
            else { score[t] = local[t]; from[t] = -1; }
        }
        // End on the best-scoring frame within the last beat period.
        int endFrom = Math.Max(0, n - 1 - (int)Math.Round(periodAt[n - 1]));
        int last = endFrom;
        for (int t = endFrom; t < n; t++) if (score[t] > score[last]) last = t;
        var beats = new List<int>();
        for (int t = last; t >= 0; t = from[t]) beats.Add(t);
        beats.Reverse();
        return Trim(beats, trimBy == null ? local : Smoothed(trimBy));
    }

    /// <summary>The onsets to unit spread, lightly smoothed (about 20 ms) so a peak one frame off still scores.</summary>
    private static double[] Smoothed(float[] onset)
    {
        int n = onset.Length;
        double sd = Std(onset);
        double O(int t) => sd > 0 ? onset[t] / sd : 0;
        var local = new double[n];
        for (int t = 0; t < n; t++)
            local[t] = 0.25 * (t > 0 ? O(t - 1) : 0) + 0.5 * O(t) + 0.25 * (t + 1 < n ? O(t + 1) : 0);
        return local;
    }

    /// <summary>Drops leading and trailing beats with next to no onset (silence before and after the song); quiet intros keep theirs.</summary>
    private static int[] Trim(List<int> beats, double[] local)
    {
        if (beats.Count < 3) return beats.ToArray();
        double sumSq = 0;
        foreach (var b in beats) sumSq += local[b] * local[b];
        double threshold = 0.2 * Math.Sqrt(sumSq / beats.Count);
        int first = 0, last = beats.Count - 1;
        while (first < last && Around(local, beats[first]) < threshold) first++;
        while (last > first && Around(local, beats[last]) < threshold) last--;
        return beats.GetRange(first, last - first + 1).ToArray();
    }

    private static double Around(double[] x, int t)
    {
        double m = 0;
        for (int i = Math.Max(0, t - 2); i <= Math.Min(x.Length - 1, t + 2); i++) m = Math.Max(m, x[i]);
        return m;
    }

    internal static double Std(float[] x)
    {
        double mean = 0;
        foreach (var v in x) mean += v;
        mean /= Math.Max(1, x.Length);
        double s = 0;
        foreach (var v in x) s += (v - mean) * (v - mean);
        return Math.Sqrt(s / Math.Max(1, x.Length));
    }
}
