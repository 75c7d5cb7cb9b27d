namespace Rollbeat.Songs;

/// <summary>Finds MPEG audio frames: a file counts as MP3 only where several frame headers follow each other exactly.</summary>
internal static class Mpeg
{
    private static readonly IReadOnlyList<int> Rates = [44100, 48000, 32000];
    // Layer 3 bit rates in kbit/s, MPEG-1 and MPEG-2/2.5.
    private static readonly IReadOnlyList<int> BitRatesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly IReadOnlyList<int> BitRatesV2L3 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];

    /// <summary>True when three frames in a row start within the first 64 KB after <paramref name="start"/>.</summary>
    public static bool FindFrames(Stream s, long start)
    {
        if (start >= s.Length) return false;
        s.Seek(start, SeekOrigin.Begin);
        var buf = new byte[65536 + 8192];
        int n = SongDecoder.ReadUpTo(s, buf);
        for (int i = 0; i + 4 <= Math.Min(n, 65536); i++)
        {
            int at = i, found = 0;
            while (at + 4 <= n && FrameLength(buf.AsSpan(at)) is int len and > 0)
            {
                found++;
                at += len;
                if (found == 3) return true;
            }
            // A very short file: frames that run exactly to its end.
            if (found >= 2 && at == n && n < buf.Length) return true;
        }
        return false;
    }

    /// <summary>The byte length of the layer 3 frame whose header starts <paramref name="h"/>, or 0.</summary>
    public static int FrameLength(ReadOnlySpan<byte> h)
    {
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return 0;
        int version = (h[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        int layer = (h[1] >> 1) & 3;   // 1: layer 3
        int bitrateIndex = h[2] >> 4, rateIndex = (h[2] >> 2) & 3, padding = (h[2] >> 1) & 1;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) return 0;
        int rate = Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        int kbps = (version == 3 ? BitRatesV1L3 : BitRatesV2L3)[bitrateIndex];
        int samples = version == 3 ? 1152 : 576;
        return samples / 8 * kbps * 1000 / rate + padding;
    }
}
