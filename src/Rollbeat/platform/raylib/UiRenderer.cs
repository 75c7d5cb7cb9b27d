using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>Draws the screen UI's draw list over the letterboxed virtual screen, back to front.</summary>
internal sealed class UiRenderer
{
    private readonly FontSet _fonts;
    private readonly SpriteTextures _sprites;
    private Vector4? _clip;
    private bool _clipOn;

    public UiRenderer(FontSet fonts, SpriteTextures sprites) { _fonts = fonts; _sprites = sprites; }

    /// <summary>A colour for premultiplied blending.</summary>
    public static Color Premul(Color4 c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new Color((byte)(Math.Clamp(c.R, 0, 1) * a * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * a * 255 + 0.5f),
            (byte)(Math.Clamp(c.B, 0, 1) * a * 255 + 0.5f), (byte)(a * 255 + 0.5f));
    }

    public void Draw(IReadOnlyList<UiDrawItem> items, Letterbox lb, int from = 0, int until = int.MaxValue)
    {
        _clip = null; _clipOn = false;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = Math.Max(0, from), end = Math.Min(until, items.Count); i < end; i++)
        {
            var it = items[i];
            if (it.Graphic.color.A <= 0.002f) continue;
            if (!Visible(it)) continue;
            SetClip(it.Clip, lb);
            switch (it.Graphic)
            {
                case UiSprite s: DrawSprite(s, it, lb); break;
                case UiText t: DrawText(t, it, lb); break;
            }
        }
        if (_clipOn) RL.EndScissorMode();
        RL.EndBlendMode();
    }

    /// <summary>
    /// The last element that hides the whole screen (an opaque, unturned sprite over all of it), or -1:
    /// nothing under it needs drawing.
    /// </summary>
    public int LastFullScreenCover(IReadOnlyList<UiDrawItem> items, Letterbox lb)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Graphic is not UiSprite { sprite: { } def } s || s.color.A < 0.999f || s.fill < 1 || !s.isActiveAndEnabled) continue;
            if (it.RotationDeg % 360 != 0) continue;
            var b = it.Bounds;
            if (b.X > 0.5f || b.Y > 0.5f || b.X + b.Z < InputState.VirtualWidth - 0.5f || b.Y + b.W < InputState.VirtualHeight - 0.5f) continue;
            if (it.Clip is { } c && (c.X > 0.5f || c.Y > 0.5f || c.X + c.Z < InputState.VirtualWidth - 0.5f || c.Y + c.W < InputState.VirtualHeight - 0.5f)) continue;
            if (_sprites.IsOpaque(def, it.Size.X * lb.Scale, it.Size.Y * lb.Scale)) return i;
        }
        return -1;
    }

    /// <summary>The sprites and painting sizes that drawing <paramref name="items"/> from <paramref name="from"/> on (up to <paramref name="until"/>) will ask for.</summary>
    public static IEnumerable<(SpriteDef, float, float)> SpritesToDraw(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, int until = int.MaxValue)
    {
        for (int i = from, end = Math.Min(until, items.Count); i < end; i++)
            if (ToDraw(items[i], lb, out var sprite)) yield return sprite;
    }

    /// <summary>The same into a list (emptied first), which makes no garbage: every frame asks.</summary>
    public static void SpritesToDraw(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, List<(SpriteDef, float, float)> into)
    {
        into.Clear();
        for (int i = from; i < items.Count; i++)
            if (ToDraw(items[i], lb, out var sprite)) into.Add(sprite);
    }

    private static bool ToDraw(in UiDrawItem it, Letterbox lb, out (SpriteDef, float, float) sprite)
    {
        sprite = default;
        if (it.Graphic is not UiSprite { sprite: { } def } s || !(s.color.A > 0.002f) || !Visible(it)) return false;
        sprite = (def, it.Size.X * lb.Scale, it.Size.Y * lb.Scale);
        return true;
    }

    /// <summary>
    /// The painting sizes the pieces of buttons from <paramref name="from"/> on ask for once the pointer rests on
    /// them and they grow, so those paintings can be got ready ahead instead of standing in for a frame or two.
    /// </summary>
    public static IEnumerable<(SpriteDef, float, float)> GrownSpritesToDraw(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb)
    {
        for (int i = from; i < items.Count; i++)
        {
            var it = items[i];
            if (it.MayGrow && it.Graphic is UiSprite { sprite: { } def } s && s.color.A > 0.002f && Visible(it))
                yield return (def, it.Size.X * lb.Scale * UiSystem.HoverScale, it.Size.Y * lb.Scale * UiSystem.HoverScale);
        }
    }

    /// <summary>False for an element wholly outside the screen or its clip rect (a scrolled-away list cell).</summary>
    public static bool Visible(in UiDrawItem it)
    {
        float hw = it.Size.X / 2, hh = it.Size.Y / 2;
        if (it.RotationDeg != 0)
        {
            float a = it.RotationDeg * MathF.PI / 180, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
            (hw, hh) = (hw * c + hh * s, hw * s + hh * c);
        }
        // Text may run past its rect; give it room.
        if (it.Graphic is UiText) { hw = hw * 1.5f + 40; hh = hh * 1.5f + 40; }
        float x0 = it.Center.X - hw, x1 = it.Center.X + hw, y0 = it.Center.Y - hh, y1 = it.Center.Y + hh;
        if (x1 < 0 || y1 < 0 || x0 > InputState.VirtualWidth || y0 > InputState.VirtualHeight) return false;
        if (it.Clip is { } c0 && (c0.Z <= 0 || c0.W <= 0 || x1 < c0.X || y1 < c0.Y || x0 > c0.X + c0.Z || y0 > c0.Y + c0.W)) return false;
        return true;
    }

    private void SetClip(Vector4? clip, Letterbox lb)
    {
        if (clip == _clip) return;
        _clip = clip;
        if (_clipOn) { RL.EndScissorMode(); _clipOn = false; }
        if (clip is { } c)
        {
            var (x, y, w, h) = lb.ToWindowRect(c);
            RL.BeginScissorMode(x, y, w, h);
            _clipOn = true;
        }
    }

    private void DrawSprite(UiSprite s, in UiDrawItem it, Letterbox lb)
    {
        if (s.sprite == null || it.Size.X <= 0 || it.Size.Y <= 0) return;
        float fill = Math.Clamp(s.fill, 0, 1);
        if (fill <= 0) return;
        float w = it.Size.X * lb.Scale, h = it.Size.Y * lb.Scale;
        var tex = _sprites.Get(s.sprite, w, h);
        if (tex is not { } t) return;
        var c = lb.ToWindow(it.Center);
        var src = new Rectangle(0, 0, t.Width * fill, t.Height);
        var dst = new Rectangle(c.X, c.Y, w * fill, h);
        RL.DrawTexturePro(t, src, dst, new Vector2(w / 2, h / 2), -it.RotationDeg, Premul(s.color.Scale(it.Light)));
    }

    /// <summary>
    /// A text's lines as last laid out, kept while its text and its box's width in letters stay the same. Widths
    /// grow with the font size in proportion, so the lines are laid out at size 1 (in a box as wide over the
    /// size), and a text that only grows or shrinks (a pop) keeps its lines.
    /// </summary>
    private sealed class TextLines
    {
        public string? Text;
        public bool Wrap, Bold;
        public float BoxPerSize;
        public List<string> Lines = new();
        /// <summary>The widest line at size 1.</summary>
        public float Widest;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, TextLines> _layouts = new();

    /// <summary>The lines of <paramref name="t"/> in a box <paramref name="boxW"/> wide at <paramref name="size"/>: laid out again only when they may have changed, so a text on screen costs no new strings or lists per frame.</summary>
    private TextLines Layout(UiText t, float boxW, float size)
    {
        if (!_layouts.TryGetValue(t, out var l)) _layouts.Add(t, l = new TextLines());
        float boxPerSize = t.wrap ? boxW / size : 0;
        if (!ReferenceEquals(l.Text, t.text) || l.Wrap != t.wrap || l.Bold != t.bold || l.BoxPerSize != boxPerSize) Relayout(l, t, boxPerSize);
        return l;
    }

    // Apart from Layout: the measuring lambda's closure is made on entry to the method that holds it.
    private void Relayout(TextLines l, UiText t, float boxPerSize)
    {
        l.Text = t.text; l.Wrap = t.wrap; l.Bold = t.bold; l.BoxPerSize = boxPerSize;
        l.Lines = TextLayout.Lines(t.text, t.wrap, boxPerSize, s => _fonts.Measure(s, t.bold, 1));
        l.Widest = 0;
        foreach (var line in l.Lines) l.Widest = MathF.Max(l.Widest, _fonts.Measure(line, t.bold, 1));
    }

    private void DrawText(UiText t, in UiDrawItem it, Letterbox lb)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        float size = t.fontSize * it.Scale * lb.Scale;
        if (size < 1) return;
        if (!_fonts.Ready) { _sprites.StandInText(); return; }
        float boxW = it.Size.X * lb.Scale, boxH = it.Size.Y * lb.Scale;
        var layout = Layout(t, boxW, size);
        var lines = layout.Lines;
        // A line that does not fit its box is drawn smaller rather than spilling over its neighbours.
        float widest = layout.Widest * size;
        if (boxW > 0 && widest > boxW * 1.02f) size *= MathF.Max(0.55f, boxW / widest);
        float lineH = size * 1.12f;
        float blockH = lineH * lines.Count;
        var c = lb.ToWindow(it.Center);
        var tint = Premul(t.color.Scale(it.Light));
        Color? outline = t.outline is { } oc ? Premul(oc.WithAlpha(oc.A * t.color.A)) : null;
        float ow = MathF.Max(1.2f, size * 0.06f);

        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X, c.Y, 0);
        if (it.RotationDeg != 0) Rlgl.Rotatef(-it.RotationDeg, 0, 0, 1);
        float y = -blockH / 2 + (lineH - size) / 2;
        foreach (var line in lines)
        {
            float lw = _fonts.Measure(line, t.bold, size);
            float x = t.align switch
            {
                TextAlign.Left => -boxW / 2,
                TextAlign.Right => boxW / 2 - lw,
                _ => -lw / 2,
            };
            if (outline is { } o)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    _fonts.DrawLine(line, new Vector2(x + MathF.Cos(a) * ow, y + MathF.Sin(a) * ow), t.bold, size, o);
                }
            }
            _fonts.DrawLine(line, new Vector2(x, y), t.bold, size, tint);
            y += lineH;
        }
        Rlgl.PopMatrix();
    }
}
