/*
 * Decodes WAV sound into interleaved float samples. The constructor walks the file's chunks,
 * noting the format, the place of the sound data and any tags, then validates them and returns to
 * the data. Read carries on from there in whole frames, counting down the bytes left, so nothing
 * else may move the stream between calls. A stream that cannot seek ends the walk at its data
 * chunk, so its format must come earlier and tags after the sound are not seen.
 */
using System.Buffers.Binary;
using System.Text;

namespace Rollbeat.Songs;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32/64-bit float, any channel count,
/// plain or WAVE_FORMAT_EXTENSIBLE. Title and artist come from a LIST/INFO chunk (INAM, IART).
/// </summary>
internal sealed class WavSource : IPcmSource
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    private readonly Stream _stream;
    private readonly int _bytesPerSample;
    private readonly bool _float;
    /// <summary>
    /// Bytes of sound still to read: a whole number of frames from the constructor on, as Read
    /// takes whole frames off it.
    /// </summary>
    private long _dataLeft;
    private byte[] _raw = [];

    public int SampleRate { get; }
    public int Channels { get; }
    public long? TotalFrames { get; }
    public string? Title { get; }
    public string? Artist { get; }

    public WavSource(Stream stream)
    {
        _stream = stream;
        Span<byte> head = stackalloc byte[12];
        if (!ReadFully(head)) throw Truncated();
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new SongFileException(SongFileProblem.NotAudio, "This is not a WAV file.");

        // Here and for dataStart, -1 marks a chunk not yet found; the check after the loop relies
        // on it.
        int formatTag = -1, bits = 0, channels = 0, rate = 0, blockAlign = 0;
        long dataStart = -1, dataSize = 0;
        string? title = null, artist = null;
        Span<byte> chunk = stackalloc byte[8];
        while (ReadFully(chunk))
        {
            var id = Encoding.ASCII.GetString(chunk[..4]);
            // Held as long so that adding the pad byte or the stream position cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id == "fmt ")
            {
                // 16 bytes is the least that holds the fields below, the last being the two bytes
                // at offset 14.
                if (size < 16 || size > 1024) throw new SongFileException(SongFileProblem.Corrupt, "The WAV file's format chunk is damaged.");
                var fmt = new byte[size];
                if (!ReadFully(fmt)) throw Truncated();
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                // Capped before the cast, so an absurd rate stays a large positive number and is
                // refused by the range check.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The extensible form names the real encoding in the first two bytes of its sub-format GUID.
                if (formatTag == FormatExtensible && size >= 40) formatTag = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
            }
            else if (id == "data")
            {
                dataStart = _stream.CanSeek ? _stream.Position : 0;
                long left = _stream.CanSeek ? _stream.Length - _stream.Position : long.MaxValue;
                // Streamed recordings leave the size unset; take the data to the end of the file.
                dataSize = size is 0 or 0xFFFFFFFF ? left : size;
                if (dataSize > left) throw Truncated();
                // Without seeking, the next bytes are the samples themselves, so the walk has to
                // stop and leave them for Read.
                if (!_stream.CanSeek) break;
                // Chunks are padded to an even length: a size of 5 moves on by 6. Landing past the
                // end is harmless, as the next header read fails and ends the loop.
                _stream.Seek(dataSize + (dataSize & 1), SeekOrigin.Current);
            }
            else if (id == "LIST" && size >= 4 && size < 1 << 20)
            {
                var list = new byte[size];
                if (!ReadFully(list)) break;
                if (list.AsSpan(0, 4).SequenceEqual("INFO"u8)) ReadInfo(list.AsSpan(4), ref title, ref artist);
                if ((size & 1) == 1) _stream.ReadByte();
            }
            else
            {
                if (!_stream.CanSeek) { Skip(size + (size & 1)); continue; }
                // A chunk claiming more than the file holds ends the walk without an error; the
                // checks below decide whether enough was found.
                if (_stream.Position + size > _stream.Length) break;
                _stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        // With both chunks missing the file is reported as cut short; with one missing, the
        // message names it.
        if (formatTag < 0 || dataStart < 0)
            throw formatTag < 0 && dataStart < 0 ? Truncated() : new SongFileException(SongFileProblem.Corrupt, "The WAV file has no " + (formatTag < 0 ? "format" : "sound data") + " chunk.");
        _float = formatTag == FormatFloat;
        if (formatTag is not (FormatPcm or FormatFloat) || (_float ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32)))
            throw new SongFileException(SongFileProblem.Unsupported, $"This WAV file's encoding (format {formatTag}, {bits} bits) is not supported; use plain PCM or float WAV, Ogg Vorbis or MP3.");
        if (channels < 1 || channels > 32) throw new SongFileException(SongFileProblem.Corrupt, $"The WAV file says it has {channels} channels.");
        if (rate < SongLimits.MinSampleRate || rate > SongLimits.MaxSampleRate)
            throw new SongFileException(SongFileProblem.Unsupported, $"A sample rate of {rate} Hz is not supported (8 to 192 kHz are).");
        _bytesPerSample = bits / 8;
        // The frame size comes from the sample size and channel count, whatever the header says,
        // because Read steps by that same product: 24-bit stereo gives 3 * 2 = 6 bytes.
        if (blockAlign != _bytesPerSample * channels) blockAlign = _bytesPerSample * channels;
        Title = title;
        Artist = artist;
        SampleRate = rate;
        Channels = channels;
        TotalFrames = dataSize / blockAlign;
        // Leaves out a broken last frame: 1003 bytes at 4 a frame make 250 frames and 1000 bytes.
        _dataLeft = TotalFrames.Value * blockAlign;
        if (_stream.CanSeek) _stream.Seek(dataStart, SeekOrigin.Begin);
    }

    private static void ReadInfo(ReadOnlySpan<byte> info, ref string? title, ref string? artist)
    {
        while (info.Length >= 8)
        {
            var id = Encoding.ASCII.GetString(info[..4]);
            // Limited to the bytes present, so an entry with too large a size gives the text there
            // is instead of overrunning the slice.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info[4..]), (uint)(info.Length - 8));
            var text = Encoding.UTF8.GetString(info.Slice(8, size)).TrimEnd('\0', ' ');
            if (id == "INAM" && text.Length > 0) title = text;
            if (id == "IART" && text.Length > 0) artist = text;
            // The pad byte may be missing at the end: with 13 bytes left and a size of 5, 8 + 5 +
            // 1 = 14 is cut to 13.
            info = info[Math.Min(info.Length, 8 + size + (size & 1))..];
        }
    }

    public int Read(float[] buffer)
    {
        int frameBytes = _bytesPerSample * Channels;
        // Whole frames that fit both the buffer and the data left: 1000 floats at 6 channels take
        // 166 frames, or 996 values. The result counts values, not frames, and is 0 at the end or
        // when the buffer is smaller than one frame.
        int frames = (int)Math.Min(buffer.Length / Channels, _dataLeft / frameBytes);
        if (frames <= 0) return 0;
        int bytes = frames * frameBytes;
        if (_raw.Length < bytes) _raw = new byte[bytes];
        int got = 0;
        while (got < bytes)
        {
            // A stream may hand over fewer bytes than asked, hence the loop; 0 means it ended
            // before the promised size.
            int n = _stream.Read(_raw, got, bytes - got);
            if (n == 0) throw Truncated();
            got += n;
        }
        _dataLeft -= bytes;
        int count = frames * Channels;
        var raw = _raw.AsSpan(0, bytes);
        switch (_bytesPerSample, _float)
        {
            // 8-bit samples are unsigned with silence at 128; the wider integer forms are signed.
            case (1, false): for (int i = 0; i < count; i++) buffer[i] = (raw[i] - 128) / 128f; break;
            case (2, false): for (int i = 0; i < count; i++) buffer[i] = BinaryPrimitives.ReadInt16LittleEndian(raw[(2 * i)..]) / 32768f; break;
            case (3, false):
                for (int i = 0; i < count; i++)
                {
                    // The sbyte cast carries the sign into the upper bits: FF FF FF becomes 255 |
                    // 65280 | -65536 = -1. With a plain byte it would be 16777215.
                    int v = raw[3 * i] | raw[3 * i + 1] << 8 | (sbyte)raw[3 * i + 2] << 16;
                    buffer[i] = v / 8388608f;
                }
                break;
            // Divided as double, so the value is rounded once, at the cast to float.
            case (4, false): for (int i = 0; i < count; i++) buffer[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(raw[(4 * i)..]) / 2147483648.0); break;
            case (4, true): for (int i = 0; i < count; i++) buffer[i] = Clean(BinaryPrimitives.ReadSingleLittleEndian(raw[(4 * i)..])); break;
            // The constructor's checks leave just 64-bit float for this case. A double too large
            // for float becomes infinity in the cast, and Clean turns that into 0.
            default: for (int i = 0; i < count; i++) buffer[i] = Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(raw[(8 * i)..])); break;
        }
        return count;
    }

    // Float files may hold NaN or huge values; they must not poison the analysis.
    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -4f, 4f) : 0f;

    /// <summary>
    /// False means the stream ended before the span was full; bytes already read stay consumed.
    /// </summary>
    private bool ReadFully(Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = _stream.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// Passes over bytes by reading them, for streams that cannot seek. An early end is not
    /// reported here: the next chunk header fails to read and ends the walk.
    /// </summary>
    private void Skip(long count)
    {
        var scratch = new byte[4096];
        while (count > 0)
        {
            int n = _stream.Read(scratch, 0, (int)Math.Min(scratch.Length, count));
            if (n == 0) return;
            count -= n;
        }
    }

    private static SongFileException Truncated() => new(SongFileProblem.Corrupt, "The WAV file ends early: it looks cut short.");

    /// <summary>
    /// Leaves the stream open; closing it is up to whoever passed it in.
    /// </summary>
    public void Dispose() { }
}
