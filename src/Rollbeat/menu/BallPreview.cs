using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>A ball's picture in the shop: the ball in its first colour, with its three colours as dots beneath.</summary>
public static class BallPreview
{
    // Used when a ball has no look on disk, so the shop still shows each ball in its own colours.
    private static readonly uint[][] Fallback =
    {
        new uint[] { 0x00C8FF, 0xE600FF, 0xFF3C00 }, new uint[] { 0xFF4FA0, 0xFFD23C, 0x3CE0A0 }, new uint[] { 0x7CFF6B, 0x2E8BFF, 0xFF7A45 },
        new uint[] { 0xFFC93C, 0xA98BFF, 0x46F0FF }, new uint[] { 0xFF5A5A, 0x5AFFD2, 0xFFF05A }, new uint[] { 0xB36BFF, 0x6BFFB3, 0xFF9E3D },
        new uint[] { 0x3DFFF5, 0xFF3D9A, 0xC8FF3D }, new uint[] { 0xFF8A3D, 0x3D8AFF, 0xFF3DE2 }, new uint[] { 0xE8E8FF, 0xFFB03D, 0x3DFF7E },
    };

    public static SpriteDef For(int ballId)
    {
        var looks = new Material?[3];
        for (int k = 1; k <= 3; k++) looks[k - 1] = Rollbeat.Gameplay.BallLooks.Load(ballId, k);
        var palette = Fallback[(ballId - 1 + Fallback.Length * 64) % Fallback.Length];
        Color4 Main(int k) => looks[k]?.color ?? Color4.FromHex(palette[k]);
        Color4 Second(int k) => looks[k] is { pattern: not SurfacePattern.Plain } m ? m.secondColor : Color4.White.WithAlpha(0.7f);

        var ops = new List<SpriteOp>(SpriteKit.Ball(Main(0), Second(0), 0.5f, 0.42f, 0.8f));
        for (int k = 0; k < 3; k++)
        {
            float cx = 0.34f + k * 0.16f;
            ops.Add(new EllipseOp(new System.Numerics.Vector4(cx - 0.055f, 0.84f, 0.11f, 0.11f), Main(k)));
        }
        return new SpriteDef("ball_preview_" + ballId, ops);
    }
}
