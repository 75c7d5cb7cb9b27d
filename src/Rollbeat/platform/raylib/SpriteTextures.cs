using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// GPU textures of sprites, painted once per sprite and size and then reused. Sizes are rounded up a
/// small step ladder on the longer side with the aspect kept, so a sprite that grows in a tween needs
/// only a few paintings; a frame paints at most a few new ones and stretches an older one meanwhile.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private sealed class Entry { public Texture2D Tex; public long LastUsed; public int W, H; public bool Opaque; }

    private readonly Dictionary<(SpriteDef, int, int), Entry> _cache = new();
    private readonly Dictionary<SpriteDef, List<Entry>> _byDef = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, RgbaImage?> _images = new();
    private readonly FontSet _fonts;
    private long _frame, _pixels;
    private int _paintedThisFrame;
    private const int MaxPaintsPerFrame = 6, MaxSide = 1024;
    private const long PixelBudget = 24L * 1024 * 1024;

    public SpriteTextures(FontSet fonts) { _fonts = fonts; }

    public void BeginFrame() { _frame++; _paintedThisFrame = 0; }

    /// <summary>How many times a sprite was drawn from a stand-in painting (or not at all) since start; a cache of drawn sprites must not keep such a frame.</summary>
    public long StandIns { get; private set; }

    /// <summary>The painting size for a drawn size in window pixels.</summary>
    public static (int W, int H) Quantize(float w, float h)
    {
        w = MathF.Max(w, 1); h = MathF.Max(h, 1);
        float longSide = MathF.Max(w, h);
        float step = 16;
        while (step < longSide && step < MaxSide) step *= 1.1892f; // four steps per doubling
        step = MathF.Min(MathF.Ceiling(step), MaxSide);
        float k = step / longSide;
        return (Math.Max(1, (int)MathF.Round(w * k)), Math.Max(1, (int)MathF.Round(h * k)));
    }

    public Texture2D? Get(SpriteDef def, float drawW, float drawH)
    {
        var (w, h) = Quantize(drawW, drawH);
        if (_cache.TryGetValue((def, w, h), out var e)) { e.LastUsed = _frame; return e.Tex; }
        if (_paintedThisFrame >= MaxPaintsPerFrame && _byDef.TryGetValue(def, out var older) && older.Count > 0)
        {
            // Over this frame's budget: stretch the nearest painting until a later frame paints this size.
            var best = older.MinBy(o => MathF.Abs(o.W - w) + MathF.Abs(o.H - h))!;
            best.LastUsed = _frame;
            StandIns++;
            return best.Tex;
        }
        _paintedThisFrame++;
        var px = SpriteRasterizer.Rasterize(def, w, h, (t, ph) => _fonts.Mask(t, ph), LoadImage);
        var tex = Upload(px, w, h);
        e = new Entry { Tex = tex, LastUsed = _frame, W = w, H = h, Opaque = AllOpaque(px) };
        _cache[(def, w, h)] = e;
        if (!_byDef.TryGetValue(def, out var list)) _byDef[def] = list = new List<Entry>();
        list.Add(e);
        _pixels += (long)w * h;
        if (_pixels > PixelBudget) Evict();
        return tex;
    }

    private static bool AllOpaque(byte[] px)
    {
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) return false;
        return true;
    }

    /// <summary>True when the sprite's painting for this size covers every pixel fully (nothing behind it shows).</summary>
    public bool IsOpaque(SpriteDef def, float drawW, float drawH)
    {
        if (Get(def, drawW, drawH) == null) return false;
        var (w, h) = Quantize(drawW, drawH);
        return _cache.TryGetValue((def, w, h), out var e) && e.Opaque;
    }

    private static unsafe Texture2D Upload(byte[] px, int w, int h)
    {
        var img = RL.GenImageColor(w, h, new Color(0, 0, 0, 0));
        Marshal.Copy(px, 0, (IntPtr)img.Data, px.Length);
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private void Evict()
    {
        foreach (var (key, e) in _cache.OrderBy(kv => kv.Value.LastUsed).ToList())
        {
            if (_pixels <= PixelBudget * 3 / 4 || e.LastUsed >= _frame - 1) break;
            RL.UnloadTexture(e.Tex);
            _cache.Remove(key);
            _byDef[key.Item1].Remove(e);
            _pixels -= (long)e.W * e.H;
        }
    }

    private unsafe RgbaImage? LoadImage(string path)
    {
        if (_images.TryGetValue(path, out var cached)) return cached;
        RgbaImage? result = null;
        var file = Resources.FindFile(path, "", ".png");
        if (file == null) Log.Write($"sprite picture not found: {path}");
        else
        {
            var img = RL.LoadImage(file);
            if (img.Data == null || img.Width == 0) Log.Write($"sprite picture unreadable: {path}");
            else
            {
                RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[img.Width * img.Height * 4];
                Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
                result = new RgbaImage(bytes, img.Width, img.Height);
            }
            RL.UnloadImage(img);
        }
        _images[path] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) RL.UnloadTexture(e.Tex);
        _cache.Clear();
        _byDef.Clear();
    }
}
