using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The pictures of the house ad cards, drawn by code. Each advertised level gets its own colours.</summary>
public static class HouseAdArt
{
    /// <summary>Sky top, sky bottom and glow of each theme.</summary>
    private static readonly IReadOnlyList<(uint top, uint bottom, uint glow)> Themes = new (uint top, uint bottom, uint glow)[]
    {
        (0x2A0E5C, 0x0A1538, 0xFF4FD8),
        (0x07324F, 0x04101F, 0x35F2FF),
        (0x4A0F2B, 0x12061A, 0xFF8A3D),
        (0x0E3B2E, 0x041712, 0x7CFFB2),
        (0x1D1F6B, 0x080A26, 0x8E7BFF),
        (0x4F2A05, 0x1A0C02, 0xFFD34F),
    };

    public static (Color4 top, Color4 bottom, Color4 glow) ThemeOf(int levelId)
    {
        var t = Themes[(levelId % Themes.Count + Themes.Count) % Themes.Count];
        return (Color4.FromHex(t.top), Color4.FromHex(t.bottom), Color4.FromHex(t.glow));
    }

    /// <summary>The game's ball colour for any whole number: 0 orange, 1 purple, 2 cyan, and round again.</summary>
    public static Color4 BallColour(int i) => BallArt.Colour(BallNumber(i));

    private static int BallNumber(int i) => (i % 3 + 3) % 3 + 1;

    /// <summary>The full-screen backdrop behind a card.</summary>
    public static SpriteDef Backdrop(int levelId)
    {
        var (top, bottom, glow) = ThemeOf(levelId);
        return Cached($"ad_backdrop_{levelId}", () => new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0, top.Scale(0.7f), bottom.Scale(0.6f)),
            new EllipseOp(new Vector4(-0.4f, 0.1f, 1.8f, 0.5f), glow.WithAlpha(0.22f), glow.WithAlpha(0f)),
            new EllipseOp(new Vector4(0.2f, 0.7f, 1.2f, 0.5f), BallColour(levelId).WithAlpha(0.12f), BallColour(levelId).WithAlpha(0f)),
        });
    }

    /// <summary>
    /// A moment of play for the advertised level: a track running to the horizon with rows of coloured
    /// balls, the player's ball glowing in front. Drawn for a 620x720 rect.
    /// </summary>
    public static SpriteDef PlayScene(int levelId)
    {
        var (top, bottom, glow) = ThemeOf(levelId);
        return Cached($"ad_play_{levelId}", () =>
        {
            const float aspect = 620f / 720f; // keeps balls round on the rect
            var ops = new List<SpriteOp>
            {
                new RoundRectOp(new Vector4(0, 0, 1, 1), 0.06f, top, bottom),
                new EllipseOp(new Vector4(0.15f, 0.12f, 0.7f, 0.7f * aspect), glow.WithAlpha(0.55f), glow.WithAlpha(0f)),
                new EllipseOp(new Vector4(0.36f, 0.2f, 0.28f, 0.28f * aspect), glow.WithAlpha(0.9f), glow.WithAlpha(0.2f)),
                new PolygonOp(new[] { new Vector2(0.45f, 0.3f), new Vector2(0.55f, 0.3f), new Vector2(0.98f, 1f), new Vector2(0.02f, 1f) },
                    new Color4(1, 1, 1, 0.10f)),
                new LineOp(new Vector2(0.45f, 0.3f), new Vector2(0.02f, 1f), 0.008f, glow.WithAlpha(0.8f)),
                new LineOp(new Vector2(0.55f, 0.3f), new Vector2(0.98f, 1f), 0.008f, glow.WithAlpha(0.8f)),
            };
            // Rows of three balls, nearer rows lower, wider apart and bigger.
            for (int row = 0; row < 6; row++)
            {
                float depth = MathF.Pow(row / 5f, 1.7f);
                float y = 0.34f + depth * 0.5f;
                float half = 0.05f + depth * 0.38f;
                float size = 0.025f + depth * 0.085f;
                ops.Add(new LineOp(new Vector2(0.5f - half - size, y), new Vector2(0.5f + half + size, y), 0.004f + depth * 0.006f, new Color4(1, 1, 1, 0.18f)));
                for (int k = 0; k < 3; k++)
                {
                    float x = 0.5f + (k - 1) * half * 0.72f;
                    ops.AddRange(BallArt.RowBall(new Vector2(x, y), size / 2, BallNumber(k + row + levelId), aspect));
                }
            }
            // The trail and the player's ball (the ball itself is a separate, moving sprite on the card).
            ops.Add(new PolygonOp(new[] { new Vector2(0.47f, 0.88f), new Vector2(0.53f, 0.88f), new Vector2(0.58f, 1f), new Vector2(0.42f, 1f) },
                BallColour(levelId).WithAlpha(0.35f)));
            Note(ops, new Vector2(0.82f, 0.21f), 0.05f, new Color4(1, 1, 1, 0.7f), aspect);
            Note(ops, new Vector2(0.16f, 0.27f), 0.04f, new Color4(1, 1, 1, 0.5f), aspect);
            return ops;
        });
    }

    /// <summary>A quaver: a head with its stem and flag.</summary>
    private static void Note(List<SpriteOp> ops, Vector2 at, float size, Color4 c, float aspect)
    {
        ops.Add(new EllipseOp(new Vector4(at.X - size / 2, at.Y - size * aspect / 2, size, size * aspect), c));
        var stemTop = new Vector2(at.X + size * 0.45f, at.Y - size * 2.2f);
        ops.Add(new LineOp(new Vector2(at.X + size * 0.45f, at.Y), stemTop, size * 0.18f, c));
        ops.Add(new LineOp(stemTop, stemTop + new Vector2(size * 0.6f, size * 0.7f), size * 0.18f, c));
    }

    /// <summary>The player's ball as the play screen draws it, in the level's colour (the card moves it as a sprite of its own).</summary>
    public static SpriteDef PlayerBall(int levelId) =>
        Cached($"ad_ball_{levelId}", () => BallArt.PlayerBall(new Vector2(0.5f, 0.5f), 0.25f, BallNumber(levelId), 1).ToArray());

    public static readonly SpriteDef Frame = Register(new SpriteDef("ad_frame", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.07f, new Color4(1, 1, 1, 0.9f), new Color4(1, 1, 1, 0.35f), Outline: 0.012f),
    }));

    public static readonly SpriteDef Badge = Register(new SpriteDef("ad_badge", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.3f, Color4.FromHex(0xFFD23F), Color4.FromHex(0xFFA92E)),
    }));

    public static readonly SpriteDef Pill = Register(new SpriteDef("ad_pill", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, Color4.FromHex(0xFF4FD8), Color4.FromHex(0x8E3BFF)),
        new RoundRectOp(new Vector4(0.03f, 0.08f, 0.94f, 0.4f), 0.5f, new Color4(1, 1, 1, 0.25f), new Color4(1, 1, 1, 0f)),
    }));

    public static readonly SpriteDef BarBack = Register(new SpriteDef("ad_bar_back", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.16f)),
    }));

    public static readonly SpriteDef BarFill = Register(new SpriteDef("ad_bar_fill", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, Color4.FromHex(0x35F2FF), Color4.FromHex(0x2E8BFF)),
    }));

    public static readonly SpriteDef Close = Register(new SpriteDef("ad_close", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(0, 0, 0, 0.55f)),
        new RingOp(new Vector2(0.5f, 0.5f), 0.48f, 0.05f, new Color4(1, 1, 1, 0.85f)),
        new LineOp(new Vector2(0.33f, 0.33f), new Vector2(0.67f, 0.67f), 0.08f, Color4.White),
        new LineOp(new Vector2(0.67f, 0.33f), new Vector2(0.33f, 0.67f), 0.08f, Color4.White),
    }));

    public static readonly SpriteDef Wait = Register(new SpriteDef("ad_wait", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(0, 0, 0, 0.45f)),
        new RingOp(new Vector2(0.5f, 0.5f), 0.48f, 0.05f, new Color4(1, 1, 1, 0.4f)),
    }));

    public static readonly SpriteDef Tick = Register(new SpriteDef("ad_tick", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), Color4.FromHex(0x2EE59D)),
        new LineOp(new Vector2(0.27f, 0.52f), new Vector2(0.43f, 0.68f), 0.1f, Color4.White),
        new LineOp(new Vector2(0.43f, 0.68f), new Vector2(0.74f, 0.34f), 0.1f, Color4.White),
    }));

    private static SpriteDef Register(SpriteDef s) { SpriteLibrary.Register(s); return s; }

    private static SpriteDef Cached(string name, Func<IReadOnlyList<SpriteOp>> ops) =>
        SpriteLibrary.Get(name) ?? Register(new SpriteDef(name, ops()));
}
