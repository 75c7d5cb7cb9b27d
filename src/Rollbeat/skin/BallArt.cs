using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>
/// The game's three ball colours, and balls drawn into pictures (the loading hint, the house ads) the way
/// the play screen shows them: a shaded, lit ball; a row ball inside its light line and dark band, the
/// player's ball inside its white rim and glow.
/// </summary>
public static class BallArt
{
    /// <summary>Ball colour 1 (orange), 2 (purple) or 3 (cyan).</summary>
    public static Color4 Colour(int k) => k switch
    {
        2 => Color4.FromBytes(187, 38, 251),
        3 => Color4.FromBytes(44, 254, 249),
        _ => Color4.FromBytes(253, 159, 40),
    };

    /// <summary>The light line round a row ball of colour <paramref name="k"/>: its own colour, much lightened.</summary>
    public static Color4 LineColour(int k) => Color4.Lerp(Colour(k), Color4.White, 0.85f);

    /// <summary>The dark of the outlines drawn round things that must stand out from any theme.</summary>
    public static Color4 Dark(float alpha) => new(0.03f, 0.01f, 0.1f, alpha);

    /// <summary>
    /// A row ball of colour <paramref name="k"/> centred at <paramref name="c"/> with radius <paramref name="r"/> (a share of
    /// the picture's width); <paramref name="aspect"/> is the picture's width over its height, so the ball stays round.
    /// </summary>
    public static IEnumerable<SpriteOp> RowBall(Vector2 c, float r, int k, float aspect)
    {
        yield return Disc(c, r * 1.3f, aspect, Dark(0.5f), Dark(0f));
        yield return Disc(c, r * 1.2f, aspect, Dark(0.92f), null);
        yield return Disc(c, r * 1.1f, aspect, LineColour(k), null);
        foreach (var op in Body(c, r, k, aspect)) yield return op;
    }

    /// <summary>The player's ball: the same ball inside a white rim, a dark ring and a glow of its colour.</summary>
    public static IEnumerable<SpriteOp> PlayerBall(Vector2 c, float r, int k, float aspect)
    {
        yield return Disc(c, r * 2f, aspect, Colour(k).WithAlpha(0.5f), Colour(k).WithAlpha(0f));
        yield return Disc(c, r * 1.3f, aspect, Dark(0.8f), null);
        yield return Disc(c, r * 1.17f, aspect, Color4.White, null);
        foreach (var op in Body(c, r, k, aspect)) yield return op;
    }

    /// <summary>The ball itself, lit from the upper left as the play screen's light falls.</summary>
    private static IEnumerable<SpriteOp> Body(Vector2 c, float r, int k, float aspect)
    {
        var col = Colour(k);
        yield return Disc(c, r, aspect, col, col.Scale(0.6f));
        yield return Disc(c + new Vector2(-0.18f * r, -0.2f * r * aspect), r * 0.7f, aspect, Color4.Lerp(col, Color4.White, 0.3f).WithAlpha(0.9f), col.WithAlpha(0f));
        yield return Disc(c + new Vector2(-0.36f * r, -0.4f * r * aspect), r * 0.2f, aspect, new Color4(1, 1, 1, 0.95f), new Color4(1, 1, 1, 0f));
    }

    private static EllipseOp Disc(Vector2 c, float r, float aspect, Color4 fill, Color4? edge) =>
        new(new Vector4(c.X - r, c.Y - r * aspect, 2 * r, 2 * r * aspect), fill, edge);
}
