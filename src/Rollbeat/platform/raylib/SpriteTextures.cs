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
        if (_pending.Remove((def, w, h), out var painting)) return Store(def, w, h, painting.Result).Tex;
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
        return Store(def, w, h, px).Tex;
    }

    private Entry Store(SpriteDef def, int w, int h, byte[] px)
    {
        var e = new Entry { Tex = Upload(px, w, h), LastUsed = _frame, W = w, H = h, Opaque = AllOpaque(px) };
        _cache[(def, w, h)] = e;
        if (!_byDef.TryGetValue(def, out var list)) _byDef[def] = list = new List<Entry>();
        list.Add(e);
        _pixels += (long)w * h;
        if (_pixels > PixelBudget) Evict();
        return e;
    }

    /// <summary>
    /// Paints, side by side on the thread pool, the sprites a frame is about to draw that have no
    /// painting yet, so a screen full of new sprites (the menu's first showing) costs one short frame
    /// instead of several long ones. Sprites with text or a picture need the main thread's font and image
    /// loaders and are left to <see cref="Get"/>.
    /// </summary>
    public void Prepaint(IEnumerable<(SpriteDef Def, float W, float H)> wanted)
    {
        var todo = new List<(SpriteDef Def, int W, int H)>();
        var seen = new HashSet<(SpriteDef, int, int)>();
        foreach (var (def, dw, dh) in wanted)
        {
            if (dw <= 0 || dh <= 0) continue;
            var (w, h) = Quantize(dw, dh);
            if (_cache.ContainsKey((def, w, h)) || !seen.Add((def, w, h))) continue;
            if (def.ImagePath != null || def.Ops.Any(o => o is TextOp)) continue;
            todo.Add((def, w, h));
        }
        if (todo.Count == 0) return;
        var pixels = new byte[todo.Count][];
        Parallel.For(0, todo.Count, i =>
        {
            var key = todo[i];
            pixels[i] = _pending.TryGetValue(key, out var t) ? t.Result : SpriteRasterizer.Rasterize(key.Def, key.W, key.H);
        });
        for (int i = 0; i < todo.Count; i++) { _pending.Remove(todo[i]); Store(todo[i].Def, todo[i].W, todo[i].H, pixels[i]); }
    }

    private readonly Dictionary<(SpriteDef Def, int W, int H), Task<byte[]>> _pending = new();

    /// <summary>
    /// Starts painting, in the background, sprites that are in the scene but hidden under a full-screen
    /// panel (the menu under the start-up cover): when they come into view their paintings are ready.
    /// </summary>
    public void PaintAhead(IEnumerable<(SpriteDef Def, float W, float H)> hidden)
    {
        foreach (var (def, dw, dh) in hidden)
        {
            if (dw <= 0 || dh <= 0 || _pending.Count >= 256) continue;
            var (w, h) = Quantize(dw, dh);
            var key = (def, w, h);
            if (_cache.ContainsKey(key) || _pending.ContainsKey(key)) continue;
            if (def.ImagePath != null || def.Ops.Any(o => o is TextOp)) continue;
            _pending[key] = Task.Run(() => SpriteRasterizer.Rasterize(def, w, h));
        }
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
        foreach (var t in _pending.Values) { try { t.Wait(); } catch (AggregateException) { } }
        _pending.Clear();
        foreach (var e in _cache.Values) RL.UnloadTexture(e.Tex);
        _cache.Clear();
        _byDef.Clear();
    }
}
