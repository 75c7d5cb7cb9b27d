using NVorbis;

namespace Rollbeat.Songs;

/// <summary>
/// Ogg Vorbis through our own decoder, which decodes into buffers made once (NVorbis, which allocates
/// about half a megabyte a second of sound, only for the rare streams with the old type-0 floors);
/// title and artist from the Vorbis comments.
/// </summary>
internal sealed class VorbisSource : IPcmSource
{
    private readonly VorbisDecoder? _decoder;
    private readonly VorbisReader? _reader;

    public int SampleRate { get; }
    public int Channels { get; }
    public long? TotalFrames { get; }
    public string? Title { get; }
    public string? Artist { get; }

    public VorbisSource(Stream stream)
    {
        if (!EndsWithLastPage(stream, out long lastGranule))
            throw new SongFileException(SongFileProblem.Corrupt, "The Ogg file ends early: it looks cut short.");
        stream.Seek(0, SeekOrigin.Begin);
        try
        {
            _decoder = new VorbisDecoder(stream);
            SampleRate = _decoder.SampleRate;
            Channels = _decoder.Channels;
            TotalFrames = lastGranule > 0 ? lastGranule : null;
            Title = NonEmpty(_decoder.Title);
            Artist = NonEmpty(_decoder.Artist);
        }
        catch (NotSupportedException)
        {
            stream.Seek(0, SeekOrigin.Begin);
            _reader = OpenWithNVorbis(stream);
            SampleRate = _reader.SampleRate;
            Channels = _reader.Channels;
            TotalFrames = CountFrames(_reader);
            Title = NonEmpty(_reader.Tags?.Title);
            Artist = NonEmpty(_reader.Tags?.Artist);
        }
        catch (Exception e) when (e is not SongFileException and not OperationCanceledException)
        {
            throw new SongFileException(SongFileProblem.Corrupt, "The Ogg file is damaged: its Vorbis headers cannot be read.", e);
        }
        if (Channels < 1 || SampleRate < SongLimits.MinSampleRate || SampleRate > SongLimits.MaxSampleRate)
            throw new SongFileException(SongFileProblem.Unsupported, $"An Ogg stream of {Channels} channels at {SampleRate} Hz is not supported.");
    }

    private static VorbisReader OpenWithNVorbis(Stream stream)
    {
        try
        {
            return new VorbisReader(stream, closeOnDispose: false) { ClipSamples = true };
        }
        catch (Exception e) when (e is not SongFileException and not OperationCanceledException)
        {
            throw new SongFileException(SongFileProblem.Corrupt, "The Ogg file is damaged: its Vorbis headers cannot be read.", e);
        }
    }

    /// <summary>
    /// A whole Ogg stream ends on a complete page marked end-of-stream; a file cut short does not
    /// (the decoder alone would just play the part that is there).
    /// </summary>
    private static bool EndsWithLastPage(Stream s, out long granule)
    {
        granule = -1;
        long length = s.Length;
        int tail = (int)Math.Min(length, 65536 + 282);
        var buf = new byte[tail];
        s.Seek(length - tail, SeekOrigin.Begin);
        if (SongDecoder.ReadUpTo(s, buf) != tail) return false;
        for (int i = tail - 27; i >= 0; i--)
        {
            if (buf[i] != 'O' || buf[i + 1] != 'g' || buf[i + 2] != 'g' || buf[i + 3] != 'S' || buf[i + 4] != 0) continue;
            int segments = buf[i + 26];
            if (i + 27 + segments > tail) continue;
            int body = 0;
            for (int k = 0; k < segments; k++) body += buf[i + 27 + k];
            if (i + 27 + segments + body != tail) continue;
            granule = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6));
            return (buf[i + 5] & 4) != 0;
        }
        return false;
    }

    /// <summary>
    /// The stream's length from its pages' sample positions, or null when they do not tell it: some
    /// encoders number the first page of sound from a negative sample, which players take and the
    /// decoder's count refuses, while the sound itself decodes whole.
    /// </summary>
    private static long? CountFrames(VorbisReader reader)
    {
        try { return reader.TotalSamples is > 0 and var total ? total : null; }
        catch (InvalidDataException) { return null; }
    }

    internal static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    public int Read(float[] buffer)
    {
        int want = buffer.Length - buffer.Length % Channels;
        try
        {
            return _decoder?.Read(buffer) ?? _reader!.ReadSamples(buffer, 0, want);
        }
        catch (Exception e) when (e is not SongFileException and not OperationCanceledException and not IOException)
        {
            throw new SongFileException(SongFileProblem.Corrupt, "The Ogg file is damaged part way through.", e);
        }
    }

    public void Dispose() => _reader?.Dispose();
}
