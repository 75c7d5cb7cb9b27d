namespace Rollbeat.Songs;

/// <summary>
/// Decodes a song file (Ogg Vorbis, MP3 or WAV) to mono at the analysis rate, block by block: the
/// file's own samples are never held whole, only the mono result. Refuses files that are not sound,
/// damaged, empty, too short, too long or too big with a <see cref="SongFileException"/> whose message
/// can be shown to the player.
/// </summary>
public static class SongDecoder
{
    /// <summary>The rate the analysis works at: enough for kick, snare and hi-hat onsets, light to process.</summary>
    public const int AnalysisRate = 11025;

    /// <summary>The file extensions the decoder reads.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".ogg", ".oga", ".mp3", ".wav", ".wave"];

    /// <summary>True for a file name the decoder would try (by extension); the contents decide in the end.</summary>
    public static bool LooksPlayable(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    public static DecodedSong Decode(string path, IProgress<SongProgress>? progress = null, CancellationToken cancel = default,
        int sampleRate = AnalysisRate)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) throw new SongFileException(SongFileProblem.Missing, $"The file {Path.GetFileName(path)} is not there.");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or UnauthorizedAccessException or PathTooLongException)
        {
            throw new SongFileException(SongFileProblem.Missing, $"The file {path} cannot be opened.", e);
        }
        if (info.Length == 0) throw new SongFileException(SongFileProblem.Empty, $"{info.Name} is empty.");
        if (info.Length > SongLimits.MaxBytes)
            throw new SongFileException(SongFileProblem.TooLarge, $"{info.Name} is {info.Length / (1024 * 1024)} MB; songs over {SongLimits.MaxBytes / (1024 * 1024)} MB are refused.");
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        }
        catch (FileNotFoundException e) { throw new SongFileException(SongFileProblem.Vanished, $"{info.Name} was moved or deleted before it could be read.", e); }
        catch (DirectoryNotFoundException e) { throw new SongFileException(SongFileProblem.Vanished, $"{info.Name} was moved or deleted before it could be read.", e); }
        catch (UnauthorizedAccessException e) { throw new SongFileException(SongFileProblem.Missing, $"{info.Name} may not be read (no permission).", e); }
        catch (IOException e) { throw new SongFileException(SongFileProblem.Missing, $"{info.Name} cannot be opened: {e.Message}", e); }
        using var guarded = new GuardedStream(file, info.Name);
        var song = Decode(guarded, Path.GetFileNameWithoutExtension(path), progress, cancel, sampleRate);
        if (!File.Exists(path))
            throw new SongFileException(SongFileProblem.Vanished, $"{info.Name} was moved or deleted while it was read.");
        return song;
    }

    /// <summary>Decodes from a seekable stream; <paramref name="name"/> is the title when the tags have none.</summary>
    public static DecodedSong Decode(Stream stream, string name, IProgress<SongProgress>? progress = null, CancellationToken cancel = default,
        int sampleRate = AnalysisRate)
    {
        if (!stream.CanSeek) throw new ArgumentException("the stream must be seekable", nameof(stream));
        long length = stream.Length;
        if (length == 0) throw new SongFileException(SongFileProblem.Empty, $"{name} is empty.");
        var kind = Sniff(stream);
        stream.Seek(0, SeekOrigin.Begin);
        using IPcmSource source = kind switch
        {
            "wav" => new WavSource(stream),
            "ogg" => new VorbisSource(stream),
            "mp3" => new Mp3Source(stream),
            "flac" => throw new SongFileException(SongFileProblem.Unsupported, "FLAC files are not supported yet; Ogg Vorbis, MP3 and WAV are."),
            _ => throw new SongFileException(SongFileProblem.NotAudio, $"{name} is not a sound file Rollbeat can read (Ogg Vorbis, MP3 or WAV)."),
        };
        int channels = source.Channels, rate = source.SampleRate;
        long maxFrames = (long)(SongLimits.MaxSeconds * rate);
        if (source.TotalFrames is long total && total > maxFrames)
            throw TooLong(total / (double)rate);

        // Where the header tells the length, the result is made that long at once (worked out as it is cut
        // below), so it is neither grown nor copied to its size at the end.
        long told = source.TotalFrames ?? -1;
        long expectedOut = told >= 0 ? (long)Math.Ceiling(told / (double)rate * sampleRate) : (long)(60.0 * sampleRate);
        var output = new float[Math.Min(expectedOut, (long)(SongLimits.MaxSeconds * sampleRate) + 64)];
        int outCount = 0;
        long pushed = 0;
        var resampler = new Resampler(rate, sampleRate, (block, n) =>
        {
            if (outCount + n > output.Length)
            {
                // Grown only for a song longer than its header said: the resampler's last few samples past the
                // told length would be cut off below anyway.
                if (told < 0 || pushed > told || output.Length < expectedOut) Array.Resize(ref output, Math.Max(output.Length * 2, outCount + n));
                else n = output.Length - outCount;
            }
            Array.Copy(block, 0, output, outCount, n);
            outCount += n;
        });

        int blockFrames = 8192;
        var buffer = new float[blockFrames * channels];
        var mono = new float[blockFrames];
        long frames = 0;
        double lastReport = -1;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            int got = source.Read(buffer);
            if (got <= 0) break;
            int n = got / channels;
            if (channels == 1) Array.Copy(buffer, mono, n);
            else
            {
                float scale = 1f / channels;
                for (int i = 0, j = 0; i < n; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += buffer[j++];
                    mono[i] = sum * scale;
                }
            }
            pushed += n;
            resampler.Push(mono.AsSpan(0, n));
            frames += n;
            if (frames > maxFrames) throw TooLong(frames / (double)rate, atLeast: true);
            double done = Math.Clamp((double)stream.Position / length, 0, 1);
            if (progress != null && done - lastReport >= 0.01)
            {
                lastReport = done;
                progress.Report(new SongProgress("decoding", done));
            }
        }
        resampler.Flush();
        double duration = frames / (double)rate;
        if (frames == 0) throw new SongFileException(SongFileProblem.Corrupt, $"{name} holds no sound: it may be cut short or damaged.");
        if (duration < SongLimits.MinSeconds)
            throw new SongFileException(SongFileProblem.TooShort, $"The song is only {duration:0.0} s long; a level needs at least {SongLimits.MinSeconds:0} s.");
        int keep = Math.Min(outCount, (int)Math.Ceiling(duration * sampleRate));
        if (keep != output.Length) Array.Resize(ref output, keep);
        progress?.Report(new SongProgress("decoding", 1));
        return new DecodedSong
        {
            Samples = output,
            SampleRate = sampleRate,
            Duration = duration,
            Title = source.Title ?? name,
            Artist = source.Artist,
            Format = kind,
            SourceSampleRate = rate,
            SourceChannels = channels,
        };
    }

    private static SongFileException TooLong(double seconds, bool atLeast = false) =>
        new(SongFileProblem.TooLong, $"The song is {(atLeast ? "over " : "")}{(int)(seconds / 60)} min {(int)(seconds % 60)} s long; songs over {SongLimits.MaxSeconds / 60:0} minutes are refused.");

    /// <summary>Tells the container from the first bytes: "wav", "ogg", "mp3", "flac", or null.</summary>
    internal static string? Sniff(Stream s)
    {
        s.Seek(0, SeekOrigin.Begin);
        var head = new byte[12];
        int n = ReadUpTo(s, head);
        if (n >= 12 && head.AsSpan(0, 4).SequenceEqual("RIFF"u8) && head.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        if (n >= 4 && head.AsSpan(0, 4).SequenceEqual("OggS"u8)) return "ogg";
        if (n >= 4 && head.AsSpan(0, 4).SequenceEqual("fLaC"u8)) return "flac";
        long start = 0;
        if (n >= 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
            start = 10 + (head[6] << 21 | head[7] << 14 | head[8] << 7 | head[9]) + ((head[5] & 0x10) != 0 ? 10 : 0);
        return Mpeg.FindFrames(s, start) ? "mp3" : null;
    }

    internal static int ReadUpTo(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int r = s.Read(into[got..]);
            if (r == 0) break;
            got += r;
        }
        return got;
    }
}
