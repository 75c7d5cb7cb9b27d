/*
 * Gives the tests one short song plus the measurements they run on it. ShortSong's constructor
 * goes through Renderer.Render, AudioFiles.EncodeOgg and Audio.Decode in that order, as each step
 * needs the one before. Peak and Rms then work on the decoded channels.
 */
using NVorbis;
using SongForge;

namespace SongForge.Tests;

internal static class Audio
{
    public static (float[] L, float[] R, int Rate) Decode(byte[] ogg)
    {
        using var reader = new VorbisReader(new MemoryStream(ogg), true);
        Assert.Equal(2, reader.Channels);
        var all = new List<float>();
        var buf = new float[4096 * 2];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n).ToArray());
        // ReadSamples counts single floats with the channels interleaved, so frame i sits at 2i
        // (left) and 2i + 1 (right).
        int frames = all.Count / 2;
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++) { l[i] = all[2 * i]; r[i] = all[2 * i + 1]; }
        return (l, r, reader.SampleRate);
    }

    public static double Peak(float[] x) => x.Max(v => Math.Abs(v));

    public static double Rms(float[] l, float[] r, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += (double)l[i] * l[i] + (double)r[i] * r[i];
        // Both channels share one mean, hence the factor 2; an empty range gives NaN, which passes
        // no threshold check.
        return Math.Sqrt(s / (2.0 * (to - from)));
    }
}

/// <summary>A short song rendered once for the whole test class (full songs are for --check).</summary>
public sealed class ShortSong
{
    /// <summary>
    /// Arrange turns these 16 seconds into 12 bars, about 25 seconds of audio.
    /// </summary>
    public static readonly SongSettings Settings = new()
    {
        Id = 99, Name = "Test Tune", Seed = 4242, Bpm = 128, Key = "D minor", Style = "synthwave", Length = 16,
    };

    internal RenderedSong Song { get; }
    public byte[] Ogg { get; }
    public float[] L { get; }
    public float[] R { get; }

    public ShortSong()
    {
        Song = Renderer.Render(Settings);
        Ogg = AudioFiles.EncodeOgg(Song.Left, Song.Right, 0.4f, Settings.Name);
        (L, R, _) = Audio.Decode(Ogg);
    }
}
