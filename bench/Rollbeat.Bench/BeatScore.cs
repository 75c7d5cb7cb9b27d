namespace Rollbeat.Bench;

/// <summary>
/// Beat-tracking F-measure as the research literature scores it: an estimated beat counts when it lies
/// within ±70 ms of a reference beat not already matched; beats in the first 5 s are left out of both lists.
/// </summary>
public static class BeatScore
{
    public const double Window = 0.07, Skip = 5.0;

    public static double FMeasure(IReadOnlyList<double> reference, IReadOnlyList<double> estimated)
    {
        var r = reference.Where(t => t >= Skip).OrderBy(t => t).ToArray();
        var e = estimated.Where(t => t >= Skip).OrderBy(t => t).ToArray();
        if (r.Length == 0 && e.Length == 0) return 1;
        if (r.Length == 0 || e.Length == 0) return 0;
        // On a line with one window for all, matching greedily in time order finds the largest matching.
        int i = 0, j = 0, hits = 0;
        while (i < r.Length && j < e.Length)
        {
            double d = e[j] - r[i];
            if (Math.Abs(d) <= Window) { hits++; i++; j++; }
            else if (d < 0) j++;
            else i++;
        }
        if (hits == 0) return 0;
        double precision = (double)hits / e.Length, recall = (double)hits / r.Length;
        return 2 * precision * recall / (precision + recall);
    }
}
