/*
 * Checks how song files become mono samples at the analysis rate, and how unreadable ones are
 * refused with a SongFileProblem. Many inputs are made on the spot by the WAV helpers or by
 * damaging a copy of a shipped Ogg song, while the rest are stored fixtures. Some Vorbis tests
 * skip SongDecoder and read VorbisDecoder directly, through ReadAll, to see its interleaved
 * channels. Power, WithFirstSoundPageAt and OggCrc are the tools for measuring tones and rewriting
 * Ogg pages. Inline reports progress synchronously, which lets a test cancel or change a file in
 * the middle of a read.
 */
using Rollbeat.Songs;
using static Rollbeat.Tests.Songs.SongFixtures;

namespace Rollbeat.Tests.Songs;

public class SongDecoderTests
{
    private static string ShippedOgg => Path.Combine(AppContext.BaseDirectory, "assets", "Music", "music_1.ogg");

    public static TheoryData<string, SongFileProblem> BadFiles => new()
    {
        { "empty", SongFileProblem.Empty },
        { "text", SongFileProblem.NotAudio },
        { "random bytes", SongFileProblem.NotAudio },
        { "flac", SongFileProblem.Unsupported },
        { "wav cut short", SongFileProblem.Corrupt },
        { "wav header only", SongFileProblem.Corrupt },
        { "wav adpcm", SongFileProblem.Unsupported },
        { "ogg cut short", SongFileProblem.Corrupt },
        { "ogg damaged headers", SongFileProblem.Corrupt },
        { "ogg damaged part way", SongFileProblem.Corrupt },
        { "two seconds", SongFileProblem.TooShort },
        { "sixteen minutes", SongFileProblem.TooLong },
        { "over 200 MB", SongFileProblem.TooLarge },
        { "not there", SongFileProblem.Missing },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_the_reason(string kind, SongFileProblem expected)
    {
        using var dir = new TempFolder();
        // The extension says nothing about the format, so the bytes have to give the reason for
        // the refusal.
        var path = dir.File("song.bin");
        // Twelve seconds are long enough to be accepted, as the encoding test shows, so a case
        // made from this tone fails for its damage and not for its length.
        var wav = Wav(Sine(12, 8000), 8000);
        var ogg = File.ReadAllBytes(ShippedOgg);
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "These are the lyrics, not the song.\n" + new string('x', 5000)); break;
            case "random bytes": File.WriteAllBytes(path, RandomBytes(200_000)); break;
            // The right four opening bytes are enough to be told apart from noise: the answer is
            // Unsupported, where random bytes alone give NotAudio.
            case "flac": File.WriteAllBytes(path, [.. "fLaC"u8, .. RandomBytes(5000)]); break;
            // The header is whole and still states the full length, while two thirds of the file
            // are missing.
            case "wav cut short": File.WriteAllBytes(path, wav[..(wav.Length / 3)]); break;
            // The first 20 bytes end just before the fields that describe the sample format.
            case "wav header only": File.WriteAllBytes(path, wav[..20]); break;
            // Byte 20 holds the format code in a plain WAV header. 1 is PCM and 2 is ADPCM, so
            // only the stated encoding changes.
            case "wav adpcm": wav[20] = 2; File.WriteAllBytes(path, wav); break;
            case "ogg cut short": File.WriteAllBytes(path, ogg[..(ogg.Length / 2)]); break;
            case "ogg damaged headers": RandomBytes(3000).CopyTo(ogg, 40); File.WriteAllBytes(path, ogg); break;
            // XOR with a value other than zero always changes the byte, so the checksum of the Ogg
            // page it lies in no longer matches.
            case "ogg damaged part way": ogg[ogg.Length / 2] ^= 0x5A; File.WriteAllBytes(path, ogg); break;
            case "two seconds": File.WriteAllBytes(path, Wav(Sine(2, 44100), 44100)); break;
            // 16 * 60 * 8000 samples of one byte come to 7.7 MB, far below the size limit, so it
            // is the playing time that is refused.
            case "sixteen minutes": File.WriteAllBytes(path, Wav(new float[16 * 60 * 8000], 8000, bits: 8)); break;
            case "over 200 MB":
                // The file starts with a good WAV and is then stretched to 201 MB, so its size is
                // the only reason to refuse it.
                using (var f = File.Create(path)) { f.Write(wav); f.SetLength(201L * 1024 * 1024); }
                break;
            case "not there": break;
        }
        var e = Assert.Throws<SongFileException>(() => SongDecoder.Decode(path));
        Assert.Equal(expected, e.Problem);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("cut short", SongFileProblem.Vanished)]
    [InlineData("deleted", SongFileProblem.Vanished)]
    public void A_file_that_goes_away_while_it_is_read_is_reported(string how, SongFileProblem expected)
    {
        using var dir = new TempFolder();
        var path = dir.File("song.wav");
        File.WriteAllBytes(path, Wav(Sine(60, 44100), 44100, channels: 2));
        bool done = false;
        var progress = new Inline(p =>
        {
            // Acts once, after about a third of the work. Later reports must not touch the file
            // again, as reopening a deleted one would throw from inside the callback.
            if (done || p.Fraction < 0.3) return;
            done = true;
            // On Unix-like systems an open file can still be read after it is deleted, so a
            // failing read alone would not reveal this case.
            if (how == "deleted") File.Delete(path);
            else using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(1000);
        });
        var e = Assert.Throws<SongFileException>(() => SongDecoder.Decode(path, progress));
        Assert.Equal(expected, e.Problem);
        // Shows that the file really was changed during the read and that the exception did not
        // come from something earlier.
        Assert.True(done);
    }

    [Fact]
    public void Decoding_reports_progress_and_can_be_cancelled()
    {
        using var dir = new TempFolder();
        var path = dir.File("song.wav");
        File.WriteAllBytes(path, Wav(Sine(60, 44100), 44100));
        using var cancel = new CancellationTokenSource();
        var seen = new List<double>();
        // Cancelling from the report itself makes the moment certain: past the middle, with at
        // least three reports seen by then.
        var progress = new Inline(p => { seen.Add(p.Fraction); if (p.Fraction > 0.5) cancel.Cancel(); });
        Assert.ThrowsAny<OperationCanceledException>(() => SongDecoder.Decode(path, progress, cancel.Token));
        Assert.True(seen.Count >= 3 && seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), string.Join(" ", seen));
    }

    /// <summary>
    /// Columns are rate, channels, bits, float or whole numbers, and the extensible header form.
    /// The rates lie both above and below the analysis rate.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 8, false, false)]
    [InlineData(22050, 2, 16, false, false)]
    [InlineData(44100, 2, 24, false, false)]
    [InlineData(48000, 6, 32, false, true)]
    [InlineData(96000, 2, 32, true, false)]
    [InlineData(32000, 1, 64, true, true)]
    public void Wav_encodings_decode_to_the_same_mono_signal(int rate, int channels, int bits, bool isFloat, bool extensible)
    {
        using var dir = new TempFolder();
        var path = dir.File("tone.wav");
        File.WriteAllBytes(path, Wav(Sine(12, rate, hz: 440, amp: 0.5), rate, channels, bits, isFloat, extensible: extensible));
        var song = SongDecoder.Decode(path);
        Assert.Equal(SongDecoder.AnalysisRate, song.SampleRate);
        // The duration must match to two decimals, and the sample count may be off by 30, under 3
        // ms at 11,025 Hz, to allow for rounding in the rate change.
        Assert.Equal(12, song.Duration, 2);
        Assert.Equal(12 * SongDecoder.AnalysisRate, song.Samples.Length, 30.0);
        // A 0.5 sine has an RMS of 0.354 whatever the file's encoding, rate or channel count.
        var mid = song.Samples.AsSpan(song.SampleRate, song.Samples.Length - 2 * song.SampleRate);
        double rms = Math.Sqrt(mid.ToArray().Average(v => (double)v * v));
        Assert.InRange(rms, 0.34, 0.365);
        // The file has no tags, so the title falls back to the file name without its extension.
        Assert.Equal("tone", song.Title);
    }

    [Fact]
    public void Down_sampling_keeps_high_tones_out_of_the_analysis_band()
    {
        using var dir = new TempFolder();
        var path = dir.File("hiss.wav");
        // 9 kHz is above what 11,025 Hz can hold; without a low-pass it would fold down to 2 kHz.
        File.WriteAllBytes(path, Wav(Sine(12, 44100, hz: 9000, amp: 0.5), 44100));
        var song = SongDecoder.Decode(path);
        double rms = Math.Sqrt(song.Samples.Skip(song.SampleRate).Take(10 * song.SampleRate).Average(v => (double)v * v));
        // Unfiltered, the tone would keep an RMS of about 0.354. Less than 0.01 means it is down
        // by some 31 dB.
        Assert.True(rms < 0.01, $"rms {rms}");
    }

    [Fact]
    public void Tags_give_the_title_and_artist()
    {
        using var dir = new TempFolder();
        var path = dir.File("track01.wav");
        File.WriteAllBytes(path, Wav(Sine(11, 8000), 8000, title: "Neon Rain", artist: "The Drifters Club"));
        var song = SongDecoder.Decode(path);
        Assert.Equal(("Neon Rain", "The Drifters Club"), (song.Title, song.Artist));
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_its_full_length()
    {
        var song = SongDecoder.Decode(ShippedOgg);
        var grid = Rollbeat.Authoring.BeatGrid.Parse(File.ReadAllText(Path.ChangeExtension(ShippedOgg, ".beats.json")));
        Assert.Equal("ogg", song.Format);
        Assert.Equal(grid.Length, song.Duration, 1);
        Assert.Equal(song.Duration * song.SampleRate, song.Samples.Length, 64.0);
    }

    [Fact]
    public void Ogg_vorbis_whose_first_sound_page_starts_before_zero_is_read_not_refused()
    {
        // Some encoders number the first page of sound from a negative sample (libvorbis players take it,
        // the decoder's length count does not): the file plays, so the game reads it.
        using var dir = new TempFolder();
        var path = dir.File("early.ogg");
        // An Ogg page's position counts the samples up to its end, so at -104 all the sound that
        // ends on this page lies before zero.
        File.WriteAllBytes(path, WithFirstSoundPageAt(File.ReadAllBytes(ShippedOgg), -104));
        var song = SongDecoder.Decode(path);
        // The samples the pages place before zero are left out (here the first page's 0.37 s), no more.
        double whole = SongDecoder.Decode(ShippedOgg).Duration;
        Assert.InRange(song.Duration, whole - 0.5, whole);
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Songs", "Fixtures", name);

    /// <summary>
    /// Songs coded by libvorbis's oggenc: bursts-mono.ogg (3 s at 22 kHz, quality -1, the smallest books),
    /// bursts-stereo.ogg (3 s of noise bursts and a tone at 44.1 kHz, quality 6, long and short blocks, tagged),
    /// and a shipped song. NVorbis is the reference decoder here.
    /// </summary>
    [Theory]
    [InlineData("bursts-mono.ogg", null, null)]
    [InlineData("bursts-stereo.ogg", "Burst Test", "Noise Makers")]
    [InlineData("shipped", null, null)]
    public void Ogg_vorbis_decodes_to_the_reference_decoders_samples(string name, string? title, string? artist)
    {
        var path = name == "shipped" ? ShippedOgg : Fixture(name);
        var expected = new List<float>();
        // The reference clips its output, so a sample the tested decoder lets run past that range
        // counts as a difference.
        using (var reference = new NVorbis.VorbisReader(path) { ClipSamples = true })
        {
            var block = new float[4096 * reference.Channels];
            for (int n; (n = reference.ReadSamples(block, 0, block.Length)) > 0;) expected.AddRange(block.AsSpan(0, n));
        }
        using var file = File.OpenRead(path);
        var decoder = new VorbisDecoder(file);
        var actual = ReadAll(decoder);
        // The counts are compared first, as the search below uses one index for both lists.
        Assert.Equal(expected.Count, actual.Count);
        // Finds the index with the largest difference, so one check covers all samples and the
        // message names the worst.
        int worst = Enumerable.Range(0, actual.Count).MaxBy(i => Math.Abs(actual[i] - expected[i]));
        Assert.True(Math.Abs(actual[worst] - expected[worst]) < 1e-5, $"sample {worst}: {actual[worst]} against {expected[worst]}");
        if (name != "shipped") Assert.Equal((title, artist), (decoder.Title, decoder.Artist));
    }

    [Fact]
    public void Six_channel_ogg_vorbis_keeps_each_channel_its_own()
    {
        // tones-6ch.ogg: 3 s at 48 kHz, each channel a tone of its own, in Vorbis's order for 5.1 (front left, centre,
        // front right, rear left, rear right, then the low-frequency channel, which libvorbis codes in a submap of its own).
        double[] tones = [300, 700, 500, 1100, 1300, 80];
        using var file = File.OpenRead(Fixture("tones-6ch.ogg"));
        var decoder = new VorbisDecoder(file);
        var samples = ReadAll(decoder);
        Assert.Equal((6, 48000, 3 * 48000), (decoder.Channels, decoder.SampleRate, samples.Count / 6));
        for (int c = 0; c < 6; c++)
        {
            // Takes the second second of one channel out of the interleaved samples. In exactly
            // one second, a tone of a whole number of hertz completes whole cycles, so the tones
            // do not leak into each other's measurement.
            var channel = Enumerable.Range(48000, 48000).Select(i => samples[i * 6 + c]).ToArray();
            double own = Power(channel, tones[c], 48000);
            foreach (var other in tones.Where(t => t != tones[c]))
                Assert.True(own > 100 * Power(channel, other, 48000), $"channel {c}: {tones[c]} Hz against {other} Hz");
        }
    }

    /// <summary>
    /// Reads until the decoder returns 0. The count is in single values, not frames, and the block
    /// is a multiple of the channel count so that whole frames fit.
    /// </summary>
    private static List<float> ReadAll(VorbisDecoder decoder)
    {
        var all = new List<float>();
        var block = new float[4096 * decoder.Channels];
        for (int n; (n = decoder.Read(block)) > 0;) all.AddRange(block.AsSpan(0, n));
        return all;
    }

    /// <summary>The power of one frequency in a signal (Goertzel).</summary>
    private static double Power(float[] x, double hz, int rate)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hz / rate), s1 = 0, s2 = 0;
        // The right side is worked out before either variable is set, so s2 gets the old s1. The
        // result is not divided by the length, so only signals of equal length can be compared.
        foreach (var v in x) (s1, s2) = (v + k * s1 - s2, s1);
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>The Ogg file with its first page of sound given <paramref name="granule"/> as its position, its checksum made again.</summary>
    private static byte[] WithFirstSoundPageAt(byte[] ogg, long granule)
    {
        for (int at = 0; at < ogg.Length;)
        {
            // Byte 26 of a page is its number of segments, and that many length bytes follow from
            // byte 27. Three of 255, 255 and 40 give a body of 550 and a page of 27 + 3 + 550 =
            // 580 bytes.
            int segments = ogg[at + 26], body = 0;
            for (int k = 0; k < segments; k++) body += ogg[at + 27 + k];
            int length = 27 + segments + body;
            if (BitConverter.ToInt64(ogg, at + 6) > 0)
            {
                BitConverter.TryWriteBytes(ogg.AsSpan(at + 6), granule);
                // The checksum is defined over the page with its own four bytes set to zero, so
                // they are cleared before it is worked out. The position is written earlier
                // because the checksum covers it too.
                BitConverter.TryWriteBytes(ogg.AsSpan(at + 22), 0u);
                BitConverter.TryWriteBytes(ogg.AsSpan(at + 22), OggCrc(ogg.AsSpan(at, length)));
                return ogg;
            }
            at += length;
        }
        throw new InvalidDataException("no page of sound");
    }

    /// <summary>
    /// Ogg's CRC uses the usual 32-bit polynomial but takes the highest bit first, starts at 0 and
    /// does not invert the result. A common zip-style CRC-32 routine gives other values and cannot
    /// replace it.
    /// </summary>
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    [Fact]
    public void Mp3_decodes_with_its_id3_tags()
    {
        // 12 s of clicks every 0.6 s from 0.5 s, encoded by LAME at 32 kbit/s with ID3v2 tags.
        var song = SongDecoder.Decode(Path.Combine(AppContext.BaseDirectory, "Songs", "Fixtures", "click100.mp3"));
        Assert.Equal(("mp3", "Metronome Song", "Click Ensemble"), (song.Format, song.Title, song.Artist));
        Assert.Equal(12, song.Duration, 0.1);
        // The clicks are where they were put, give or take the encoder's start-up delay (about 50 ms here).
        int loudest = Array.IndexOf(song.Samples, song.Samples.Take(song.SampleRate).Max());
        Assert.InRange(loudest / (double)song.SampleRate, 0.5, 0.56);
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The set seed gives the same bytes in each run, so a damaged file is always damaged in
        // the same way.
        new Random(7).NextBytes(b);
        return b;
    }

    /// <summary>Progress reported on the calling thread, at once (Progress&lt;T&gt; posts later).</summary>
    internal sealed class Inline(Action<SongProgress> act) : IProgress<SongProgress>
    {
        public void Report(SongProgress value) => act(value);
    }
}
