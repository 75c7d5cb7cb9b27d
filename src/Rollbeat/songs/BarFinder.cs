namespace Rollbeat.Songs;

/// <summary>
/// Groups beats into bars: the meter (3 or 4) and the phase whose beats carry the most bass onsets
/// and harmony changes are taken as the downbeats.
/// </summary>
internal static class BarFinder
{
    public static (int BeatsPerBar, int FirstDownbeat) Find(FrameFeatures f, int[] beats)
    {
        if (beats.Length < 8) return (4, 0);
        var accent = Accents(f, beats);
        (int meter, int phase, double contrast) best = (4, 0, double.NegativeInfinity);
        foreach (int meter in (int[])[4, 3])
        {
            var (phase, contrast) = Strongest(accent, meter);
            // Four beats a bar unless three stand out plainly more.
            if (meter == 4 || (contrast > 1.5 * best.contrast && contrast > 0.5)) best = (meter, phase, contrast);
        }
        return (best.meter, best.phase);
    }

    /// <summary>How plainly every fourth beat stands out in bass onsets and harmony changes: about 0 where no bar shows.</summary>
    public static double Clarity(FrameFeatures f, int[] beats) => beats.Length < 8 ? 0 : Strongest(Accents(f, beats), 4).Contrast;

    /// <summary>Each beat's bass onset plus how much the harmony changes on it, each to unit spread.</summary>
    private static double[] Accents(FrameFeatures f, int[] beats)
    {
        int n = beats.Length;
        var bass = new double[n];
        var change = new double[n];
        var prevChroma = new double[12];
        var chroma = new double[12];
        for (int i = 0; i < n; i++)
        {
            int t = beats[i];
            for (int k = Math.Max(0, t - 2); k <= Math.Min(f.Frames - 1, t + 2); k++) bass[i] = Math.Max(bass[i], f.BassOnset[k]);
            int end = i + 1 < n ? beats[i + 1] : Math.Min(f.Frames, t + (t - beats[i - 1]));
            Array.Clear(chroma);
            for (int k = t; k < end; k++)
                for (int c = 0; c < 12; c++) chroma[c] += f.Chroma[k * 12 + c];
            change[i] = i == 0 ? 0 : 1 - Cosine(prevChroma, chroma);
            Array.Copy(chroma, prevChroma, 12);
        }
        Standardise(bass);
        Standardise(change);
        for (int i = 0; i < n; i++) bass[i] += change[i];
        return bass;
    }

    /// <summary>The beat of the bar with the most accent, and by how much it outweighs the others on average.</summary>
    private static (int Phase, double Contrast) Strongest(double[] accent, int meter)
    {
        var sums = new double[meter];
        var counts = new int[meter];
        for (int i = 1; i < accent.Length; i++) { sums[i % meter] += accent[i]; counts[i % meter]++; }
        int arg = 0;
        for (int p = 1; p < meter; p++) if (sums[p] / counts[p] > sums[arg] / counts[arg]) arg = p;
        double others = 0;
        for (int p = 0; p < meter; p++) if (p != arg) others += sums[p] / counts[p];
        return (arg, sums[arg] / counts[arg] - others / (meter - 1));
    }

    internal static double Cosine(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 1;
    }

    internal static void Standardise(double[] x)
    {
        double mean = x.Average();
        double sd = Math.Sqrt(x.Sum(v => (v - mean) * (v - mean)) / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] = sd > 1e-12 ? (x[i] - mean) / sd : 0;
    }
}
