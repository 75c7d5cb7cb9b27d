using System.Numerics;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The game's icon, a glossy ball on the beat, painted like the game's own sprites: the window's icon,
/// and at every size desktops ask for in the release packages (tools/release paints those).
/// </summary>
public static class GameIcon
{
    internal static readonly SpriteDef Def = new("window_icon", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.22f, Color4.FromHex(0x3A1C8C), Color4.FromHex(0x120A3A)),
        new RingOp(new Vector2(0.5f, 0.54f), 0.36f, 0.05f, Color4.FromHex(0x2CFEF9, 0.9f)),
        new EllipseOp(new Vector4(0.27f, 0.31f, 0.46f, 0.46f), Color4.FromHex(0xFFC46B), Color4.FromHex(0xE8700F)),
        new EllipseOp(new Vector4(0.36f, 0.37f, 0.14f, 0.1f), new Color4(1, 1, 1, 0.85f), new Color4(1, 1, 1, 0)),
    });

    /// <summary>RGBA bytes, straight alpha (what window systems and image files take), <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        return Unpremultiply(SpriteRasterizer.Rasterize(Def, size, size));
    }

    /// <summary>Premultiplied RGBA (as sprites are painted) to straight alpha, in place.</summary>
    internal static byte[] Unpremultiply(byte[] px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0) continue;
            for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, px[i + c] * 255 / a);
        }
        return px;
    }
}
