using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The start-up and loading covers' pictures.</summary>
public static class CoverSprites
{
    public static readonly SpriteDef Cover = new("cover", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.FromHex(0x1B1446), Color4.FromHex(0x06122E)),
        new EllipseOp(new Vector4(-0.3f, 0.05f, 1.6f, 0.7f), new Color4(0.45f, 0.2f, 0.9f, 0.35f), new Color4(0.45f, 0.2f, 0.9f, 0f)),
    });

    /// <summary>How to play: drag to steer into the balls of the ball's own colour.</summary>
    public static readonly SpriteDef Help = new("help_play", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0.05f, 0.05f, 0.9f, 0.9f), 0.08f, new Color4(1, 1, 1, 0.08f)),
        new EllipseOp(new Vector4(0.18f, 0.18f, 0.18f, 0.18f), Color4.FromBytes(0, 200, 255)),
        new EllipseOp(new Vector4(0.41f, 0.18f, 0.18f, 0.18f), Color4.FromBytes(230, 0, 255)),
        new EllipseOp(new Vector4(0.64f, 0.18f, 0.18f, 0.18f), Color4.FromBytes(255, 60, 0)),
        new LineOp(new Vector2(0.5f, 0.7f), new Vector2(0.27f, 0.4f), 0.02f, new Color4(1, 1, 1, 0.6f)),
        new EllipseOp(new Vector4(0.42f, 0.62f, 0.16f, 0.16f), Color4.FromBytes(0, 200, 255)),
    });
}
