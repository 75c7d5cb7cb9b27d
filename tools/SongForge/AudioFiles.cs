/*
 * Turns float sample arrays into Ogg Vorbis or WAV bytes in memory, and measures an encoded Ogg
 * file by decoding it. EncodeOgg writes the three header packets, feeds the padded audio through
 * the encoder in chunks, and lets Flush copy finished pages to the output as they appear.
 * DecodeStats gives the true decoded length, which Score.Grid can take in place of its own
 * estimate.
 */
using OggVorbisEncoder;

namespace SongForge;

internal static class AudioFiles
{
    /// <summary>
    /// Score also uses this rate to turn seconds into frames, so files and beat grid change
    /// together.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// OggVorbisEncoder drops the first 1024 frames it is given, so that many frames of silence
    /// are put in front (and behind, so the last notes are not cut) and the decoded audio lines up
    /// with the beat grid.
    /// </summary>
    public const int EncoderPadFrames = 1024;

    /// <summary>Fixed Ogg stream serial number: files must be byte-identical across runs.</summary>
    public const int OggSerial = 0x52424254; // "RBBT"

    public static byte[] EncodeOgg(float[] left, float[] right, float quality = 0.4f, string title = "")
    {
        int frames = left.Length;
        // For 44100 frames this is 46148; the encoder drops 1024 of them, so decoding yields
        // 45124, the same sum as Score.DecodedFrames.
        int total = frames + 2 * EncoderPadFrames;
        var info = VorbisInfo.InitVariableBitRate(2, SampleRate, quality);
        var ogg = new OggStream(OggSerial);
        var comments = new Comments();
        if (title.Length > 0) comments.AddTag("TITLE", title);
        comments.AddTag("ENCODER", "SongForge");
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        using var output = new MemoryStream();
        // Forcing the page out here makes the audio start on a fresh page, as the Vorbis mapping
        // for Ogg requires.
        Flush(ogg, output, true);

        var state = ProcessingState.Create(info);
        const int chunk = 1024;
        var buf = new[] { new float[chunk], new float[chunk] };
        for (int pos = 0; pos < total; pos += chunk)
        {
            int n = Math.Min(chunk, total - pos);
            for (int i = 0; i < n; i++)
            {
                // Negative in the leading padding and at least frames in the trailing padding;
                // both become silence. The left channel sets the length, so right must be at least
                // as long.
                int src = pos + i - EncoderPadFrames;
                bool inside = src >= 0 && src < frames;
                buf[0][i] = inside ? left[src] : 0f;
                buf[1][i] = inside ? right[src] : 0f;
            }
            state.WriteData(buf, n, 0);
            while (!ogg.Finished && state.PacketOut(out OggPacket packet))
            {
                ogg.PacketIn(packet);
                Flush(ogg, output, false);
            }
        }
        // Marks the end of input so the encoder releases the packets it still holds; the loop
        // below must drain them before the last forced flush.
        state.WriteEndOfStream();
        while (!ogg.Finished && state.PacketOut(out OggPacket packet))
        {
            ogg.PacketIn(packet);
            Flush(ogg, output, false);
        }
        Flush(ogg, output, true);
        return output.ToArray();
    }

    /// <summary>Decodes an Ogg Vorbis file and returns its length in frames and its sample peak.</summary>
    public static (int Frames, double Peak) DecodeStats(byte[] ogg)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), true);
        var buf = new float[8192 * reader.Channels];
        long samples = 0;
        double peak = 0;
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            samples += n;
            for (int i = 0; i < n; i++) { double a = Math.Abs(buf[i]); if (a > peak) peak = a; }
        }
        // Samples were counted across all channels, so dividing gives frames.
        return ((int)(samples / reader.Channels), peak);
    }

    private static void Flush(OggStream ogg, Stream output, bool force)
    {
        while (ogg.PageOut(out OggPage page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }

    /// <summary>16-bit PCM WAV, mono or stereo (channels given as separate arrays).</summary>
    public static byte[] EncodeWav(params float[][] channels)
    {
        int ch = channels.Length;
        // The first channel sets the length; the others must not be shorter.
        int frames = channels[0].Length;
        int dataBytes = frames * ch * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8 bytes: 44 header bytes minus 8 is 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(SampleRate);
        w.Write(SampleRate * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < ch; c++)
            {
                // Scaling by 32767 keeps both signs symmetric: 0.5 becomes 16384 and -0.5 becomes
                // -16384, while -1 stops at -32767.
                double v = Dsp.Clamp(channels[c][i], -1, 1) * 32767.0;
                w.Write((short)Math.Round(v, MidpointRounding.AwayFromZero));
            }
        w.Flush();
        return ms.ToArray();
    }
}
