namespace Rollbeat.Songs;

/// <summary>
/// Guards against following the off-beat: where the notes on the "and" are louder than the beat
/// itself, the tracker can lock half a beat out. A second chain is tracked with the first one's beats
/// masked out, and it replaces the first when the onsets between beats tell that the first is out.
/// </summary>
internal static class PhaseCheck
{
    public static int[] Better(float[] envelope, int[] beats, double[] periodAt, CancellationToken cancel)
    {
        if (beats.Length < 8) return beats;
        var masked = (float[])envelope.Clone();
        foreach (var b in beats)
        {
            int r = (int)Math.Round(0.3 * periodAt[b]);
            for (int t = Math.Max(0, b - r); t <= Math.Min(masked.Length - 1, b + r); t++) masked[t] = 0;
        }
        var other = BeatTracker.Track(masked, periodAt, cancel);
        if (other.Length < 8) return beats;
        // Strong onsets early in every beat of the first chain, and late in the other's, mean the first
        // is on the off-beats of swung or anticipated music.
        var (lateA, earlyA) = Lateness(envelope, beats);
        var (lateB, _) = Lateness(envelope, other);
        if (lateA < -0.25 && earlyA >= 0.4 && lateB > 0.25 && MedianPhase(beats, other) is > 0.25 and < 0.75) return other;
        return beats;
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
