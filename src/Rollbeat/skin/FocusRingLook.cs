using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The ring round the control the keys act on: a bright cyan line of even width with a soft glow outside it, whatever the control's size.</summary>
public static class FocusRingLook
{
    private const float LinePx = 5, GlowPx = 8, CornerPx = 34;

    public static void Attach(World world) => world.Ui.FocusRingLook = For;

    public static SpriteDef For(Vector2 size) => For(size, MenuColors.Cyan);

    /// <summary>The same ring with a glow of another colour.</summary>
    public static SpriteDef For(Vector2 size, Color4 glow)
    {
        float shortSide = MathF.Max(8, MathF.Min(size.X, size.Y));
        float radius = MathF.Min(0.5f, CornerPx / shortSide);
        float g = GlowPx / shortSide;
        return new SpriteDef($"focus_ring_{size.X:0}x{size.Y:0}_{(int)(glow.R * 255):x2}{(int)(glow.G * 255):x2}{(int)(glow.B * 255):x2}", new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), radius, glow.WithAlpha(0.35f), Outline: g + LinePx / shortSide),
            new RoundRectOp(new Vector4(g * shortSide / size.X, g * shortSide / size.Y, 1 - 2 * g * shortSide / size.X, 1 - 2 * g * shortSide / size.Y),
                MathF.Max(0, radius - g), glow == MenuColors.Cyan ? Color4.White : glow, Outline: LinePx / shortSide),
        });
    }
}
