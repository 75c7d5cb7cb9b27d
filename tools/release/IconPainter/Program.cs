/*
 * Paints the game icon at several sizes and writes it as separate PNG files plus one ICO and one
 * ICNS file. Each size is painted on its own and encoded once by Png; the top-level code keeps the
 * encoded bytes by size, and Containers wraps those same bytes without re-encoding them. A wrong
 * argument count returns 2, and a completed run returns 0.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Rollbeat.Platform.Raylib;

// Usage: IconPainter OUT_DIR
// Writes rollbeat-<N>.png for the sizes Linux desktops look for, rollbeat.ico and rollbeat.icns.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconPainter OUT_DIR");
    return 2;
}
// Creates missing parent directories and accepts one that already exists; FullName makes the path
// absolute.
var outDir = Directory.CreateDirectory(args[0]).FullName;
int[] pngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
// Size 1024 is added only for the ICNS file and gets no PNG file of its own. A size used by either
// container below must be in this dictionary, or the lookup throws.
var png = pngSizes.Concat(new[] { 1024 }).ToDictionary(s => s, s => Png.Encode(GameIcon.Paint(s), s, s));
foreach (var s in pngSizes) File.WriteAllBytes(Path.Combine(outDir, $"rollbeat-{s}.png"), png[s]);
File.WriteAllBytes(Path.Combine(outDir, "rollbeat.ico"), Containers.Ico(new[] { 16, 24, 32, 48, 64, 256 }.Select(s => (s, png[s]))));
File.WriteAllBytes(Path.Combine(outDir, "rollbeat.icns"), Containers.Icns(new[]
{
    ("icp4", png[16]), ("icp5", png[32]), ("icp6", png[64]), ("ic07", png[128]), ("ic08", png[256]), ("ic09", png[512]), ("ic10", png[1024]),
}));
Console.WriteLine($"icons written to {outDir}");
return 0;

/// <summary>8-bit RGBA PNG, one IDAT chunk.</summary>
static class Png
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, since disposing writes the final
        // block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                // Rows are packed without padding, so rgba must hold at least width * height * 4
                // bytes, top row first.
                z.Write(rgba, y * width * 4, width * 4);
            }
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        // The length counts only the body, while the checksum covers the type and the body; this
        // is why the two are joined first.
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    private static uint Crc32(byte[] data)
    {
        // The bitwise, reflected CRC-32 that PNG requires, starting with all bits set and inverted
        // at the end. The ASCII digits 123456789 give CBF43926.
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>Icon containers that hold PNG images as they are (both formats allow it).</summary>
static class Containers
{
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        // Image data begins after the 6-byte header and one 16-byte entry per image: with six
        // images the first offset is 102.
        int offset = 6 + 16 * list.Count;
        foreach (var (size, data) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            // BinaryWriter writes little-endian, as ICO needs; ICNS and PNG are big-endian and use
            // BinaryPrimitives instead.
            w.Write(data.Length); w.Write(offset);
            offset += data.Length;
        }
        // The data must follow in the same order as the entries, because the offsets were summed
        // in that order.
        foreach (var (_, data) in list) w.Write(data);
        return s.ToArray();
    }

    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var body = new MemoryStream();
        Span<byte> n = stackalloc byte[4];
        foreach (var (type, data) in images)
        {
            body.Write(Encoding.ASCII.GetBytes(type));
            // The stored length includes the 8 bytes of type and length, so 100 bytes of PNG are
            // recorded as 108. The file header below counts itself in the same way.
            BinaryPrimitives.WriteInt32BigEndian(n, data.Length + 8);
            body.Write(n);
            body.Write(data);
        }
        var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes("icns"));
        BinaryPrimitives.WriteInt32BigEndian(n, (int)body.Length + 8);
        file.Write(n);
        body.WriteTo(file);
        return file.ToArray();
    }
}
