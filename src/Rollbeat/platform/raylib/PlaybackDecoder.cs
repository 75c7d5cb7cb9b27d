using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A song file decoded by the same decoder the sound device plays it with, so what was found in one
/// decode can be lined up with what the player hears. No window or sound device is needed.
/// </summary>
public static class PlaybackDecoder
{
    /// <summary>File bytes (the whole file, or its first part for a file of frames such as MP3) as mono at <paramref name="rate"/>, at most <paramref name="seconds"/> of it; null when the decoder cannot read them.</summary>
    public static unsafe float[]? Mono(byte[] bytes, string extension, int rate, double seconds)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var type = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        Raylib_cs.Wave wave;
        fixed (byte* t = type)
        fixed (byte* d = bytes)
            wave = RL.LoadWaveFromMemory((sbyte*)t, d, bytes.Length);
        if (!RL.IsWaveValid(wave)) return null;
        try
        {
            float* s = RL.LoadWaveSamples(wave);
            try
            {
                int frames = (int)wave.SampleCount, ch = (int)wave.Channels, own = (int)wave.SampleRate;
                int n = (int)Math.Min((long)(frames * (double)rate / own), (long)(seconds * rate));
                var mono = new float[Math.Max(0, n)];
                double step = own / (double)rate;
                for (int i = 0; i < mono.Length; i++)
                {
                    double at = i * step;
                    int j = (int)at;
                    if (j + 1 >= frames) break;
                    float f = (float)(at - j), a = 0, b = 0;
                    for (int c = 0; c < ch; c++) { a += s[j * ch + c]; b += s[(j + 1) * ch + c]; }
                    mono[i] = (a + (b - a) * f) / ch;
                }
                return mono;
            }
            finally { RL.UnloadWaveSamples(s); }
        }
        finally { RL.UnloadWave(wave); }
    }
}
