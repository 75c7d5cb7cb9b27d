using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The bars beside (or above and below) the letterboxed screen in a window of another shape, filled
/// with the theme's background picture (or a menu's full-screen panel): blurred, dimmed and stretched across the window, so the play
/// area stays where it is and still stands out. The blur is made only when the picture changes.
/// </summary>
/// <param name="shown">where the bars are kept as drawn and copied from while they stay the same (null: drawn every frame)</param>
internal sealed class BarArt(BarsPicture? shown = null) : IDisposable
{
    /// <summary>Each step halves the picture (bilinear: an average of four); three steps blur it over about eight pixels.</summary>
    private const int Steps = 3;
    /// <summary>How bright the bars' picture is against the play area's.</summary>
    public const byte Dim = 150;
    private const int ShadeWidth = 28;

    private readonly RenderTexture2D[] _chain = new RenderTexture2D[Steps];
    private bool _ready, _dirty;
    private int _sourceW, _sourceH;
    /// <summary>How many times the picture has been blurred.</summary>
    private long _blurs;

    /// <summary>The background picture changed (or was first painted): blur it again before the bars are drawn.</summary>
    public void Changed() => _dirty = true;

    /// <summary>Whether the window shows bars beside or above and below the play area.</summary>
    public static bool HasBars(Letterbox lb)
    {
        var (x0, y0, x1, y1) = Inside(lb);
        return x0 > 0 || y0 > 0 || x1 < RL.GetScreenWidth() || y1 < RL.GetScreenHeight();
    }

    /// <summary>Fills the bars with the blurred <paramref name="picture"/> (a render texture, stored upside down); false when there are no bars.</summary>
    public bool Draw(Texture2D picture, Letterbox lb)
    {
        if (!HasBars(lb)) return false;
        if (_dirty || !_ready || picture.Width != _sourceW || picture.Height != _sourceH) Blur(picture);
        if (shown == null || !shown.Copy(this, _blurs, lb)) DrawBars(lb);
        return true;
    }

    /// <summary>Draws the bars beside <paramref name="lb"/> from the last blur.</summary>
    internal void DrawBars(Letterbox lb)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var (x0, y0, x1, y1) = Inside(lb);
        var small = _chain[Steps - 1].Texture;
        // Stretched across the bars only: beside the play area its horizon, floor and hills stay at their heights.
        var dest = x0 > 0 || x1 < w ? new Rectangle(0, lb.OffsetY, w, lb.Height) : new Rectangle(lb.OffsetX, 0, lb.Width, h);
        var tint = new Color(Dim, Dim, Dim, (byte)255);
        void Fill(int x, int y, int bw, int bh)
        {
            if (bw <= 0 || bh <= 0) return;
            RL.BeginScissorMode(x, y, bw, bh);
            RL.DrawTexturePro(small, new Rectangle(0, 0, small.Width, -small.Height), dest, Vector2.Zero, 0, tint);
            RL.EndScissorMode();
        }
        Fill(0, 0, x0, h);
        Fill(x1, 0, w - x1, h);
        Fill(x0, 0, x1 - x0, y0);
        Fill(x0, y1, x1 - x0, h - y1);
        // A soft shadow along the play area's sides lifts it off the bars.
        var shade = new Color(0, 0, 0, 110);
        var clear = new Color(0, 0, 0, 0);
        if (x0 > 0) RL.DrawRectangleGradientH(x0 - ShadeWidth, y0, ShadeWidth, y1 - y0, clear, shade);
        if (x1 < w) RL.DrawRectangleGradientH(x1, y0, ShadeWidth, y1 - y0, shade, clear);
        if (y0 > 0) RL.DrawRectangleGradientV(x0, y0 - ShadeWidth, x1 - x0, ShadeWidth, clear, shade);
        if (y1 < h) RL.DrawRectangleGradientV(x0, y1, x1 - x0, ShadeWidth, shade, clear);
    }

    /// <summary>The play area in whole window pixels: left, top, right, bottom.</summary>
    public static (int X0, int Y0, int X1, int Y1) Inside(Letterbox lb) =>
        ((int)MathF.Floor(lb.OffsetX), (int)MathF.Floor(lb.OffsetY), (int)MathF.Ceiling(lb.OffsetX + lb.Width), (int)MathF.Ceiling(lb.OffsetY + lb.Height));

    /// <summary>Blurs <paramref name="picture"/> for the bars now (it is about to be painted over).</summary>
    public void Blur(Texture2D picture)
    {
        if (!_ready || picture.Width != _sourceW || picture.Height != _sourceH)
        {
            Unload();
            int cw = picture.Width, ch = picture.Height;
            for (int i = 0; i < Steps; i++)
            {
                cw = Math.Max(1, cw / 2); ch = Math.Max(1, ch / 2);
                _chain[i] = RenderPicture.Load(cw, ch);
                RL.SetTextureFilter(_chain[i].Texture, TextureFilter.Bilinear);
                RL.SetTextureWrap(_chain[i].Texture, TextureWrap.Clamp);
            }
            _sourceW = picture.Width; _sourceH = picture.Height;
            _ready = true;
        }
        var from = picture;
        foreach (var to in _chain)
        {
            RL.BeginTextureMode(to);
            RL.ClearBackground(Color.Black);
            RL.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, Color.White);
            RL.EndTextureMode();
            from = to.Texture;
        }
        _dirty = false;
        _blurs++;
    }

    private void Unload()
    {
        if (!_ready) return;
        foreach (var t in _chain) RL.UnloadRenderTexture(t);
        _ready = false;
    }

    public void Dispose() => Unload();
}
