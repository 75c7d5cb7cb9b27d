using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Bench;

/// <summary>Mono sample buffers: the desktop's recorded output (a WAV still being written) and decoded sound files.</summary>
public static class CapturedAudio
{
    /// <summary>The recording's sample rate and its samples from byte offset <paramref name="fromByte"/> of its data on, as mono floats.</summary>
    public static (int Rate, float[] Samples, long DataStart, int FrameBytes) ReadCapture(string path, long fromByte = 0)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new BinaryReader(f);
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a WAV recording");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAV recording");
        int rate = 0, channels = 0, bits = 0;
        while (true)
        {
            var id = new string(r.ReadChars(4));
            int len = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                f.Seek(len - 16, SeekOrigin.Current);
            }
            else if (id == "data") break;
            else f.Seek(len, SeekOrigin.Current);
        }
        if (bits != 16) throw new InvalidDataException($"recording has {bits}-bit samples, 16 expected");
        long dataStart = f.Position;
        int frameBytes = channels * 2;
        long start = dataStart + fromByte / frameBytes * frameBytes;
        f.Seek(start, SeekOrigin.Begin);
        var bytes = new byte[f.Length - start];
        int got = f.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        int frames = got / frameBytes;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, i * frameBytes + c * 2) / 32768f;
            mono[i] = sum / channels;
        }
        return (rate, mono, dataStart, frameBytes);
    }

    /// <summary>Bytes of sample data recorded so far.</summary>
    public static long DataBytes(string path)
    {
        try { return Math.Max(0, new FileInfo(path).Length - 44); }
        catch (IOException) { return 0; }
    }

    /// <summary>A sound file decoded to mono at <paramref name="rate"/> (linear resampling when its own rate differs).</summary>
    public static unsafe float[] Decode(string path, int rate)
    {
        var wave = RL.LoadWave(path);
        if (!RL.IsWaveValid(wave)) throw new InvalidDataException($"cannot decode {path}");
        float* s = RL.LoadWaveSamples(wave);
        int frames = (int)wave.SampleCount, ch = (int)wave.Channels, own = (int)wave.SampleRate;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += s[i * ch + c];
            mono[i] = sum / ch;
        }
        RL.UnloadWaveSamples(s);
        RL.UnloadWave(wave);
        if (own == rate) return mono;
        if (own > rate) return Downsample(mono, own, rate);
        var outp = new float[(int)((long)frames * rate / own)];
        for (int i = 0; i < outp.Length; i++)
        {
            double x = (double)i * own / rate;
            int k = (int)x;
            float t = (float)(x - k);
            outp[i] = k + 1 < frames ? mono[k] * (1 - t) + mono[k + 1] * t : mono[Math.Min(k, frames - 1)];
        }
        return outp;
    }

    /// <summary>
    /// Down-sampling through the game's own windowed-sinc resampler: straight interpolation folds what lies above
    /// the capture's Nyquist rate into what is heard, and a 96 kHz song so resampled no longer matches the
    /// sound device's playback of it sample by sample.
    /// </summary>
    private static float[] Downsample(float[] mono, int own, int rate)
    {
        var outp = new List<float>((int)((long)mono.Length * rate / own) + 64);
        var resampler = new Rollbeat.Songs.Resampler(own, rate, (block, n) => outp.AddRange(block.AsSpan(0, n)));
        resampler.Push(mono);
        resampler.Flush();
        return outp.ToArray();
    }

    /// <summary>Sum of squares over blocks of <paramref name="block"/> samples: a coarse loudness envelope.</summary>
    public static float[] Envelope(float[] x, int block)
    {
        var e = new float[x.Length / block];
        for (int i = 0; i < e.Length; i++)
        {
            float s = 0;
            for (int j = 0; j < block; j++) { float v = x[i * block + j]; s += v * v; }
            e[i] = MathF.Sqrt(s / block);
        }
        return e;
    }

    /// <summary>The lag (in samples of <paramref name="x"/>) in [<paramref name="from"/>, <paramref name="to"/>) where <paramref name="t"/> correlates best, by normalised correlation.</summary>
    public static (int Lag, double Score) BestLag(float[] x, float[] t, int from, int to, int tLength)
    {
        tLength = Math.Min(tLength, t.Length);
        double tn = 0;
        for (int j = 0; j < tLength; j++) tn += t[j] * t[j];
        int best = from; double bestScore = double.MinValue;
        for (int lag = Math.Max(0, from); lag < to && lag + tLength <= x.Length; lag++)
        {
            double dot = 0, xn = 0;
            for (int j = 0; j < tLength; j++) { double v = x[lag + j]; dot += v * t[j]; xn += v * v; }
            double score = dot / Math.Sqrt(Math.Max(1e-12, xn * tn));
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return (best, bestScore);
    }

    /// <summary>Pearson correlation of <paramref name="t"/>'s first <paramref name="length"/> values with <paramref name="x"/> from <paramref name="at"/>: the shape, whatever the level.</summary>
    public static double Pearson(float[] x, float[] t, int at, int length)
    {
        if (at < 0 || at + length > x.Length || length > t.Length) return -1;
        double mx = 0, mt = 0;
        for (int j = 0; j < length; j++) { mx += x[at + j]; mt += t[j]; }
        mx /= length; mt /= length;
        double sxt = 0, sxx = 0, stt = 0;
        for (int j = 0; j < length; j++)
        {
            double a = x[at + j] - mx, b = t[j] - mt;
            sxt += a * b; sxx += a * a; stt += b * b;
        }
        return sxt / Math.Sqrt(Math.Max(1e-18, sxx * stt));
    }
}
