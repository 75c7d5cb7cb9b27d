using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>Pictures the renderer paints into and keeps (a still background, a menu's still layer).</summary>
internal static class RenderPicture
{
    /// <summary>Makes <paramref name="picture"/> <paramref name="w"/> x <paramref name="h"/>, unloading one of another size; true when it was made anew (its contents are gone).</summary>
    public static bool Fit(ref RenderTexture2D picture, ref bool made, int w, int h, TextureFilter filter)
    {
        if (made && picture.Texture.Width == w && picture.Texture.Height == h) return false;
        if (made) RL.UnloadRenderTexture(picture);
        picture = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(picture.Texture, filter);
        made = true;
        return true;
    }
}
