/*
 * Decodes a PNG file into plain RGBA bytes so that tests can check single pixels and count
 * colours. Read walks the chunks, joins the IDAT bodies, inflates them, undoes each row's filter
 * and widens every pixel to four bytes. At and DistinctColours only index the finished array, so
 * no file stays open after Read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rollbeat.Tests.Desktop;

/// <summary>A minimal PNG reader (8-bit RGB/RGBA/grey, not interlaced): enough to look at the game's screenshots.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Rgba { get; private init; } = Array.Empty<byte>();

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The 12 is what surrounds a chunk's body: 4 bytes of length, 4 of type before it and
            // 4 of checksum after it. The checksum is stepped over unread.
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("truncated PNG chunk");
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (bitDepth != 8) throw new InvalidDataException($"bit depth {bitDepth} is not read");
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not read") };
        // The IDAT bodies are one zlib stream cut into pieces, so inflating waits until all are
        // joined. Writing left the position at the end, hence the rewind.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: 540 RGB pixels take 1 + 1620
        // bytes.
        if (bytes.Length < (stride + 1) * height) throw new InvalidDataException("PNG image data is short");
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, one whole pixel apart, not one byte. All
                // three are already unfiltered: cur is rewritten in place from the left, and prev
                // is the finished row above. Outside the picture they count as 0, which the fresh
                // prev gives the first row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException("bad PNG filter") };
                // The cast wraps modulo 256, as PNG filters need: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 3: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    default: Array.Copy(cur, s, rgba, o, 4); break;
                }
            }
            (cur, prev) = (prev, cur);
        }
        return new PngImage { Width = width, Height = height, Rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // The order of the tests settles ties: a first, then b, then c. With a = 10, b = 20, c =
        // 12, p is 18 and the distances are 8, 2 and 6, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Alpha is dropped. Keep x below Width: x = Width lands on the next row's first pixel.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
    }

    /// <summary>How many different colours the picture holds (to tell a drawn frame from a blank one).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Alpha is left out of the key, so pixels differing only in alpha count once.
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }
}
