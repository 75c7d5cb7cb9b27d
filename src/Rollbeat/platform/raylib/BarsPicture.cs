using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The bars beside the play area as last drawn, kept in a window-sized picture and copied into the window pixel
/// for pixel while they stay the same: they are as large as the play area itself in a landscape window (two bars
/// of 437x720 beside a 405x720 play area at 1280x720), and stretching the small blurred picture over them
/// filtered and blended every frame cost the software renderer for every one of those pixels. Shared by the
/// renderer's bar pictures (the shown theme's and the next one's): one picture for whichever is shown.
/// </summary>
internal sealed class BarsPicture : IDisposable
{
    private RenderTexture2D _picture;
    private bool _made;
    private (BarArt? Art, long Blur, Letterbox Lb, int W, int H) _key;

    /// <summary>
    /// Copies the bars of <paramref name="art"/> (its <paramref name="blur"/>th blur, beside <paramref name="lb"/>)
    /// into the window, drawing them into the picture first when it holds others;
    /// false (nothing drawn) where the window's pixels are not the screen's (a scaled, high-density window).
    /// </summary>
    public bool Copy(BarArt art, long blur, Letterbox lb)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (RL.GetRenderWidth() != w || RL.GetRenderHeight() != h) return false;
        var key = (art, blur, lb, w, h);
        if (RenderPicture.Fit(ref _picture, ref _made, w, h, TextureFilter.Point) || _key != key)
        {
            RL.BeginTextureMode(_picture);
            RL.ClearBackground(Color.Black);
            art.DrawBars(lb);
            RL.EndTextureMode();
            _key = key;
        }
        var (x0, y0, x1, y1) = BarArt.Inside(lb);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(Renderer.ReadFramebuffer, _picture.Id);
        Rlgl.BindFramebuffer(Renderer.DrawFramebuffer, 0);
        // OpenGL's rows count from the bottom; the picture lies as the window does.
        void Blit(int x, int y, int bw, int bh)
        {
            if (bw <= 0 || bh <= 0) return;
            int gy = h - y - bh;
            Renderer.BlitFramebuffer(x, gy, x + bw, gy + bh, x, gy, x + bw, gy + bh, Renderer.ColorBufferBit);
        }
        Blit(0, 0, x0, h);
        Blit(x1, 0, w - x1, h);
        Blit(x0, 0, x1 - x0, y0);
        Blit(x0, y1, x1 - x0, h - y1);
        Rlgl.BindFramebuffer(Renderer.ReadFramebuffer, 0);
        return true;
    }

    /// <summary>Unloads the picture; the next copy paints it anew.</summary>
    public void LetGo()
    {
        if (_made) RL.UnloadRenderTexture(_picture);
        _made = false;
        _key = default;
    }

    public void Dispose() => LetGo();
}
