/*
 * Builds audio in memory for tests, so the expected answer is known beforehand. BeatTimes turns a
 * tempo plan into beat times, ClickTrack mixes a Hit at those times into a float buffer, and Wav
 * encodes such a buffer, or one from Sine, as bytes that a test can save in a TempFolder. Hit
 * takes its noise from the generator passed in, so a fixed seed repeats the same samples.
 */
using System.Text;

namespace Rollbeat.Tests.Songs;

/// <summary>Small sound files made in the test: WAV bytes of any encoding, and click tracks whose beats are known.</summary>
internal static class SongFixtures
{
    /// <summary>A temp folder removed when disposed.</summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("rollbeat-songs-").FullName;
        /// <summary>
        /// System.IO.Path is written in full because the property Path hides the class of that name
        /// here.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);
        /// <summary>
        /// An IOException, such as a file still open, leaves the folder behind rather than failing
        /// a test that has passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    /// <summary>RIFF WAVE bytes; <paramref name="bits"/> 8/16/24/32 integer, or 32/64 with <paramref name="isFloat"/>.</summary>
    public static byte[] Wav(float[] mono, int rate, int channels = 1, int bits = 16, bool isFloat = false,
        string? title = null, string? artist = null, bool extensible = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int bytesPer = bits / 8;
        int dataBytes = mono.Length * channels * bytesPer;
        // The zero holds the place of the RIFF size, which is known only once all chunks are
        // written.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        // Format tag 1 is integer PCM and 3 is IEEE float; 0xFFFE says that the real tag stands in
        // the extension.
        w.Write((ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        w.Write((ushort)channels); w.Write(rate); w.Write(rate * channels * bytesPer);
        w.Write((ushort)(channels * bytesPer)); w.Write((ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes (2 + 4 + 2 + 14); with its own 2-byte length and the 16
            // basic bytes that makes the 40 declared above.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(0);
            w.Write((ushort)(isFloat ? 3 : 1)); w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in mono)
            for (int c = 0; c < channels; c++)
            {
                double x = Math.Clamp(v, -1, 1);
                switch (bits, isFloat)
                {
                    case (8, false): w.Write((byte)Math.Round(128 + 127 * x)); break;
                    case (16, false): w.Write((short)Math.Round(32767 * x)); break;
                    case (24, false):
                        // Only the low three bytes are kept, lowest first: x = -1 gives -8388607,
                        // stored as 01 00 80.
                        int i24 = (int)Math.Round(8388607 * x);
                        w.Write((byte)i24); w.Write((byte)(i24 >> 8)); w.Write((byte)(i24 >> 16));
                        break;
                    case (32, false): w.Write((int)Math.Round(2147483647 * x)); break;
                    case (32, true): w.Write((float)x); break;
                    // Meant for 64-bit float: x is a double, so eight bytes go out, matching
                    // bytesPer.
                    default: w.Write(x); break;
                }
            }
        if (title != null || artist != null)
        {
            var info = new MemoryStream();
            var iw = new BinaryWriter(info);
            iw.Write("INFO"u8);
            foreach (var (id, text) in new[] { ("INAM", title), ("IART", artist) })
            {
                if (text == null) continue;
                var b = Encoding.UTF8.GetBytes(text + "\0");
                iw.Write(Encoding.ASCII.GetBytes(id)); iw.Write(b.Length); iw.Write(b);
                // The pad byte keeps the next entry on an even offset and is not counted in the
                // entry's size: "Ab" with its terminator has size 3 but takes 4 bytes.
                if (b.Length % 2 == 1) iw.Write((byte)0);
            }
            w.Write("LIST"u8); w.Write((int)info.Length); w.Write(info.ToArray());
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    public static float[] Sine(double seconds, int rate, double hz = 440, double amp = 0.5)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / rate));
        return s;
    }

    public enum Drum { Kick, Snare, Hat, Click }

    /// <summary>Adds a hit at <paramref name="time"/>: a kick (falling low thump), a snare (noise over a tone), a hat (bright noise) or a metronome click.</summary>
    public static void Hit(float[] into, int rate, double time, double amp, Drum drum, Random rng)
    {
        int start = (int)Math.Round(time * rate);
        int len = (int)(0.12 * rate);
        double last = 0;
        for (int i = 0; i < len && start + i < into.Length; i++)
        {
            // A hit that starts before the buffer keeps its timing: the early samples are skipped,
            // not shifted.
            if (start + i < 0) continue;
            double t = (double)i / rate;
            // Drawn for the kick too, which ignores it, so the generator advances equally
            // whichever drum is hit.
            double noise = rng.NextDouble() * 2 - 1;
            double v = drum switch
            {
                Drum.Kick => Math.Exp(-t / 0.04) * Math.Sin(2 * Math.PI * (60 + 90 * Math.Exp(-t / 0.01)) * t),
                Drum.Snare => Math.Exp(-t / 0.03) * (0.6 * noise + 0.4 * Math.Sin(2 * Math.PI * 190 * t)),
                Drum.Hat => Math.Exp(-t / 0.012) * (noise - last), // differenced noise: mostly above 5 kHz
                _ => Math.Exp(-t / 0.008) * (0.5 * noise + 0.5 * Math.Sin(2 * Math.PI * 1500 * t)),
            };
            last = noise;
            // Added, not assigned, so overlapping hits mix. The sum may pass 1; Wav clamps it
            // later.
            into[start + i] += (float)(amp * v);
        }
    }

    /// <summary>Beat times from a tempo per stretch: (from second, bpm) pairs, beats until <paramref name="length"/>.</summary>
    public static List<double> BeatTimes(double first, double length, params (double From, double Bpm)[] tempi)
    {
        var beats = new List<double>();
        // Stopping 0.2 s early leaves room for the whole 0.12 s of a hit on the last beat.
        for (double t = first; t < length - 0.2;)
        {
            beats.Add(t);
            // The pairs must be in rising order of From, the first no later than the first beat,
            // or Last throws. The tolerance absorbs rounding built up in t. With (0, 120) and (2,
            // 60), first 0 and length 5, the beats are 0, 0.5, 1, 1.5, 2, 3, 4.
            double bpm = tempi.Last(p => p.From <= t + 1e-9).Bpm;
            t += 60 / bpm;
        }
        return beats;
    }

    /// <summary>A metronome click on every beat.</summary>
    public static float[] ClickTrack(IEnumerable<double> beats, double length, int rate, int seed = 1)
    {
        var s = new float[(int)(length * rate)];
        var rng = new Random(seed);
        foreach (var b in beats) Hit(s, rate, b, 0.6, Drum.Click, rng);
        return s;
    }
}
