using Rollbeat.Platform;

namespace Rollbeat.Songs;

/// <summary>
/// How far the song as the sound device plays it lies behind the song as the analysis decoded it. For
/// Ogg and WAV the two agree to the sample. MP3 decoders differ in how much of the encoder's start-up
/// they keep (tens of milliseconds), and a chart laid on the analysis's beats would then come early
/// against what the player hears; so the two decodes are lined up by cross-correlation.
/// </summary>
public static class PlaybackAlignment
{
    /// <summary>The widest shift looked for, in seconds.</summary>
    public const double MaxShift = 0.1;
    private const double Probe = 20;

    /// <summary>Seconds to add to times found in <paramref name="song"/> to get times in the played song (0 when they agree or cannot be compared).</summary>
    public static double Offset(DecodedSong song, string path)
    {
        if (song.Format != "mp3") return 0;
        float[]? played;
        try
        {
            // Only the song's start is compared: an MP3 is a run of frames, so its first bytes decode on their own.
            using var f = File.OpenRead(path);
            var head = new byte[(int)Math.Min(f.Length, Math.Max(256 * 1024, f.Length * (Probe + 2 * MaxShift + 1) / Math.Max(1, song.Duration)))];
            f.ReadExactly(head);
            played = Platform.Raylib.PlaybackDecoder.Mono(head, ".mp3", song.SampleRate, Probe + MaxShift);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"songs: cannot line {Path.GetFileName(path)} up with its playback ({e.Message}); its beats are kept as found");
            return 0;
        }
        if (played == null) return 0;
        return Lag(song.Samples, played, song.SampleRate);
    }

    /// <summary>The shift of <paramref name="b"/> against <paramref name="a"/> (positive: later) that matches them best, in seconds.</summary>
    public static double Lag(float[] a, float[] b, int rate)
    {
        int max = (int)(MaxShift * rate);
        int n = Math.Min(a.Length, (int)(Probe * rate));
        double best = double.NegativeInfinity, energyA = 0;
        int bestLag = 0;
        for (int i = 0; i < n; i++) energyA += a[i] * a[i];
        if (energyA <= 1e-9) return 0;
        for (int lag = -max; lag <= max; lag++)
        {
            double dot = 0;
            int from = Math.Max(0, -lag), to = Math.Min(n, b.Length - lag);
            for (int i = from; i < to; i += 2) dot += a[i] * b[i + lag];
            if (dot > best) { best = dot; bestLag = lag; }
        }
        return bestLag / (double)rate;
    }
}
