using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Sprites once painted, kept in the data folder so later runs load them instead of painting them again.
/// A file is named by a hash of everything the picture is made from (its shapes, texts, picture file, the
/// size, the painter's version), so changed art never shows an old picture: it simply misses and is painted
/// anew. Files are compressed and written by temp-and-rename; a broken or foreign file reads as a miss.
/// </summary>
public sealed class ArtCache
{
    /// <summary>Raise when the painter draws any shape differently: every stored picture is then painted again.</summary>
    public const int PainterVersion = 1;
    /// <summary>Past this the oldest pictures are removed at start-up.</summary>
    public const long MaxBytes = 96L * 1024 * 1024;

    private static readonly byte[] Magic = "RBART1\0\0"u8.ToArray();
    private readonly string _dir;
    private readonly string _salt;
    private readonly ConditionalWeakTable<SpriteDef, string> _defHashes = new();
    private readonly object _hashLock = new();

    /// <param name="dir">the folder of the pictures (made when first written)</param>
    /// <param name="salt">what else the pictures depend on (the fonts, say); a change misses every picture</param>
    public ArtCache(string dir, string salt = "")
    {
        _dir = dir;
        _salt = salt;
    }

    public string Folder => _dir;

    /// <summary>The file name of <paramref name="def"/> painted at <paramref name="w"/> x <paramref name="h"/>.</summary>
    public string KeyOf(SpriteDef def, int w, int h)
    {
        string d;
        lock (_hashLock) d = _defHashes.GetValue(def, HashOf);
        return $"{d}_{w}x{h}";
    }

    public bool Has(string key) => File.Exists(PathOf(key));

    private string PathOf(string key) => Path.Combine(_dir, key[..2], key + ".art");

    /// <summary>The stored picture, or null when there is none or it cannot be read as one.</summary>
    public Painting? Load(string key)
    {
        Painting? p = null;
        try
        {
            // Unbuffered: the decompressor reads in large blocks with a buffer of its own (pooled), and a 64 KB
            // buffer per picture would be garbage for every picture loaded while a level plays.
            using var f = new FileStream(PathOf(key), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            Span<byte> head = stackalloc byte[Magic.Length + 9];
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) != head.Length || !head[..Magic.Length].SequenceEqual(Magic)) return null;
            int w = BitConverter.ToInt32(head[Magic.Length..]), h = BitConverter.ToInt32(head[(Magic.Length + 4)..]);
            bool opaque = head[Magic.Length + 8] != 0;
            if (w <= 0 || h <= 0 || (long)w * h > 4096 * 4096) return null;
            p = new Painting(w, h) { Opaque = opaque };
            using var z = new ZLibStream(f, CompressionMode.Decompress);
            if (z.ReadAtLeast(p.Writable, p.Length, throwOnEndOfStream: false) == p.Length) return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
        p?.Dispose();
        return null;
    }

    /// <summary>Stores a picture; a full disk or a read-only folder only means it is painted again next time.</summary>
    public void Save(string key, Painting p)
    {
        var path = PathOf(key);
        var tmp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unbuffered as in Load (pictures are stored while a first level plays): the head goes in one write.
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                Span<byte> head = stackalloc byte[17];
                Magic.CopyTo(head);
                BitConverter.TryWriteBytes(head[Magic.Length..], p.Width);
                BitConverter.TryWriteBytes(head[(Magic.Length + 4)..], p.Height);
                head[Magic.Length + 8] = p.Opaque ? (byte)1 : (byte)0;
                f.Write(head);
                using var z = new ZLibStream(f, CompressionLevel.Fastest);
                z.Write(p.Pixels);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            Log.Write($"art cache: could not keep a picture ({e.Message}); it will be painted again next time");
        }
    }

    /// <summary>Removes the oldest pictures while the folder holds more than <see cref="MaxBytes"/>, and leftover temp files.</summary>
    public void Prune()
    {
        try
        {
            if (!Directory.Exists(_dir)) return;
            var files = new DirectoryInfo(_dir).GetFiles("*", SearchOption.AllDirectories);
            foreach (var t in files.Where(f => f.Name.EndsWith(".tmp") && f.LastWriteTimeUtc < DateTime.UtcNow.AddMinutes(-10))) t.Delete();
            var art = files.Where(f => f.Name.EndsWith(".art")).OrderBy(f => f.LastWriteTimeUtc).ToList();
            long total = art.Sum(f => f.Length);
            foreach (var f in art)
            {
                if (total <= MaxBytes * 3 / 4 || (total <= MaxBytes && f == art[0])) break;
                total -= f.Length;
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"art cache: could not tidy {_dir}: {e.Message}"); }
    }

    private string HashOf(SpriteDef def)
    {
        var buf = new MemoryStream();
        var w = new BinaryWriter(buf, Encoding.UTF8);
        w.Write(PainterVersion);
        w.Write(_salt);
        w.Write(def.ImagePath ?? "");
        if (def.ImagePath != null && Resources.FindFile(def.ImagePath, "", ".png") is { } file)
        {
            var info = new FileInfo(file);
            w.Write(info.Length);
            w.Write(info.LastWriteTimeUtc.Ticks);
        }
        foreach (var op in def.Ops) Write(w, op);
        w.Flush();
        return Convert.ToHexStringLower(Sha256.HashData(buf.GetBuffer().AsSpan(0, (int)buf.Length)), 0, 16);
    }

    private static void Write(BinaryWriter w, SpriteOp op)
    {
        w.Write(op.GetType().Name);
        switch (op)
        {
            case RoundRectOp r: V(w, r.Area); w.Write(r.Radius); C(w, r.Top); C(w, r.Bottom ?? r.Top); w.Write(r.Bottom.HasValue); w.Write(r.Outline); break;
            case EllipseOp e: V(w, e.Area); C(w, e.Fill); C(w, e.Edge ?? e.Fill); w.Write(e.Edge.HasValue); break;
            case RingOp g: w.Write(g.Center.X); w.Write(g.Center.Y); w.Write(g.Radius); w.Write(g.Thickness); C(w, g.Color); w.Write(g.StartDeg); w.Write(g.EndDeg); break;
            case StarOp s: w.Write(s.Center.X); w.Write(s.Center.Y); w.Write(s.Outer); w.Write(s.Inner); w.Write(s.Points); C(w, s.Color); w.Write(s.RotationDeg); break;
            case PolygonOp p: w.Write(p.Points.Length); foreach (var q in p.Points) { w.Write(q.X); w.Write(q.Y); } C(w, p.Color); break;
            case LineOp l: w.Write(l.From.X); w.Write(l.From.Y); w.Write(l.To.X); w.Write(l.To.Y); w.Write(l.Width); C(w, l.Color); break;
            case TextOp t: w.Write(t.Text); w.Write(t.Center.X); w.Write(t.Center.Y); w.Write(t.Height); C(w, t.Color); break;
            default: w.Write(op.ToString() ?? ""); break;
        }
    }

    private static void V(BinaryWriter w, System.Numerics.Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    private static void C(BinaryWriter w, Color4 c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
}
