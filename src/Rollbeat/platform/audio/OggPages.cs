using System.Buffers.Binary;

namespace Rollbeat.Platform;

/// <summary>Checks an Ogg Vorbis file's page structure from end to end, without decoding its sound.</summary>
public static class OggPages
{
    /// <summary>
    /// Walks the Ogg pages end to end: each one whole, its checksum right, its sequence in order; the
    /// Vorbis headers first and an end-of-stream page last. A cut-off or garbled song fails here.
    /// </summary>
    public static string? Problem(byte[] b)
    {
        int pos = 0, pages = 0;
        uint serial = 0, expectSequence = 0;
        bool ended = false;
        while (pos < b.Length)
        {
            if (ended) return "the song has data after its end";
            if (pos + 27 > b.Length || b[pos] != 'O' || b[pos + 1] != 'g' || b[pos + 2] != 'g' || b[pos + 3] != 'S' || b[pos + 4] != 0)
                return $"the song is not a whole Ogg stream (byte {pos})";
            byte flags = b[pos + 5];
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 14));
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 18));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 22));
            int segments = b[pos + 26];
            if (pos + 27 + segments > b.Length) return "the song is cut off";
            int body = 0;
            for (int i = 0; i < segments; i++) body += b[pos + 27 + i];
            int size = 27 + segments + body;
            if (pos + size > b.Length) return "the song is cut off";
            if (pages == 0) serial = pageSerial;
            else if (pageSerial != serial) return "the song holds more than one stream";
            if (sequence != expectSequence) return "the song's pages are out of order";
            if (Checksum(b.AsSpan(pos, size)) != crc) return $"the song is damaged (page {pages})";
            if (pages == 0 && !b.AsSpan(pos + 27 + segments, body).StartsWith("\u0001vorbis"u8)) return "the song is not Ogg Vorbis";
            ended = (flags & 4) != 0;
            expectSequence++;
            pages++;
            pos += size;
        }
        if (pages < 3) return "the song has no sound";
        return ended ? null : "the song is cut off";
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The page checksum Ogg uses (polynomial 0x04C11DB7, no reflection), with the checksum field counted as zero.</summary>
    public static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte v = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[((crc >> 24) & 0xFF) ^ v];
        }
        return crc;
    }
}
