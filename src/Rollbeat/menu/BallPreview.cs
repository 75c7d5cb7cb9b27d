using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>A ball's picture in the shop: the ball in its first colour, with its three colours as dots beneath.</summary>
public static class BallPreview
{
    // Used when a ball has no look on disk, so the shop still shows a ball.
    private static readonly Color4[] Fallback = { Color4.FromBytes(0, 200, 255), Color4.FromBytes(230, 0, 255), Color4.FromBytes(255, 60, 0) };

    public static SpriteDef For(int ballId)
    {
        var looks = new Material?[3];
        for (int k = 1; k <= 3; k++) looks[k - 1] = Resources.Load<Material>($"Balls/{ballId}_{k}");
        Color4 Main(int k) => looks[k]?.color ?? Fallback[k];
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
