using System.Buffers.Binary;

namespace Rollbeat.Platform;

/// <summary>Recognises Ogg Vorbis and WAV files and reads their length from the headers alone.</summary>
public static class AudioFiles
{
    /// <summary>A clip from file bytes, or null when they are neither a readable Ogg Vorbis nor a WAV file.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes)
    {
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
        {
            var len = OggLength(bytes);
            return len == null ? null : new AudioClip(name, bytes, ".ogg", len.Value);
        }
        if (bytes.Length >= 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F' && bytes[8] == 'W' && bytes[9] == 'A')
        {
            var len = WavLength(bytes);
            return len == null ? null : new AudioClip(name, bytes, ".wav", len.Value);
        }
        return null;
    }

    /// <summary>Length of an Ogg Vorbis stream: the last page's granule position over the sample rate.</summary>
    internal static double? OggLength(byte[] b)
    {
        // The identification header sits in the first page: "\x01vorbis", version, channels, rate.
        int id = IndexOf(b, "\u0001vorbis"u8, 0, Math.Min(b.Length, 512));
        if (id < 0 || id + 16 > b.Length) return null;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(id + 12));
        if (rate == 0 || rate > 384000) return null;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S' && b[i + 4] == 0)
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
                if (granule < 0) continue;
                return granule / (double)rate;
            }
        }
        return null;
    }

    /// <summary>
    /// The same length read from a file's first and last pages only: its head holds the identification header
    /// and its last 64 KB the last page's header (an Ogg page is at most 65,307 bytes), so a song need not be
    /// read whole to be checked.
    /// </summary>
    public static double? OggLength(Stream file)
    {
        const int Head = 512, Tail = 65536 + 27;
        long length = file.Length;
        if (length <= Head + Tail)
        {
            var whole = new byte[length];
            file.Position = 0;
            file.ReadExactly(whole);
            return whole.Length >= 4 && whole.AsSpan(0, 4).SequenceEqual("OggS"u8) ? OggLength(whole) : null;
        }
        var b = new byte[Head + Tail];
        file.Position = 0;
        file.ReadExactly(b, 0, Head);
        file.Position = length - Tail;
        file.ReadExactly(b, Head, Tail);
        return b.AsSpan(0, 4).SequenceEqual("OggS"u8) ? OggLength(b) : null;
    }

    internal static double? WavLength(byte[] b)
    {
        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (size < 0) return null;
            if (id == "fmt " && pos + 24 <= b.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) return null;
                long avail = Math.Min((long)size, b.Length - pos - 8L);
                return avail / (double)(channels * (bits / 8) * rate);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle, int start, int end)
    {
        int i = hay.AsSpan(start, Math.Max(0, end - start)).IndexOf(needle);
        return i < 0 ? -1 : start + i;
    }
}
