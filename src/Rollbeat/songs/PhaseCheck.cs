namespace Rollbeat.Songs;

/// <summary>
/// Guards against following the off-beat: where the notes on the "and" are louder than the beat
/// itself, the tracker can lock half a beat out. A second chain is tracked with the first one's beats
/// masked out, and it replaces the first when the onsets between beats tell that the first is out, or
/// when the bars' chord changes fall on the second chain's beats.
/// </summary>
internal static class PhaseCheck
{
    /// <summary>How much more the bars' harmony speaks than the onsets when the two chains are weighed.</summary>
    private const double HarmonyWeight = 4;

    public static int[] Better(float[] envelope, int[] beats, double[] periodAt, CancellationToken cancel)
    {
        if (beats.Length < 8) return beats;
        var other = Between(envelope, beats, periodAt, cancel);
        if (other.Length < 8) return beats;
        // Strong onsets early in every beat of the first chain, and late in the other's, mean the first
        // is on the off-beats of swung or anticipated music.
        var (lateA, earlyA) = Lateness(envelope, beats);
        var (lateB, _) = Lateness(envelope, other);
        if (lateA < -0.25 && earlyA >= 0.4 && lateB > 0.25 && MedianPhase(beats, other) is > 0.25 and < 0.75) return other;
        return beats;
    }

    /// <summary>
    /// Weighs the chain against the one half a beat away by where the harmony changes: chords change on
    /// the beats that begin bars (or half bars), so one beat in four of the right chain carries clearly
    /// more change than the others; on the chain half a beat out every change is smeared over two
    /// beats. The onsets on each chain's beats count too, but less: where the drums and bass play as
    /// much on the off-beats, they cannot tell.
    /// </summary>
    public static int[] ByHarmony(FrameFeatures f, float[] envelope, int[] beats, double[] periodAt, double plainness, CancellationToken cancel)
    {
        if (beats.Length < 16) return beats;
        var other = Between(envelope, beats, periodAt, cancel);
        if (other.Length < 16 || MedianPhase(beats, other) is <= 0.4 or >= 0.6) return beats;
        double onsets = Math.Log(OnBeats(envelope, beats) / OnBeats(envelope, other));
        double harmony = Math.Log(BarHarmony(f, beats) / BarHarmony(f, other));
        return onsets + HarmonyWeight * plainness * harmony < 0 ? other : beats;
    }

    /// <summary>The best chain with the given chain's beats masked out: mostly the one half a beat away.</summary>
    private static int[] Between(float[] envelope, int[] beats, double[] periodAt, CancellationToken cancel)
    {
        var masked = (float[])envelope.Clone();
        foreach (var b in beats)
        {
            int r = (int)Math.Round(0.3 * periodAt[b]);
            for (int t = Math.Max(0, b - r); t <= Math.Min(masked.Length - 1, b + r); t++) masked[t] = 0;
        }
        return BeatTracker.Track(masked, periodAt, cancel);
    }

    private static double OnBeats(float[] envelope, int[] beats)
    {
        double sum = 0;
        foreach (var b in beats)
        {
            double m = 0;
            for (int t = Math.Max(0, b - 2); t <= Math.Min(envelope.Length - 1, b + 2); t++) m = Math.Max(m, envelope[t]);
            sum += m;
        }
        return sum / beats.Length + 1e-9;
    }

    /// <summary>The harmony's change at each beat (a beat's chroma against the one before), in the strongest of the four places in a bar.</summary>
    private static double BarHarmony(FrameFeatures f, int[] beats)
    {
        var sums = new double[4];
        var counts = new int[4];
        var before = new double[12];
        var after = new double[12];
        for (int i = 1; i + 1 < beats.Length; i++)
        {
            Array.Clear(before);
            Array.Clear(after);
            for (int t = beats[i - 1]; t < beats[i]; t++) for (int c = 0; c < 12; c++) before[c] += f.Chroma[t * 12 + c];
            for (int t = beats[i]; t < beats[i + 1]; t++) for (int c = 0; c < 12; c++) after[c] += f.Chroma[t * 12 + c];
            sums[i % 4] += 1 - BarFinder.Cosine(before, after);
            counts[i % 4]++;
        }
        double best = 0;
        for (int p = 0; p < 4; p++) if (counts[p] > 0) best = Math.Max(best, sums[p] / counts[p]);
        return best + 1e-9;
    }

    /// <summary>
    /// Whether the onsets between the beats come late in the beat (+) or early (-), and how much comes
    /// early against what falls on the beats. Swung eighths, pickups and anticipations come late; a
    /// chain half a beat out sees them early, and sees the real beats there too, which are strong.
    /// </summary>
    internal static (double Lateness, double Early) Lateness(float[] envelope, int[] beats)
    {
        double early = 0, late = 0;
        for (int i = 0; i + 1 < beats.Length; i++)
        {
            int a = beats[i], len = beats[i + 1] - beats[i];
            for (int t = a + 1; t < beats[i + 1]; t++)
            {
                double pos = (double)(t - a) / len;
                if (pos >= 0.2 && pos <= 0.42) early += envelope[t];
                else if (pos >= 0.58 && pos <= 0.8) late += envelope[t];
            }
        }
        double lateness = early + late > 0 ? (late - early) / (late + early) : 0;
        double onBeats = beats.Average(b => (double)envelope[b]);
        return (lateness, onBeats > 0 ? early / (beats.Length - 1) / onBeats : 0);
    }

    /// <summary>Where the other chain's beats fall within the first chain's beats, typically (0..1).</summary>
    private static double MedianPhase(int[] beats, int[] other)
    {
        var phases = new List<double>();
        int i = 0;
        foreach (var t in other)
        {
            while (i + 1 < beats.Length && beats[i + 1] <= t) i++;
            if (i + 1 < beats.Length && beats[i] <= t) phases.Add((double)(t - beats[i]) / (beats[i + 1] - beats[i]));
        }
        if (phases.Count == 0) return 0;
        phases.Sort();
        return phases[phases.Count / 2];
    }
}
