/*
 * Decodes MPEG audio by wrapping NLayer's MpegFile. The constructor reads the tags, rewinds, opens
 * the decoder and checks its format, so Read can rely on at least one channel. Unexpected decoder
 * exceptions become a Corrupt error.
 */
using NLayer;

namespace Rollbeat.Songs;

/// <summary>MPEG audio (MP3, and layers 1 and 2) through NLayer; tags from ID3v2 or ID3v1.</summary>
internal sealed class Mp3Source : IPcmSource
{
    private readonly MpegFile _file;

    public int SampleRate { get; }
    public int Channels { get; }
    public long? TotalFrames { get; }
    public string? Title { get; }
    public string? Artist { get; }

    public Mp3Source(Stream stream)
    {
        (Title, Artist) = Id3Tags.Read(stream);
        // Reading tags moved the stream, and the decoder must start from the first byte.
        stream.Seek(0, SeekOrigin.Begin);
        try
        {
            _file = new MpegFile(stream);
            SampleRate = _file.SampleRate;
            Channels = _file.Channels;
            long length = _file.Length; // bytes of 32-bit float samples over all channels
            // Stereo takes 8 bytes a frame, so 352,800 bytes make 44,100 frames; a length that is
            // not positive gives null.
            TotalFrames = length > 0 && Channels > 0 ? length / (4L * Channels) : null;
        }
        catch (Exception e) when (e is not SongFileException and not OperationCanceledException and not IOException)
        {
            // The filter lets SongFileException through, so a file that vanished mid-read is not
            // reported as damaged.
            throw new SongFileException(SongFileProblem.Corrupt, "The MP3 file is damaged: its frames cannot be read.", e);
        }
        if (Channels < 1 || SampleRate < SongLimits.MinSampleRate || SampleRate > SongLimits.MaxSampleRate)
            throw new SongFileException(SongFileProblem.Corrupt, "The MP3 file is damaged: it has no valid audio frames.");
    }

    public int Read(float[] buffer)
    {
        // Rounds down to whole frames: 4,097 stereo samples become 4,096.
        int want = buffer.Length - buffer.Length % Channels;
        try
        {
            return _file.ReadSamples(buffer, 0, want);
        }
        catch (Exception e) when (e is not SongFileException and not OperationCanceledException and not IOException)
        {
            throw new SongFileException(SongFileProblem.Corrupt, "The MP3 file is damaged part way through.", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
