namespace Rollbeat.Songs;

/// <summary>
/// What the analysis reads from the sound, one value (or vector) per hop of 128 samples (about 11.6 ms
/// at 11,025 Hz): the onset strength (spectral flux of a log-compressed, mel-spaced spectrum), the
/// same for the bass alone, loudness, and coarse timbre (mel bands) and harmony (chroma) for sections.
/// Only these small per-frame figures are kept, never the full spectrogram.
/// </summary>
internal sealed class FrameFeatures
{
    public const int FrameSize = 512, Hop = 128, Bands = 40;
    private const double LowHz = 30, HighHz = 5000, BassHz = 180, Compression = 100;
    private const int FluxLag = 2;
    private const double PeakDelay = 0.019;

    public required double FrameRate { get; init; }
    /// <summary>Seconds from a frame's index times the hop to the moment the flux of an onset peaks.</summary>
    public required double FrameOffset { get; init; }
    public required int Frames { get; init; }
    public required float[] Onset { get; init; }
    public required float[] BassOnset { get; init; }
    /// <summary>Mean square of the frame's samples.</summary>
    public required float[] Power { get; init; }
    /// <summary>Log-compressed mel bands, <see cref="Bands"/> per frame.</summary>
    public required float[] Mel { get; init; }
    /// <summary>Pitch-class energy, 12 per frame.</summary>
    public required float[] Chroma { get; init; }

    /// <summary>
    /// The onset strength the beat is followed on: the whole spectrum's flux plus the bass's, each to
    /// unit spread, so kicks and bass notes (which mark the beat in most music) outweigh off-beat hats;
    /// then divided by its own mean over the surrounding 4 s, so a quiet verse is followed as firmly
    /// as a loud chorus (down to a tenth of the song's mean, below which it is silence). Unlevelled,
    /// it tells where the song starts and stops: the levelling would lift a dying tail to the song's level.
    /// </summary>
    public float[] BeatEnvelope(double bassWeight, bool level = true)
    {
        double a = BeatTracker.Std(Onset), b = BeatTracker.Std(BassOnset);
        var e = new float[Frames];
        for (int t = 0; t < Frames; t++)
            e[t] = (float)((a > 0 ? Onset[t] / a : 0) + (b > 0 ? bassWeight * BassOnset[t] / b : 0));
        if (!level) return e;
        var sum = new double[Frames + 1];
        for (int t = 0; t < Frames; t++) sum[t + 1] = sum[t] + e[t];
        double mean = sum[Frames] / Math.Max(1, Frames), floor = 0.1 * mean;
        int half = (int)(2 * FrameRate);
        var levelled = new float[Frames];
        for (int t = 0; t < Frames; t++)
        {
            int lo = Math.Max(0, t - half), hi = Math.Min(Frames, t + half + 1);
            double local = (sum[hi] - sum[lo]) / (hi - lo);
            levelled[t] = (float)(e[t] * mean / Math.Max(local, floor));
        }
        return levelled;
    }

    /// <summary>
    /// How much the harmony changes at each frame: one less the cosine between the chroma summed over
    /// <paramref name="beats"/> beat periods before the frame and as long after it. Chords change on beats
    /// (mostly on bar lines), hardly ever half a beat off, so this peaks on the beat even where the drums
    /// and the bass play as much between the beats as on them.
    /// </summary>
    public float[] HarmonyChange(double[] periodAt, double beats)
    {
        var sum = new double[(Frames + 1) * 12];
        for (int t = 0; t < Frames; t++)
            for (int c = 0; c < 12; c++) sum[(t + 1) * 12 + c] = sum[t * 12 + c] + Chroma[t * 12 + c];
        var change = new float[Frames];
        var before = new double[12];
        var after = new double[12];
        for (int t = 1; t < Frames - 1; t++)
        {
            int span = (int)Math.Round(beats * periodAt[t]);
            int lo = Math.Max(0, t - span), hi = Math.Min(Frames, t + span);
            for (int c = 0; c < 12; c++)
            {
                before[c] = sum[t * 12 + c] - sum[lo * 12 + c];
                after[c] = sum[hi * 12 + c] - sum[t * 12 + c];
            }
            change[t] = (float)(1 - BarFinder.Cosine(before, after));
        }
        return change;
    }

    public double TimeOf(double frame) => frame / FrameRate + FrameOffset;

    public static FrameFeatures Compute(float[] samples, float gain, int rate, Action<double>? progress, CancellationToken cancel)
    {
        int frames = Math.Max(1, (samples.Length - FrameSize) / Hop + 1);
        var fft = new RealFft(FrameSize);
        int bins = FrameSize / 2 + 1;
        var window = new float[FrameSize];
        for (int i = 0; i < FrameSize; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize));
        var (bandStart, bandWeights) = MelBank(rate, bins);
        var chromaOf = new int[bins];
        for (int k = 0; k < bins; k++)
        {
            double f = k * (double)rate / FrameSize;
            chromaOf[k] = f < 250 || f > 4000 ? -1 : (int)(((Math.Round(12 * Math.Log2(f / 440.0)) + 69) % 12 + 12) % 12);
        }
        int bassBands = 0;
        while (bassBands < Bands && BandCentre(bassBands) < BassHz) bassBands++;

        var onset = new float[frames];
        var bass = new float[frames];
        var power = new float[frames];
        var mel = new float[frames * Bands];
        var chroma = new float[frames * 12];
        var frame = new float[FrameSize];
        var binPower = new float[bins];
        for (int t = 0; t < frames; t++)
        {
            if ((t & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke((double)t / frames);
            }
            int start = t * Hop;
            double sumSq = 0;
            for (int i = 0; i < FrameSize; i++)
            {
                float v = start + i < samples.Length ? gain * samples[start + i] : 0f;
                sumSq += v * v;
                frame[i] = v * window[i];
            }
            power[t] = (float)(sumSq / FrameSize);
            fft.Power(frame, binPower);
            var m = mel.AsSpan(t * Bands, Bands);
            for (int b = 0; b < Bands; b++)
            {
                var w = bandWeights[b];
                double e = 0;
                for (int j = 0; j < w.Length; j++) e += w[j] * binPower[bandStart[b] + j];
                m[b] = (float)Math.Log(1 + Compression * Math.Sqrt(e));
            }
            var c = chroma.AsSpan(t * 12, 12);
            for (int k = 0; k < bins; k++) if (chromaOf[k] >= 0) c[chromaOf[k]] += MathF.Sqrt(binPower[k]);
            if (t >= FluxLag)
            {
                // Flux against the frame two hops back, each band compared with the loudest of its
                // neighbours there, so vibrato and slides do not read as onsets.
                var prev = mel.AsSpan((t - FluxLag) * Bands, Bands);
                double flux = 0, bassFlux = 0;
                for (int b = 0; b < Bands; b++)
                {
                    float reference = prev[b];
                    if (b > 0 && prev[b - 1] > reference) reference = prev[b - 1];
                    if (b + 1 < Bands && prev[b + 1] > reference) reference = prev[b + 1];
                    float rise = m[b] - reference;
                    if (rise > 0)
                    {
                        flux += rise;
                        if (b < bassBands) bassFlux += rise;
                    }
                }
                onset[t] = (float)flux;
                bass[t] = (float)bassFlux;
            }
        }
        progress?.Invoke(1);
        return new FrameFeatures
        {
            FrameRate = (double)rate / Hop,
            // The flux rises as an onset enters the frame. At half a frame (23 ms) the shipped songs' beats came
            // a median 8 ms after their grids; half of that is taken off, which keeps the beats of sharp clicks
            // (whose flux peaks sooner) within 20 ms too.
            FrameOffset = PeakDelay,
            Frames = frames,
            Onset = onset,
            BassOnset = bass,
            Power = power,
            Mel = mel,
            Chroma = chroma,
        };
    }

    private static double ToMel(double hz) => 2595 * Math.Log10(1 + hz / 700);
    private static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);
    private static double BandCentre(int b) => Hz(ToMel(LowHz) + (b + 1) * (ToMel(HighHz) - ToMel(LowHz)) / (Bands + 1));

    /// <summary>Triangular mel filters, each as its first bin and its weights.</summary>
    private static (int[] Start, float[][] Weights) MelBank(int rate, int bins)
    {
        double hzPerBin = (double)rate / FrameSize;
        var start = new int[Bands];
        var weights = new float[Bands][];
        for (int b = 0; b < Bands; b++)
        {
            double lo = b == 0 ? LowHz : BandCentre(b - 1), mid = BandCentre(b), hi = BandCentre(b + 1);
            // Low bands narrower than a bin still take the bin they fall in.
            int first = (int)Math.Floor(lo / hzPerBin), last = Math.Min(bins - 1, (int)Math.Ceiling(hi / hzPerBin));
            var w = new List<float>();
            for (int k = first; k <= last; k++)
            {
                double f = k * hzPerBin;
                double v = f <= mid ? (f - lo) / Math.Max(mid - lo, 1e-9) : (hi - f) / Math.Max(hi - mid, 1e-9);
                w.Add((float)Math.Max(0, v));
            }
            if (w.All(x => x == 0)) w[Math.Clamp((int)Math.Round(mid / hzPerBin) - first, 0, w.Count - 1)] = 1;
            start[b] = first;
            weights[b] = w.ToArray();
        }
        return (start, weights);
    }
}
