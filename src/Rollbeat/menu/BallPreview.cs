using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>
/// A ball's picture in the shop: the ball drawn with its look's pattern and colours, with its three
/// colours as dots beneath. Balls differ by pattern more than by colour, so each shows a different one
/// of its three colours to keep the shelf lively.
/// </summary>
public static class BallPreview
{
    // Used when a ball has no look on disk, so the shop still shows a ball.
    private static readonly IReadOnlyList<Color4> Fallback = new Color4[] { Color4.FromBytes(253, 159, 40), Color4.FromBytes(187, 38, 251), Color4.FromBytes(44, 254, 249) };

    private const float Cx = 0.5f, Cy = 0.42f, R = 0.34f;

    public static SpriteDef For(int ballId)
    {
        var looks = new Material?[3];
        for (int k = 1; k <= 3; k++) looks[k - 1] = BallLooks.Load(ballId, k);
        Color4 Main(int k) => looks[k]?.color ?? Fallback[k];

        int shown = (int)((uint)(ballId - 1) % 3);
        var look = looks[shown];
        var main = Main(shown);
        var second = look?.secondColor ?? Color4.White;

        var ops = new List<SpriteOp>();
        if (look is { emission: > 0.3f })
            ops.Add(new EllipseOp(new Vector4(Cx - R * 1.4f, Cy - R * 1.4f, R * 2.8f, R * 2.8f), main.WithAlpha(0.45f), main.WithAlpha(0f)));
        ops.Add(new EllipseOp(new Vector4(Cx - R, Cy - R + 0.04f, 2 * R, 2 * R), new Color4(0, 0, 0, 0.35f), new Color4(0, 0, 0, 0)));
        ops.Add(new EllipseOp(new Vector4(Cx - R, Cy - R, 2 * R, 2 * R), main, main.Scale(0.7f)));
        ops.AddRange(Pattern(look?.pattern ?? SurfacePattern.Plain, second.WithAlpha(0.9f)));
        // Shading toward the lower edge, then the highlight.
        ops.Add(new RingOp(new Vector2(Cx, Cy), R, R * 0.18f, new Color4(0, 0, 0, 0.22f), 100, 260));
        ops.Add(new EllipseOp(new Vector4(Cx - R * 0.6f, Cy - R * 0.75f, R * 0.62f, R * 0.42f), new Color4(1, 1, 1, 0.7f), new Color4(1, 1, 1, 0)));

        for (int k = 0; k < 3; k++)
        {
            float cx = 0.34f + k * 0.16f;
            ops.Add(new EllipseOp(new Vector4(cx - 0.055f, 0.84f, 0.11f, 0.11f), Main(k)));
        }
        return new SpriteDef("ball_preview_" + ballId, ops);
    }

    /// <summary>
    /// With shapes on colours, the preview's ball carries its shown colour's symbol and each colour dot beneath
    /// carries its own; otherwise the symbols are hidden. <paramref name="preview"/> is the 150-pixel preview sprite.
    /// </summary>
    public static void ShowSymbols(Node preview, int ballId, bool on)
    {
        float size = UiRect.Of(preview).size.X;
        int shown = (int)((uint)(ballId - 1) % 3) + 1;
        Symbol(preview, "Symbol", shown, 0, (0.5f - Cy) * size, 0.4f * size, on);
        for (int k = 0; k < 3; k++)
            Symbol(preview, "DotSymbol" + (k + 1), k + 1, (0.34f + k * 0.16f - 0.5f) * size, (0.5f - 0.895f) * size, 0.15f * size, on);
    }

    private static void Symbol(Node preview, string name, int colour, float x, float y, float size, bool on)
    {
        var n = preview.FindPath(name) ?? Ui.Sprite(preview, name, x, y, size, size, ColourSymbols.For(colour)).node;
        n.SetActive(on);
    }

    /// <summary>The look's pattern, kept inside the ball's circle.</summary>
    private static IEnumerable<SpriteOp> Pattern(SurfacePattern pattern, Color4 c)
    {
        switch (pattern)
        {
            case SurfacePattern.Stripes:
                for (int i = -2; i <= 2; i++)
                {
                    float y = Cy + i * R * 0.36f;
                    float half = Chord(y - Cy) * 0.96f;
                    if (half > 0.02f) yield return new RoundRectOp(new Vector4(Cx - half, y - R * 0.07f, 2 * half, R * 0.14f), 0.5f, c);
                }
                break;
            case SurfacePattern.Dots:
                foreach (var (dx, dy) in new[] { (0f, 0f), (-0.5f, -0.35f), (0.5f, -0.35f), (-0.55f, 0.3f), (0.55f, 0.3f), (0f, -0.7f), (0f, 0.65f) })
                    yield return new EllipseOp(new Vector4(Cx + dx * R - R * 0.13f, Cy + dy * R - R * 0.13f, R * 0.26f, R * 0.26f), c);
                break;
            case SurfacePattern.Checker:
                float s = R * 0.42f;
                for (int ix = -3; ix < 3; ix++)
                    for (int iy = -3; iy < 3; iy++)
                    {
                        if (((ix + iy) & 1) != 0) continue;
                        float x0 = Cx + ix * s, y0 = Cy + iy * s;
                        float dx = x0 + s / 2 - Cx, dy = y0 + s / 2 - Cy;
                        if (dx * dx + dy * dy <= R * R * 0.55f) yield return new RoundRectOp(new Vector4(x0, y0, s, s), 0.05f, c);
                    }
                break;
            case SurfacePattern.Swirl:
                yield return new RingOp(new Vector2(Cx, Cy), R * 0.8f, R * 0.16f, c, 20, 200);
                yield return new RingOp(new Vector2(Cx, Cy), R * 0.45f, R * 0.14f, c, 200, 380);
                break;
            case SurfacePattern.Rings:
                yield return new RingOp(new Vector2(Cx, Cy), R * 0.78f, R * 0.12f, c);
                yield return new RingOp(new Vector2(Cx, Cy), R * 0.42f, R * 0.12f, c);
                break;
            case SurfacePattern.Marble:
                yield return new LineOp(new Vector2(Cx - R * 0.6f, Cy - R * 0.2f), new Vector2(Cx + R * 0.3f, Cy + R * 0.5f), 0.025f, c);
                yield return new LineOp(new Vector2(Cx - R * 0.1f, Cy - R * 0.7f), new Vector2(Cx + R * 0.6f, Cy + R * 0.1f), 0.02f, c);
                yield return new LineOp(new Vector2(Cx - R * 0.7f, Cy + R * 0.3f), new Vector2(Cx - R * 0.1f, Cy + R * 0.75f), 0.018f, c);
                break;
            case SurfacePattern.Glow:
                yield return new EllipseOp(new Vector4(Cx - R * 0.55f, Cy - R * 0.55f, R * 1.1f, R * 1.1f), c, c.WithAlpha(0f));
                break;
        }
    }

    private static float Chord(float dy) => dy * dy >= R * R ? 0 : MathF.Sqrt(R * R - dy * dy);
}
