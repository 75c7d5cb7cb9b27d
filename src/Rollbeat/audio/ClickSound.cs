/*
 * Synthesizes the click sample by sample and wraps the samples in an in-memory WAV, so the clip
 * needs no sound file.
 */
using System.Text;
using Rollbeat.Platform;

namespace Rollbeat.Audio;

/// <summary>The timing check's click, made in code: a short tick of a high tone that dies away fast, sharp at its start.</summary>
public static class ClickSound
{
    public const int Rate = 44100;
    public const double Seconds = 0.04;

    public static AudioClip Make()
    {
        // 44100 * 0.04 gives 1764 samples.
        int n = (int)(Rate * Seconds);
        var pcm = new short[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // By the last sample the envelope is down to about e^-3.6 = 0.027, so the cut at the
            // end is barely heard.
            double env = Math.Exp(-t * 90);
            double s = 0.7 * Math.Sin(2 * Math.PI * 1800 * t) + 0.3 * Math.Sin(2 * Math.PI * 3600 * t);
            // The two tone weights sum to 1, so the peak stays under 0.8 * 32767, about 26213, and
            // the cast cannot overflow.
            pcm[i] = (short)(s * env * 0.8 * short.MaxValue);
        }
        return new AudioClip("timing_click", Wav(pcm), ".wav", Seconds);
    }

    private static byte[] Wav(short[] pcm)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int bytes = pcm.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + bytes); w.Write("WAVE"u8.ToArray());
        // Mono 16-bit PCM: the byte rate and the block size of 2 follow from that and must change
        // with it.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(bytes);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
