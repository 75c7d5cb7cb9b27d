namespace Rollbeat.Songs;

/// <summary>
/// Splits the song where its sound changes: beat-by-beat timbre (mel bands) and harmony (chroma) are
/// compared in a self-similarity matrix, a checkerboard kernel slid along its diagonal gives the
/// novelty of each beat, a step in loudness adds to it, and the strongest peaks on bar lines, at least
/// four bars apart, become section starts. Sections well above the song's typical loudness are
/// called choruses, those 2 dB under it breaks.
/// </summary>
internal static class SectionFinder
{
    private const int KernelBeats = 16, MinBars = 4;

    public static List<SongSectionInfo> Find(FrameFeatures f, int[] beats, int beatsPerBar, int firstDownbeat, double duration)
    {
        var times = beats.Select(b => f.TimeOf(b)).ToArray();
        int n = beats.Length;
        if (n < 2 * KernelBeats) return [new SongSectionInfo("chorus", 0, duration, 1, 0)];
        int dims = FrameFeatures.Bands + 12;
        var feat = new double[n][];
        var loud = new double[n];
        for (int i = 0; i < n; i++)
        {
            int start = beats[i], end = i + 1 < n ? beats[i + 1] : Math.Min(f.Frames, start + (start - beats[i - 1]));
            var v = new double[dims];
            double power = 0;
            for (int t = start; t < end; t++)
            {
                for (int b = 0; b < FrameFeatures.Bands; b++) v[b] += f.Mel[t * FrameFeatures.Bands + b];
                for (int c = 0; c < 12; c++) v[FrameFeatures.Bands + c] += f.Chroma[t * 12 + c];
                power += f.Power[t];
            }
            int len = Math.Max(1, end - start);
            for (int d = 0; d < FrameFeatures.Bands; d++) v[d] /= len;
            double cmax = 0;
            for (int c = 0; c < 12; c++) cmax = Math.Max(cmax, v[FrameFeatures.Bands + c]);
            for (int c = 0; c < 12; c++) v[FrameFeatures.Bands + c] = cmax > 0 ? v[FrameFeatures.Bands + c] / cmax : 0;
            feat[i] = v;
            loud[i] = 10 * Math.Log10(power / len + 1e-10);
        }
        // Each dimension to zero mean and unit spread, so timbre and harmony weigh alike.
        for (int d = 0; d < dims; d++)
        {
            double mean = 0, sq = 0;
            for (int i = 0; i < n; i++) mean += feat[i][d];
            mean /= n;
            for (int i = 0; i < n; i++) sq += (feat[i][d] - mean) * (feat[i][d] - mean);
            double sd = Math.Sqrt(sq / n);
            for (int i = 0; i < n; i++) feat[i][d] = sd > 1e-9 ? (feat[i][d] - mean) / sd : 0;
        }
        var norm = feat.Select(v => Math.Sqrt(v.Sum(x => x * x))).ToArray();
        double Sim(int a, int b) => norm[a] > 0 && norm[b] > 0 ? feat[a].Zip(feat[b], (x, y) => x * y).Sum() / (norm[a] * norm[b]) : 0;

        var sim = new Dictionary<long, double>();
        double Cached(int a, int b)
        {
            if (a > b) (a, b) = (b, a);
            long key = (long)a * n + b;
            if (!sim.TryGetValue(key, out var s)) sim[key] = s = Sim(a, b);
            return s;
        }
        var novelty = new double[n];
        var loudStep = new double[n];
        for (int i = KernelBeats; i + KernelBeats <= n; i++)
        {
            double sum = 0;
            for (int a = -KernelBeats; a < KernelBeats; a++)
                for (int b = -KernelBeats; b < KernelBeats; b++)
                {
                    double g = Math.Exp(-0.5 * ((a + 0.5) * (a + 0.5) + (b + 0.5) * (b + 0.5)) / (0.4 * KernelBeats * 0.4 * KernelBeats));
                    double sign = (a < 0) == (b < 0) ? 1 : -1;
                    sum += sign * g * Cached(i + a, i + b);
                }
            novelty[i] = Math.Max(0, sum);
            double before = 0, after = 0;
            for (int k = 1; k <= 8; k++) { before += loud[i - k]; after += loud[Math.Min(n - 1, i + k - 1)]; }
            loudStep[i] = Math.Abs(after - before) / 8;
        }
        Scale(novelty);
        Scale(loudStep);
        var combined = novelty.Zip(loudStep, (a, b) => a + 0.5 * b).ToArray();
        Scale(combined);

        // Candidates: bar lines; keep the strongest first, at least MinBars apart.
        var bars = new List<int>();
        for (int i = firstDownbeat; i < n; i += beatsPerBar) bars.Add(i);
        double mean2 = combined.Average(), sd2 = Math.Sqrt(combined.Sum(x => (x - mean2) * (x - mean2)) / n);
        var picked = new List<int>();
        foreach (var b in bars.Where(b => combined[b] > mean2 + 0.5 * sd2).OrderByDescending(b => combined[b]))
            if (picked.All(p => Math.Abs(p - b) >= MinBars * beatsPerBar) && b >= MinBars * beatsPerBar && n - b >= MinBars * beatsPerBar)
                picked.Add(b);
        picked.Sort();

        var starts = new List<double> { 0 };
        var noveltyAt = new List<double> { 0 };
        foreach (var b in picked) { starts.Add(times[b]); noveltyAt.Add(combined[b]); }
        var energy = new List<double>();
        for (int s = 0; s < starts.Count; s++)
        {
            double a = starts[s], z = s + 1 < starts.Count ? starts[s + 1] : duration;
            var inside = Enumerable.Range(0, n).Where(i => times[i] >= a && times[i] < z).Select(i => loud[i]).ToList();
            energy.Add(inside.Count > 0 ? inside.Average() : loud.Min());
        }
        double lo = energy.Min(), hi = energy.Max();
        var scaled = energy.Select(e => hi - lo > 0.5 ? (e - lo) / (hi - lo) : 1.0).ToList();
        // Names go by loudness against the song's typical loudness (the duration-weighted median in
        // dB), so a fade-out or a quiet intro does not make every other section a chorus.
        var byLoudness = Enumerable.Range(0, starts.Count).OrderBy(i => energy[i]).ToList();
        double half = duration / 2, run = 0, typical = energy[byLoudness[^1]];
        foreach (var i in byLoudness)
        {
            run += (i + 1 < starts.Count ? starts[i + 1] : duration) - starts[i];
            if (run >= half) { typical = energy[i]; break; }
        }
        var sections = new List<SongSectionInfo>();
        for (int s = 0; s < starts.Count; s++)
        {
            double z = s + 1 < starts.Count ? starts[s + 1] : duration;
            double above = energy[s] - typical;
            // The louder half of the way from typical to loudest, where that way is at least 0.3 dB.
            bool chorus = hi - typical >= 0.3 && above >= Math.Max(0.3, 0.5 * (hi - typical));
            string name = chorus ? "chorus" : above <= -2 ? "break" : "verse";
            if (s == 0 && starts.Count > 2 && !chorus) name = "intro";
            if (s == starts.Count - 1 && starts.Count > 2 && !chorus) name = "outro";
            sections.Add(new SongSectionInfo(name, starts[s], z, Math.Round(scaled[s], 3), Math.Round(noveltyAt[s], 3)));
        }
        return sections;
    }

    private static void Scale(double[] x)
    {
        double max = x.Max();
        if (max > 0) for (int i = 0; i < x.Length; i++) x[i] /= max;
    }
}
