/*
 * Looks for the title and artist in the ID3v2 tag at the front, then fills whatever is still
 * missing from the 128-byte ID3v1 block at the end. The front tag is loaded whole and walked frame
 * by frame, each text decoded by its leading encoding byte. Either value may stay null. The stream
 * is left where the last read ended, so callers must seek before using it.
 */
using System.Text;

namespace Rollbeat.Songs;

/// <summary>Title and artist from an MP3's ID3v2 header (versions 2.2 to 2.4) or, failing that, its ID3v1 tail.</summary>
internal static class Id3Tags
{
    public static (string? Title, string? Artist) Read(Stream s)
    {
        string? title = null, artist = null;
        try
        {
            s.Seek(0, SeekOrigin.Begin);
            var head = new byte[10];
            if (s.Read(head, 0, 10) == 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
            {
                int version = head[3];
                int size = SyncSafe(head, 6);
                // Caps the buffer a header can ask for at just under 16 MB; a larger tag is
                // skipped and the tail still tried.
                if (size > 0 && size < 16 << 20)
                {
                    var tag = new byte[size];
                    int got = s.Read(tag, 0, size);
                    ReadV2(tag.AsSpan(0, got), version, ref title, ref artist);
                }
            }
            if ((title == null || artist == null) && s.Length >= 128)
            {
                s.Seek(-128, SeekOrigin.End);
                var tail = new byte[128];
                if (s.Read(tail, 0, 128) == 128 && tail[0] == 'T' && tail[1] == 'A' && tail[2] == 'G')
                {
                    title ??= VorbisSource.NonEmpty(Latin1(tail.AsSpan(3, 30)));
                    artist ??= VorbisSource.NonEmpty(Latin1(tail.AsSpan(33, 30)));
                }
            }
        }
        catch (IOException) { }
        // An IOException also ends here, keeping what was found before it.
        return (title, artist);
    }

    private static void ReadV2(ReadOnlySpan<byte> tag, int version, ref string? title, ref string? artist)
    {
        int idLen = version == 2 ? 3 : 4, headLen = version == 2 ? 6 : 10;
        while (tag.Length >= headLen && tag[0] != 0)
        {
            var id = Encoding.ASCII.GetString(tag[..idLen]);
            int size = version switch
            {
                2 => tag[3] << 16 | tag[4] << 8 | tag[5],
                4 => SyncSafe(tag, 4),
                _ => tag[4] << 24 | tag[5] << 16 | tag[6] << 8 | tag[7],
            };
            // The plain 32-bit size turns negative when its top bit is set, and Slice would throw
            // past the end, so either stops the walk.
            if (size <= 0 || size > tag.Length - headLen) break;
            var body = tag.Slice(headLen, size);
            if (id is "TIT2" or "TT2") title ??= VorbisSource.NonEmpty(Text(body));
            if (id is "TPE1" or "TP1") artist ??= VorbisSource.NonEmpty(Text(body));
            tag = tag[(headLen + size)..];
        }
    }

    /// <summary>
    /// Seven bits count per byte: 0, 0, 2, 1 gives 2 * 128 + 1 = 257.
    /// </summary>
    private static int SyncSafe(ReadOnlySpan<byte> b, int at) => b[at] << 21 | b[at + 1] << 14 | b[at + 2] << 7 | b[at + 3];

    private static string Text(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2) return "";
        var data = body[1..];
        // Encoding 1 is UTF-16 with a byte order mark: FE FF is dropped and the rest swapped, FF
        // is dropped with its partner, and unmarked text is read as little-endian.
        string text = body[0] switch
        {
            1 => Encoding.Unicode.GetString(data.Length >= 2 && data[0] == 0xFE && data[1] == 0xFF ? Swap(data[2..]) : data.Length >= 2 && data[0] == 0xFF ? data[2..] : data),
            2 => Encoding.BigEndianUnicode.GetString(data),
            3 => Encoding.UTF8.GetString(data),
            _ => Latin1(data),
        };
        int end = text.IndexOf('\0');
        return end >= 0 ? text[..end] : text;
    }

    private static byte[] Swap(ReadOnlySpan<byte> be)
    {
        var le = be.ToArray();
        // An odd last byte has no partner and stays put.
        for (int i = 0; i + 1 < le.Length; i += 2) (le[i], le[i + 1]) = (le[i + 1], le[i]);
        return le;
    }

    private static string Latin1(ReadOnlySpan<byte> b) => Encoding.Latin1.GetString(b).TrimEnd('\0', ' ');
}
