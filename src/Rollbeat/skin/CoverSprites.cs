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

    /// <summary>
    /// How to play, drawn with the play screen's own balls: a row of the three colours on the track, and the
    /// player's orange ball below with a dotted path into the orange one.
    /// </summary>
    public static readonly SpriteDef Help = new("help_play", HelpOps().ToArray());

    private static IEnumerable<SpriteOp> HelpOps()
    {
        yield return new RoundRectOp(new Vector4(0.05f, 0.05f, 0.9f, 0.9f), 0.08f, new Color4(1, 1, 1, 0.08f));
        // The track, narrowing toward the top as the play screen's recedes.
        var edge = new Color4(1, 1, 1, 0.45f);
        yield return new PolygonOp(new[] { new Vector2(0.36f, 0.1f), new Vector2(0.64f, 0.1f), new Vector2(0.9f, 0.93f), new Vector2(0.1f, 0.93f) }, new Color4(0.55f, 0.65f, 1f, 0.14f));
        yield return new LineOp(new Vector2(0.36f, 0.1f), new Vector2(0.1f, 0.93f), 0.008f, edge);
        yield return new LineOp(new Vector2(0.64f, 0.1f), new Vector2(0.9f, 0.93f), 0.008f, edge);
        yield return new RoundRectOp(new Vector4(0.2f, 0.33f, 0.6f, 0.02f), 0.5f, new Color4(0f, 0.78f, 1f, 0.8f));
        for (int k = 1; k <= 3; k++)
            foreach (var op in BallArt.RowBall(new Vector2(0.5f + (k - 2) * 0.18f, 0.3f), 0.072f, k, 1)) yield return op;
        // The way the player's ball takes: a dotted curve into the ball of its own colour, ending in an arrowhead.
        var from = new Vector2(0.47f, 0.66f);
        var bend = new Vector2(0.3f, 0.58f);
        var to = new Vector2(0.32f, 0.42f);
        for (int i = 0; i < 6; i++)
        {
            float t = i / 6f;
            var p = (1 - t) * (1 - t) * from + 2 * (1 - t) * t * bend + t * t * to;
            yield return new EllipseOp(new Vector4(p.X - 0.014f, p.Y - 0.014f, 0.028f, 0.028f), new Color4(1, 1, 1, 0.9f));
        }
        yield return new PolygonOp(new[] { new Vector2(0.32f, 0.4f), new Vector2(0.355f, 0.46f), new Vector2(0.285f, 0.46f) }, Color4.White);
        foreach (var op in BallArt.PlayerBall(new Vector2(0.5f, 0.76f), 0.08f, 1, 1)) yield return op;
    }
}
