using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The pictures of play, drawn by code: note bars and pads (white, so the theme colour tints them),
/// the gate band, the win sign, star lines, the ball's shadow, the hand of the start hint and the
/// counters' icons. Registered once in the sprite library under the names below.
/// </summary>
public static class GameplaySprites
{
    public const string NoteBar = "note_bar";
    public const string NotePad = "note_pad";
    public const string Gate = "gate";
    public const string WinNote = "win_note";
    public const string StarLinePrefix = "star_line_";
    public const string Shadow = "gp_shadow";
    public const string Hand = "gp_hand";
    public const string HintTrack = "gp_hint_track";
    public const string DiamondIcon = "gp_diamond";
    public const string FlyingStar = "gp_getstar";
    public const string HudPill = "gp_hud_pill";
    public const string Track = "gp_track";
    public const string Horizon = "gp_horizon";
    public const string Spark = "gp_spark";
    public const string PlayerRim = "gp_player_rim";
    public const string PlayerGlow = "gp_player_glow";
    public const string BallOutline = "gp_ball_outline";
    public const string DiamondBadge = "gp_diamond_badge";
    public const string DiamondPulse = "gp_diamond_pulse";
    public const string SafeLane = "gp_safe_lane";
    public const string MoveGhost = "gp_move_ghost";
    public const string MoveArrowRight = "gp_move_arrow_r";
    public const string MoveArrowLeft = "gp_move_arrow_l";

    private static readonly object Gate_ = new();
    private static bool _done;

    private static Color4 W(float a) => new(1, 1, 1, a);

    /// <summary>Registers every gameplay sprite (idempotent).</summary>
    public static void EnsureRegistered()
    {
        lock (Gate_)
        {
            if (_done) return;
            RegisterEach();
            _done = true;
        }
    }

    // Under the lock: a second caller waits until every sprite is in.
    private static void RegisterEach()
    {
        Reg(NoteBar,
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, W(0.16f)),
            new RoundRectOp(new Vector4(0.01f, 0.18f, 0.98f, 0.64f), 0.5f, W(0.45f), W(0.3f)),
            new RoundRectOp(new Vector4(0.02f, 0.3f, 0.96f, 0.4f), 0.5f, W(1f), W(0.8f)),
            new RoundRectOp(new Vector4(0.06f, 0.34f, 0.88f, 0.1f), 0.5f, W(0.9f)),
            new EllipseOp(new Vector4(0.42f, 0.05f, 0.16f, 0.9f), W(0.7f), W(0f)));
        Reg(NotePad,
            new EllipseOp(new Vector4(0, 0, 1, 1), W(0.35f), W(0f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.46f, 0.08f, W(0.95f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.32f, 0.03f, W(0.55f)),
            new EllipseOp(new Vector4(0.36f, 0.36f, 0.28f, 0.28f), W(0.6f), W(0f)));
        Reg(Gate, new SpriteOp[]
            {
                new RoundRectOp(new Vector4(0, 0, 1, 1), 0.35f, W(0.22f), W(0.05f)),
                new RoundRectOp(new Vector4(0.01f, 0.12f, 0.98f, 0.76f), 0.3f, W(0.75f), W(0.35f)),
                new RoundRectOp(new Vector4(0.03f, 0.2f, 0.94f, 0.12f), 0.5f, W(1f)),
                new StarOp(new Vector2(0.06f, 0.55f), 0.12f, 0.05f, 4, W(1f)),
                new StarOp(new Vector2(0.94f, 0.55f), 0.12f, 0.05f, 4, W(1f)),
            }.Concat(new[] { 0.2f, 0.35f, 0.5f, 0.65f, 0.8f }.SelectMany(Chevron)).ToArray());
        Reg(WinNote, new SpriteOp[]
            {
            new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1f, 0.85f, 0.35f, 0.45f), new Color4(1f, 0.6f, 0.2f, 0f)),
            new RoundRectOp(new Vector4(0.08f, 0.58f, 0.84f, 0.3f), 0.5f, Color4.FromHex(0xFFD23F), Color4.FromHex(0xFF7A1A)),
            new RoundRectOp(new Vector4(0.1f, 0.6f, 0.8f, 0.08f), 0.5f, new Color4(1, 1, 1, 0.55f)),
            new RingOp(new Vector2(0.5f, 0.3f), 0.27f, 0.05f, Color4.FromHex(0xFFE27A)),
            new StarOp(new Vector2(0.5f, 0.3f), 0.21f, 0.09f, 5, Color4.FromHex(0xFFF4B0)),
            new StarOp(new Vector2(0.5f, 0.31f), 0.15f, 0.065f, 5, Color4.FromHex(0xFFC530)),
            new StarOp(new Vector2(0.16f, 0.3f), 0.08f, 0.03f, 4, W(0.95f)),
            new StarOp(new Vector2(0.84f, 0.3f), 0.08f, 0.03f, 4, W(0.95f)),
            }.Concat(Checker(new Vector4(0.16f, 0.64f, 0.68f, 0.18f), 12, 2, Color4.FromHex(0x2A0C50), W(0.95f))).ToArray());
        for (int n = 1; n <= 3; n++) Reg(StarLinePrefix + n, StarLine(n));
        Reg(Shadow, new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(0, 0, 0.05f, 0.8f), new Color4(0, 0, 0.05f, 0f)));
        Reg(Hand,
            new EllipseOp(new Vector4(0.05f, 0.0f, 0.9f, 0.7f), W(0.25f), W(0f)),
            new EllipseOp(new Vector4(0.35f, 0.02f, 0.3f, 0.22f), W(1f)),
            new RoundRectOp(new Vector4(0.35f, 0.12f, 0.3f, 0.45f), 0.5f, W(1f)),
            new RoundRectOp(new Vector4(0.22f, 0.42f, 0.62f, 0.5f), 0.3f, W(1f), new Color4(0.85f, 0.9f, 1f, 1f)),
            new RoundRectOp(new Vector4(0.1f, 0.5f, 0.22f, 0.2f), 0.5f, W(1f)),
            new LineOp(new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.75f), 0.025f, new Color4(0.6f, 0.65f, 0.8f, 1f)),
            new LineOp(new Vector2(0.66f, 0.55f), new Vector2(0.66f, 0.75f), 0.025f, new Color4(0.6f, 0.65f, 0.8f, 1f)));
        Reg(HintTrack,
            new RoundRectOp(new Vector4(0.1f, 0.4f, 0.8f, 0.2f), 0.5f, W(0.18f)),
            new PolygonOp(new[] { new Vector2(0.0f, 0.5f), new Vector2(0.1f, 0.3f), new Vector2(0.1f, 0.7f) }, W(0.85f)),
            new PolygonOp(new[] { new Vector2(1.0f, 0.5f), new Vector2(0.9f, 0.7f), new Vector2(0.9f, 0.3f) }, W(0.85f)),
            new EllipseOp(new Vector4(0.44f, 0.3f, 0.12f, 0.4f), W(0.5f), W(0f)));
        Reg(DiamondIcon,
            new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(0.3f, 0.9f, 1f, 0.35f), new Color4(0.3f, 0.9f, 1f, 0f)),
            new PolygonOp(new[] { new Vector2(0.5f, 0.92f), new Vector2(0.1f, 0.38f), new Vector2(0.28f, 0.14f), new Vector2(0.72f, 0.14f), new Vector2(0.9f, 0.38f) }, Color4.FromHex(0x39D6FF)),
            new PolygonOp(new[] { new Vector2(0.28f, 0.14f), new Vector2(0.72f, 0.14f), new Vector2(0.62f, 0.38f), new Vector2(0.38f, 0.38f) }, Color4.FromHex(0xB8F4FF)),
            new PolygonOp(new[] { new Vector2(0.5f, 0.92f), new Vector2(0.38f, 0.38f), new Vector2(0.62f, 0.38f) }, Color4.FromHex(0x7FE6FF)),
            new PolygonOp(new[] { new Vector2(0.5f, 0.92f), new Vector2(0.62f, 0.38f), new Vector2(0.9f, 0.38f) }, Color4.FromHex(0x1A9FE0)),
            new StarOp(new Vector2(0.3f, 0.28f), 0.09f, 0.025f, 4, W(1f)));
        Reg(FlyingStar,
            new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1f, 0.85f, 0.3f, 0.55f), new Color4(1f, 0.6f, 0.1f, 0f)),
            new StarOp(new Vector2(0.5f, 0.53f), 0.42f, 0.19f, 5, Color4.FromHex(0xFF9D14)),
            new StarOp(new Vector2(0.5f, 0.52f), 0.36f, 0.16f, 5, Color4.FromHex(0xFFD84A)),
            new StarOp(new Vector2(0.46f, 0.46f), 0.14f, 0.06f, 5, Color4.FromHex(0xFFF6C8)));
        Reg(HudPill,
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(0.05f, 0.03f, 0.18f, 0.55f), new Color4(0.02f, 0.02f, 0.1f, 0.55f)),
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, W(0.35f), null, 0.05f));
        Reg(Track,
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.75f, 0.85f, 1f, 0.0f), new Color4(0.55f, 0.65f, 1f, 0.14f)),
            new LineOp(new Vector2(0.015f, 0), new Vector2(0.015f, 1), 0.012f, W(0.5f)),
            new LineOp(new Vector2(0.985f, 0), new Vector2(0.985f, 1), 0.012f, W(0.5f)),
            new LineOp(new Vector2(0.5f, 0), new Vector2(0.5f, 1), 0.004f, W(0.12f)));
        // The player's ball is drawn at a quarter of these pictures' width: the rim starts at its edge. A thin
        // dark line against the ball (so a light ball still parts from the white), a pure-white ring about twice
        // as thick as a row ball's light line, and a dark line outside it for light themes.
        Reg(PlayerRim,
            new RingOp(new Vector2(0.5f, 0.5f), 0.355f, 0.11f, new Color4(0.04f, 0.01f, 0.12f, 0.9f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.335f, 0.055f, W(1f)));
        Reg(PlayerGlow,
            new EllipseOp(new Vector4(0, 0, 1, 1), W(0.9f), W(0f)));
        // A row ball is drawn at a third of this picture's width: just outside its edge a light line (tinted
        // with the ball's colour), then a dark band fading out. Whichever side of the ball is lit or shaded and
        // whatever theme lies behind, one of the two stands out from its edge.
        Reg(BallOutline,
            new RingOp(new Vector2(0.5f, 0.5f), 0.485f, 0.03f, Outline(0.22f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.457f, 0.03f, Outline(0.6f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.43f, 0.05f, Outline(0.95f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.385f, 0.057f, W(1f)));
        // Behind a diamond: a dark disc with a bright edge, so the gem reads as a thing on the track, never as a
        // star of the sky.
        Reg(DiamondBadge,
            new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1f, 0.95f, 0.55f, 0.5f), new Color4(1f, 0.8f, 0.2f, 0f)),
            new EllipseOp(new Vector4(0.14f, 0.14f, 0.72f, 0.72f), Outline(0.85f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.36f, 0.045f, Color4.FromHex(0xFFE066)));
        Reg(DiamondPulse, new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.07f, W(1f)));
        // The lane to steer into: a band with arrowheads pointing forward (the top of the picture).
        Reg(SafeLane, new SpriteOp[]
            {
                new RoundRectOp(new Vector4(0.1f, 0, 0.8f, 1), 0.4f, W(0f), W(0.35f)),
            }.Concat(new[] { 0.62f, 0.38f, 0.14f }.SelectMany(y => Arrowhead(y, 0.22f))).ToArray());
        // A moving ball's ghosts: soft discs of its colour left behind it.
        Reg(MoveGhost, new EllipseOp(new Vector4(0, 0, 1, 1), W(0.85f), W(0.15f)));
        // Two arrowheads with a dark edge, for the way a moving ball is heading.
        var arrow = new SpriteOp[]
        {
            new PolygonOp(Chevron2(0.0f, 0.0f), Outline(0.85f)),
            new PolygonOp(Chevron2(0.46f, 0.0f), Outline(0.85f)),
            new PolygonOp(Chevron2(0.05f, 0.09f), W(1f)),
            new PolygonOp(Chevron2(0.51f, 0.09f), W(1f)),
        };
        Reg(MoveArrowRight, arrow);
        Reg(MoveArrowLeft, arrow.Select(Mirror).ToArray());
        Reg(Horizon, new EllipseOp(new Vector4(0, 0, 1, 1), W(0.55f), W(0f)));
        Reg(Spark,
            new EllipseOp(new Vector4(0, 0, 1, 1), W(0.6f), W(0f)),
            new StarOp(new Vector2(0.5f, 0.5f), 0.5f, 0.08f, 4, W(1f)));
    }

    private static void Reg(string name, params SpriteOp[] ops) => SpriteLibrary.Register(new SpriteDef(name, ops));

    /// <summary>The dark of outlines drawn round things that must stand out from any theme.</summary>
    public static Color4 Outline(float alpha) => Skin.BallArt.Dark(alpha);

    /// <summary>A wide white arrowhead with a dark edge, pointing to the top of the picture, its tip at <paramref name="y"/>.</summary>
    private static SpriteOp[] Arrowhead(float y, float h) => new SpriteOp[]
    {
        new LineOp(new Vector2(0.22f, y + h), new Vector2(0.5f, y), 0.2f, Outline(0.7f)),
        new LineOp(new Vector2(0.5f, y), new Vector2(0.78f, y + h), 0.2f, Outline(0.7f)),
        new LineOp(new Vector2(0.24f, y + h), new Vector2(0.5f, y + 0.01f), 0.11f, W(1f)),
        new LineOp(new Vector2(0.5f, y + 0.01f), new Vector2(0.76f, y + h), 0.11f, W(1f)),
    };

    /// <summary>A chevron pointing right, its back at <paramref name="x"/>, inset by <paramref name="inset"/> (for the light face on the dark edge).</summary>
    private static Vector2[] Chevron2(float x, float inset) => new[]
    {
        new Vector2(x + inset * 0.6f, 0.05f + inset), new Vector2(x + 0.52f - inset * 0.6f, 0.5f), new Vector2(x + inset * 0.6f, 0.95f - inset),
        new Vector2(x + inset * 0.6f, 0.7f - inset * 0.4f), new Vector2(x + 0.26f, 0.5f), new Vector2(x + inset * 0.6f, 0.3f + inset * 0.4f),
    };

    /// <summary>The same picture mirrored left to right.</summary>
    private static SpriteOp Mirror(SpriteOp op) => op switch
    {
        PolygonOp p => p with { Points = p.Points.Reverse().Select(v => new Vector2(1 - v.X, v.Y)).ToArray() },
        _ => op,
    };

    /// <summary>An arrowhead pointing to the top of the picture, which is forward on the track.</summary>
    private static SpriteOp[] Chevron(float x) => new SpriteOp[]
    {
        new LineOp(new Vector2(x - 0.045f, 0.68f), new Vector2(x, 0.34f), 0.07f, W(0.95f)),
        new LineOp(new Vector2(x, 0.34f), new Vector2(x + 0.045f, 0.68f), 0.07f, W(0.95f)),
    };

    /// <summary>A finish-line band of squares, alternating two colours.</summary>
    private static SpriteOp[] Checker(Vector4 area, int columns, int rows, Color4 a, Color4 b)
    {
        var ops = new List<SpriteOp>();
        float w = area.Z / columns, h = area.W / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                ops.Add(new RoundRectOp(new Vector4(area.X + c * w, area.Y + r * h, w, h), 0, (r + c) % 2 == 0 ? a : b));
        return ops.ToArray();
    }

    /// <summary>A glowing line of stars across the row; <paramref name="stars"/> big stars in the middle.</summary>
    private static SpriteOp[] StarLine(int stars)
    {
        var gold = Color4.FromHex(0xFFD84A);
        var ops = new List<SpriteOp>
        {
            new RoundRectOp(new Vector4(0, 0.3f, 1, 0.4f), 0.5f, new Color4(1f, 0.8f, 0.3f, 0.25f)),
            new RoundRectOp(new Vector4(0.02f, 0.45f, 0.96f, 0.1f), 0.5f, new Color4(1f, 0.92f, 0.6f, 0.9f)),
        };
        for (int i = 0; i < 9; i++)
        {
            float x = 0.06f + i * 0.11f;
            ops.Add(new StarOp(new Vector2(x, 0.5f), 0.12f, 0.05f, 4, new Color4(1, 1, 1, 0.85f)));
        }
        float start = 0.5f - (stars - 1) * 0.09f;
        for (int i = 0; i < stars; i++)
            ops.Add(new StarOp(new Vector2(start + i * 0.18f, 0.5f), 0.48f, 0.2f, 5, gold));
        return ops.ToArray();
    }
}
