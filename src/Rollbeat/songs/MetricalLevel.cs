namespace Rollbeat.Songs;

/// <summary>
/// Second thoughts on the beat in music that moves in threes. Where the onsets between tracked beats fall
/// on its thirds rather than its half, the beat is three short pulses; those pulses may just as well be
/// grouped in twos (a beat half as long again as the real one was followed) or in fours (the real beat is a
/// third longer). Each grouping is tracked, and the one whose bars show plainest (bass onsets and harmony
/// changes on every fourth beat) is kept; the first reading stays unless another is clearly better.
/// </summary>
internal static class MetricalLevel
{
    /// <summary>How much plainer the bars must show before another grouping replaces the first.</summary>
    private const double Margin = 2;

    public static (int[] Beats, double Factor) Choose(FrameFeatures f, float[] envelope, int[] beats, double[] periodAt, CancellationToken cancel)
    {
        if (beats.Length < 16 || !MovesInThrees(envelope, beats)) return (beats, 1);
        var best = (Beats: beats, Factor: 1.0, Clarity: BarFinder.Clarity(f, beats) * Margin);
        // Beats per tracked beat: two of its three pulses to a beat, or four.
        foreach (var factor in (double[])[1.5, 0.75])
        {
            var period = periodAt.Select(p => p / factor).ToArray();
            var other = PhaseCheck.Better(envelope, BeatTracker.Track(envelope, period, cancel), period, cancel);
            double clarity = BarFinder.Clarity(f, other);
            if (clarity > best.Clarity) best = (other, factor, clarity);
        }
        return (best.Beats, best.Factor);
    }

    /// <summary>Whether the onsets between beats gather at their thirds more than at their middle.</summary>
    internal static bool MovesInThrees(float[] envelope, int[] beats)
    {
        double half = 0, thirds = 0;
        for (int i = 0; i + 1 < beats.Length; i++)
        {
            double len = beats[i + 1] - beats[i];
            half += Near(envelope, beats[i] + len / 2);
            thirds += 0.5 * (Near(envelope, beats[i] + len / 3) + Near(envelope, beats[i] + 2 * len / 3));
        }
        return thirds > half;
    }

    /// <summary>The strongest onset within two frames (about 23 ms) of a moment.</summary>
    private static double Near(float[] x, double at)
    {
        int c = (int)Math.Round(at);
        double m = 0;
        for (int i = Math.Max(0, c - 2); i <= Math.Min(x.Length - 1, c + 2); i++) m = Math.Max(m, x[i]);
        return m;
    }
}
