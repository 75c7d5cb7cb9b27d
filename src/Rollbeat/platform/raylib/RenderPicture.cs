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
        picture = Load(w, h);
        RL.SetTextureFilter(picture.Texture, filter);
        made = true;
        return true;
    }

    /// <summary>
    /// A picture with a colour buffer only. What is painted into these is flat (screen UI, copies of other
    /// pictures), so the depth buffer raylib's render textures carry, as large as the colour, would only be
    /// cleared; unloaded as any render texture (the framebuffer's attachments are looked up there).
    /// </summary>
    public static unsafe RenderTexture2D Load(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return RL.LoadRenderTexture(w, h);
        var colour = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var picture = new RenderTexture2D { Id = fbo, Texture = colour };
        if (complete) return picture;
        RL.UnloadRenderTexture(picture);
        return RL.LoadRenderTexture(w, h);
    }
}
