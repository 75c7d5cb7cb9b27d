using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The game's typefaces, loaded once at a large size with mipmaps so text stays smooth at any size:
/// a rounded face in two weights, and a wide-coverage bold face for symbols the first lacks (stars, arrows).
/// Atlases are premultiplied so text shares the sprites' blend mode. Text is white premultiplied by the
/// glyphs' coverage, so an atlas keeps only that coverage, one byte a pixel, which the GPU reads into all
/// four channels (half the memory of a grey-and-alpha atlas, the same pixels drawn).
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 96;
    private const int Padding = 4;
    private Font _regular, _bold, _symbols;
    private bool _loaded;
    private readonly Font?[] _faces = new Font?[3];
    private readonly Dictionary<(int cp, bool bold), (Font font, int index)> _glyphs = new();
    private readonly string _dir;
    private (string Path, Task<Atlas?> Work)[]? _pending;

    /// <summary>A face rasterised on a worker thread: its glyphs and atlas, waiting to go to the GPU.</summary>
    private sealed unsafe class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Image;
    }

    private readonly bool _twoChannels;

    /// <summary>The faces are rasterised from the window's second frame on (see <see cref="UploadOneAhead"/>).</summary>
    /// <param name="twoChannels">atlases in grey and alpha as raylib makes them (what one-channel atlases are checked against)</param>
    public FontSet(string fontDir, bool twoChannels = false)
    {
        _dir = fontDir;
        _twoChannels = twoChannels;
    }

    /// <summary>
    /// Starts rasterising the faces on worker threads, once; they go to the GPU before text is first drawn.
    /// Not sooner: rasterised while the window opened, they made it open 20-30 ms later, and the first
    /// screen shows no text.
    /// </summary>
    private (string Path, Task<Atlas?> Work)[] Begin()
    {
        if (_pending != null) return _pending;
        // Everything but starting the tasks runs on their threads: this is a frame under the start-up cover.
        return _pending = new[]
        {
            Start(Path.Combine(_dir, "Quicksand-Medium.ttf"), symbolsOnly: false, _twoChannels),
            Start(Path.Combine(_dir, "Quicksand-Bold.ttf"), symbolsOnly: false, _twoChannels),
            Start(Path.Combine(_dir, "DejaVuSans-Bold.ttf"), symbolsOnly: true, _twoChannels),
        };
    }

    /// <summary>
    /// The faces are on the GPU (put there one a frame, see <see cref="UploadOneAhead"/>), so text is measured
    /// and drawn without waiting for them. Until then the renderer leaves text out, as it stands in for
    /// pictures still being painted, rather than hold a frame for them: they start only with the window's
    /// second frame, and a loaded machine may take longer.
    /// </summary>
    public bool Ready => _loaded || _warmed;

    private static (string, Task<Atlas?>) Start(string path, bool symbolsOnly, bool twoChannels) => (path, Task.Run(() =>
    {
        // Asked here, once the window (and so the system's OpenGL library) is open.
        bool oneChannel = !twoChannels && GlTextures.CanSwizzle;
        var cps = Codepoints();
        // The symbol face only fills in what the rounded face lacks, so it needs only the symbols.
        return Rasterise(path, symbolsOnly ? cps.Where(c => c > 0x2000).ToArray() : cps, oneChannel);
    }));

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x25B6, 0x25C0, 0x2713, 0x2714, 0x2716, 0x2764, 0x27A4, 0x21BB });
        return list.ToArray();
    }

    /// <summary>The CPU half of loading a face (no GPU calls, so it may run on any thread).</summary>
    private static unsafe Atlas? Rasterise(string path, int[] cps, bool oneChannel)
    {
        if (!File.Exists(path)) return null;
        var data = File.ReadAllBytes(path);
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            var glyphs = RL.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, Padding, 0);
            // Premultiplied, so text blends like the sprites; its smaller levels made here too, since making
            // them on the GPU took about 50 ms of the main thread per face under software rendering.
            if (oneChannel) image = Coverage(image, recs, cps.Length);
            else RL.ImageAlphaPremultiply(ref image);
            RL.ImageMipmaps(ref image);
            return new Atlas { Glyphs = glyphs, Recs = recs, Count = cps.Length, Image = image };
        }
    }

    /// <summary>Rows kept under the lowest glyph: blank, so the smaller levels made from them are those of the whole atlas.</summary>
    private const int BlankRowsBelow = 128;

    /// <summary>
    /// The atlas's coverage (its alpha; raylib's grey is all white) as a one-channel picture, without the
    /// atlas's empty rows below the last glyphs but for <see cref="BlankRowsBelow"/>, to a multiple of 64 rows
    /// so its first six smaller levels are exact halvings as the whole atlas's are.
    /// </summary>
    private static unsafe Image Coverage(Image greyAlpha, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int w = greyAlpha.Width, h = Math.Min(greyAlpha.Height, ((int)MathF.Ceiling(bottom) + Padding + BlankRowsBelow + 63) / 64 * 64);
        var from = (byte*)greyAlpha.Data;
        var to = (byte*)RL.MemAlloc((uint)(w * h));
        for (int i = 0; i < w * h; i++) to[i] = from[2 * i + 1];
        RL.UnloadImage(greyAlpha);
        return new Image { Data = to, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Waits for the faces (normally long done) and puts their atlases on the GPU, smoothed for scaling down.</summary>
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var pending = Begin();
        for (int i = 0; i < _faces.Length; i++) _faces[i] ??= Finish(pending[i]);
        _regular = _faces[0]!.Value;
        _bold = _faces[1]!.Value;
        _symbols = _faces[2]!.Value;
    }

    /// <summary>
    /// Puts one face already rasterised on the GPU, if any is waiting: called once a frame from the window's
    /// second frame, while the start-up cover (which shows no text) is up, so the frame that first draws text
    /// does not upload all three at once. The first call starts the faces' rasterising.
    /// </summary>
    public void UploadOneAhead()
    {
        if (_warmed) return;
        var pending = Begin();
        for (int i = 0; i < _faces.Length; i++)
        {
            if (_faces[i] != null) continue;
            if (_loaded || !pending[i].Work.IsCompleted) return;
            _faces[i] = Finish(pending[i]);
            return;
        }
        // All three are up: a line in each weight is drawn once, fully transparent, so the first real text
        // does not pay for the first glyph draws (the calls' first use, the renderer's first text state).
        _warmed = true;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawLine("Ag\u2605", Vector2.Zero, true, BaseSize, new Color(0, 0, 0, 0));
        DrawLine("Ag", Vector2.Zero, false, BaseSize, new Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
    }

    private bool _warmed;

    private static unsafe Font Finish((string Path, Task<Atlas?> Work) p)
    {
        Atlas? a = null;
        try { a = p.Work.Result; }
        catch (AggregateException e) { Log.Write($"font {p.Path}: {e.InnerException?.Message}"); }
        if (a == null)
        {
            Log.Write($"font missing or unreadable: {p.Path}; using the built-in font");
            return RL.GetFontDefault();
        }
        var tex = RL.LoadTextureFromImage(a.Image);
        if (a.Image.Format == PixelFormat.UncompressedGrayscale) GlTextures.AlphaFromRed(tex);
        RL.UnloadImage(a.Image);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new Font { BaseSize = BaseSize, GlyphCount = a.Count, GlyphPadding = Padding, Texture = tex, Recs = a.Recs, Glyphs = a.Glyphs };
    }

    public Font Primary(bool bold) { EnsureLoaded(); return bold ? _bold : _regular; }

    private static unsafe bool Has(Font f, int cp, out int index)
    {
        index = RL.GetGlyphIndex(f, cp);
        return f.Glyphs[index].Value == cp;
    }

    /// <summary>The face and glyph that draw a character: the game's face, else the symbol face.</summary>
    public (Font font, int index) Glyph(int cp, bool bold)
    {
        EnsureLoaded();
        if (_glyphs.TryGetValue((cp, bold), out var g)) return g;
        var f = Primary(bold);
        if (Has(f, cp, out var i)) g = (f, i);
        else if (Has(_symbols, cp, out var j)) g = (_symbols, j);
        else g = (f, i);
        _glyphs[(cp, bold)] = g;
        return g;
    }

    public static float Spacing(float size) => size * 0.01f;

    public unsafe float Advance(int cp, bool bold, float size)
    {
        var (f, i) = Glyph(cp, bold);
        var gi = f.Glyphs[i];
        float adv = gi.AdvanceX != 0 ? gi.AdvanceX : f.Recs[i].Width;
        return adv * size / f.BaseSize;
    }

    public float Measure(string text, bool bold, float size)
    {
        float w = 0;
        bool any = false;
        foreach (var r in text.EnumerateRunes())
        {
            w += Advance(r.Value, bold, size) + Spacing(size);
            any = true;
        }
        return any ? w - Spacing(size) : 0;
    }

    /// <summary>Draws a line with its top-left at <paramref name="pos"/> in the current transform.</summary>
    public void DrawLine(string text, Vector2 pos, bool bold, float size, Color tint)
    {
        float x = pos.X;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp != ' ' && cp != '\t')
            {
                var (f, _) = Glyph(cp, bold);
                // The symbol face sits a little differently on the line; its glyphs are drawn at the same box.
                RL.DrawTextCodepoint(f, cp, new Vector2(x, pos.Y), size, tint);
            }
            x += Advance(cp, bold, size) + Spacing(size);
        }
    }

    /// <summary>A line of text as an alpha mask, for text baked into sprites.</summary>
    public unsafe AlphaMask? Mask(string text, float pixelHeight, bool bold = true)
    {
        // Made at the faces' own size; the rasterizer scales it to the asked height.
        if (pixelHeight < 1) return null;
        float size = BaseSize;
        int w = (int)MathF.Ceiling(Measure(text, bold, size)) + 2, h = (int)MathF.Ceiling(size) + 2;
        if (w <= 2) return null;
        var alpha = new byte[w * h];
        float x = 1;
        foreach (var r in text.EnumerateRunes())
        {
            var (f, i) = Glyph(r.Value, bold);
            var gi = f.Glyphs[i];
            float k = size / f.BaseSize;
            var img = gi.Image;
            if (img.Data != null && img.Width > 0 && img.Height > 0 && r.Value != ' ')
            {
                // Glyph images are 8-bit grey-alpha; scale them into the mask box (bilinear).
                var copy = RL.ImageCopy(img);
                RL.ImageFormat(ref copy, PixelFormat.UncompressedGrayscale);
                var src = new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height);
                int gx = (int)(x + gi.OffsetX * k), gy = (int)(1 + gi.OffsetY * k);
                for (int yy = 0; yy < copy.Height; yy++)
                    for (int xx = 0; xx < copy.Width; xx++)
                    {
                        int tx = gx + xx, ty = gy + yy;
                        if (tx < 0 || ty < 0 || tx >= w || ty >= h) continue;
                        alpha[ty * w + tx] = Math.Max(alpha[ty * w + tx], src[yy * copy.Width + xx]);
                    }
                RL.UnloadImage(copy);
            }
            x += Advance(r.Value, bold, size) + Spacing(size);
        }
        return new AlphaMask(alpha, w, h);
    }

    public void Dispose()
    {
        if (_pending == null) return;
        EnsureLoaded();
        foreach (var f in new[] { _regular, _bold, _symbols })
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
    }
}
