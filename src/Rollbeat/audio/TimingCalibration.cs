namespace Rollbeat.Audio;

/// <summary>
/// The arithmetic of the timing check: the player taps along to clicks on a steady beat; each tap is
/// matched with the click nearest to it, and how late the taps come after the clicks were sent is the
/// player's audio offset. Taps far from the others (a stumble, a missed beat) are thrown away before the median.
/// </summary>
public static class TimingCalibration
{
    /// <summary>Fewer taps than this left after throwing the outliers away give no answer.</summary>
    public const int LeastTaps = 8;
    /// <summary>A tap further than this from the median (and than a few spreads of the taps) is an outlier.</summary>
    public const double OutlierFloor = 0.04;

    public readonly record struct Result(int OffsetMs, int TapsUsed, int TapsThrownAway);

    /// <param name="clicksSent">when each click was sent to the output, seconds on the tap clock (in order, a steady beat)</param>
    /// <param name="taps">when the player tapped, on the same clock</param>
    /// <returns>null with too few usable taps</returns>
    public static Result? Measure(IReadOnlyList<double> clicksSent, IReadOnlyList<double> taps)
    {
        if (clicksSent.Count < 2 || taps.Count == 0) return null;
        double beat = (clicksSent[^1] - clicksSent[0]) / (clicksSent.Count - 1);
        if (!(beat > 0)) return null;

        // Each tap against its nearest click, on the beat's circle, so an offset near half a beat does not
        // split between early and late: centre on the taps' circular mean and unwrap around it.
        var raw = taps.Select(t => t - Nearest(clicksSent, t)).ToList();
        double angle = Math.Atan2(raw.Sum(o => Math.Sin(2 * Math.PI * o / beat)), raw.Sum(o => Math.Cos(2 * Math.PI * o / beat)));
        double centre = angle / (2 * Math.PI) * beat;
        var offsets = raw.Select(o => centre + Wrap(o - centre, beat)).ToList();

        double median = Median(offsets);
        double spread = Median(offsets.Select(o => Math.Abs(o - median)).ToList());
        double limit = Math.Max(OutlierFloor, 3 * 1.4826 * spread);
        var kept = offsets.Where(o => Math.Abs(o - median) <= limit).ToList();
        if (kept.Count < LeastTaps) return null;
        return new Result((int)Math.Round(Median(kept) * 1000), kept.Count, offsets.Count - kept.Count);
    }

    private static double Nearest(IReadOnlyList<double> clicks, double t)
    {
        double best = clicks[0];
        foreach (var c in clicks) if (Math.Abs(t - c) < Math.Abs(t - best)) best = c;
        return best;
    }

    /// <summary>Into [-beat/2, beat/2).</summary>
    private static double Wrap(double x, double beat) => x - beat * Math.Floor(x / beat + 0.5);

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
