namespace Rollbeat.Songs;

/// <summary>
/// The tempo over time. Each 24-second window of the onset strength gives an autocorrelation; every
/// candidate tempo (40-240 bpm) is scored by a comb over its first four periods, so a beat that recurs
/// at two and four beats outranks a stray fast pulse. A path through the windows (Viterbi) then picks
/// one tempo per window under a log-normal preference around 120 bpm, small changes from window to
/// window being cheap and jumps costly, so the tempo may drift or change without flipping octaves.
/// </summary>
internal static class TempoTracker
{
    public const double MinBpm = 40, MaxBpm = 240;
    private const int StepsPerOctave = 48;
    private const double WindowSeconds = 24, HopSeconds = 1, PriorBpm = 120, PriorOctaves = 0.6;

    /// <summary>The tempo path: one beat period (in frames) per onset frame, and how clear the pulse is (0..1).</summary>
    public sealed record Path(double[] PeriodAt, double Bpm, double Clarity);

    public static Path Track(float[] onset, double frameRate, CancellationToken cancel)
    {
        int n = onset.Length;
        int window = (int)(WindowSeconds * frameRate), hop = (int)(HopSeconds * frameRate);
        int maxLag = Math.Min(window - 1, (int)Math.Ceiling(4 * 60 * frameRate / MinBpm * 0.5) + 2);
        int states = (int)Math.Floor(StepsPerOctave * Math.Log2(MaxBpm / MinBpm)) + 1;
        var bpmOf = new double[states];
        var logPrior = new double[states];
        for (int s = 0; s < states; s++)
        {
            bpmOf[s] = MinBpm * Math.Pow(2, (double)s / StepsPerOctave);
            double oct = Math.Log2(bpmOf[s] / PriorBpm) / PriorOctaves;
            logPrior[s] = -0.5 * oct * oct;
        }
        int windows = Math.Max(1, (n - window) / hop + 1);
        var score = new double[windows][];
        var seg = new double[window];
        var acf = new double[maxLag + 1];
        var hann = new double[window];
        for (int i = 0; i < window; i++) hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i + 0.5) / window);
        for (int w = 0; w < windows; w++)
        {
            if ((w & 15) == 0) cancel.ThrowIfCancellationRequested();
            int start = w * hop;
            double mean = 0;
            int len = Math.Min(window, n - start);
            for (int i = 0; i < len; i++) mean += onset[start + i];
            mean /= Math.Max(1, len);
            for (int i = 0; i < window; i++) seg[i] = i < len ? (onset[start + i] - mean) * hann[i] : 0;
            for (int lag = 0; lag <= maxLag; lag++)
            {
                double sum = 0;
                for (int i = lag; i < window; i++) sum += seg[i] * seg[i - lag];
                acf[lag] = sum;
            }
            double zero = acf[0];
            var sc = new double[states];
            if (zero > 1e-12)
            {
                for (int lag = 0; lag <= maxLag; lag++) acf[lag] /= zero;
                for (int s = 0; s < states; s++)
                {
                    double period = 60 * frameRate / bpmOf[s];
                    double sum = 0, weights = 0;
                    for (int k = 1; k <= 4; k++)
                    {
                        double lag = k * period;
                        if (lag > maxLag - 1) break;
                        sum += Peak(acf, lag) / k;
                        weights += 1.0 / k;
                    }
                    sc[s] = weights > 0 ? sum / weights : 0;
                }
            }
            score[w] = sc;
        }

        // Viterbi: emission is the window's comb score (relative to its best) under the prior.
        var back = new int[windows, states];
        var prev = new double[states];
        var cur = new double[states];
        for (int w = 0; w < windows; w++)
        {
            double best = score[w].Max();
            for (int s = 0; s < states; s++)
            {
                double rel = best > 1e-9 ? Math.Max(score[w][s] / best, 0) : 0;
                double emit = Math.Log(rel + 0.05) + logPrior[s];
                if (w == 0) { cur[s] = emit; continue; }
                double top = double.NegativeInfinity;
                int arg = s;
                for (int p = 0; p < states; p++)
                {
                    int d = Math.Abs(p - s);
                    double v = prev[p] - (d <= 4 ? 0.02 * d * d : 1.5 + 0.02 * d);
                    if (v > top) { top = v; arg = p; }
                }
                cur[s] = top + emit;
                back[w, s] = arg;
            }
            (prev, cur) = (cur, prev);
        }
        var path = new int[windows];
        int end = 0;
        for (int s = 1; s < states; s++) if (prev[s] > prev[end]) end = s;
        path[windows - 1] = end;
        for (int w = windows - 1; w > 0; w--) path[w - 1] = back[w, path[w]];

        var periodAt = new double[n];
        for (int t = 0; t < n; t++)
        {
            double pos = (t - window / 2.0) / hop;
            int a = Math.Clamp((int)Math.Floor(pos), 0, windows - 1), b = Math.Min(windows - 1, a + 1);
            double f = Math.Clamp(pos - a, 0, 1);
            double bpm = Math.Pow(2, (1 - f) * Math.Log2(bpmOf[path[a]]) + f * Math.Log2(bpmOf[path[b]]));
            periodAt[t] = 60 * frameRate / bpm;
        }
        var bpms = path.Select(s => bpmOf[s]).OrderBy(x => x).ToArray();
        // Clarity: the comb's score along the chosen path, not each window's best, which noise has too.
        double along = 0;
        for (int w = 0; w < windows; w++) along += score[w][path[w]];
        return new Path(periodAt, bpms[bpms.Length / 2], Math.Clamp(along / windows, 0, 1));
    }

    /// <summary>The autocorrelation's best value within a frame of a fractional lag.</summary>
    private static double Peak(double[] acf, double lag)
    {
        int i = (int)Math.Floor(lag);
        double f = lag - i;
        double at = acf[i] * (1 - f) + acf[i + 1] * f;
        return Math.Max(at, Math.Max(acf[i], acf[i + 1]));
    }
}
