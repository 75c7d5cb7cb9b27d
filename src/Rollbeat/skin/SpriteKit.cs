/*
 * Builds shapes for menu pictures in unit space, where y grows downward and later shapes cover
 * earlier ones. Card and Pill return whole sprite definitions and take pixel sizes, which they
 * divide by width or height. The icon helpers return loose shapes that a caller can put in a
 * definition or pass to Card as extras. Nothing is shared between calls, so they can be made in
 * any order.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>
/// Shape helpers for the menu's drawn sprites. Sprites are laid out in a unit square that is stretched
/// over the element, so shapes meant for a rect of a known pixel size convert pixels to unit space here.
/// </summary>
public static class SpriteKit
{
    public static Color4 Hex(uint rgb, float a = 1f) => Color4.FromHex(rgb, a);

    /// <summary>A rounded card of <paramref name="w"/> x <paramref name="h"/> pixels with a border and a vertical gradient.</summary>
    public static SpriteDef Card(string name, float w, float h, float radiusPx, Color4 top, Color4 bottom, Color4 border, float borderPx = 3,
        params SpriteOp[] extra)
    {
        // Corner radii are fractions of the shorter side: 24 pixels on a 300 x 120 card give 0.2.
        // Both sizes must be above zero, as they are divisors throughout.
        float shorter = MathF.Min(w, h);
        // Card and border stop 6 pixels short of the bottom, where the shadow shows. At a height
        // of 120 that is 0.05, so the border covers 0 to 0.95 and the shadow 0.05 to 1. The face
        // is inset by the border on each side, and its radius shrinks by the same amount but not
        // below 0. The gloss is 40 pixels high, capped at 35% of the card, a cap that applies
        // below a height of about 114.
        var ops = new List<SpriteOp>
        {
            // A soft drop shadow under the card.
            new RoundRectOp(new Vector4(0, 6 / h, 1, 1 - 6 / h), radiusPx / shorter, new Color4(0, 0, 0, 0.35f)),
            new RoundRectOp(new Vector4(0, 0, 1, 1 - 6 / h), radiusPx / shorter, border),
            new RoundRectOp(new Vector4(borderPx / w, borderPx / h, 1 - 2 * borderPx / w, 1 - 6 / h - 2 * borderPx / h),
                MathF.Max(0, radiusPx - borderPx) / shorter, top, bottom),
            // Gloss along the top edge.
            new RoundRectOp(new Vector4(borderPx / w + 0.02f, borderPx / h + 2 / h, 1 - 2 * borderPx / w - 0.04f, MathF.Min(0.35f, 40 / h)),
                MathF.Max(0, radiusPx - borderPx) / shorter, new Color4(1, 1, 1, 0.10f), new Color4(1, 1, 1, 0f)),
        };
        // Extras go on top of the gloss, and their coordinates span the whole picture, shadow
        // strip included.
        ops.AddRange(extra);
        return new SpriteDef(name, ops);
    }

    /// <summary>A pill-shaped control face with a gradient and a lighter rim.</summary>
    public static SpriteDef Pill(string name, float w, float h, Color4 top, Color4 bottom, Color4? rim = null)
    {
        // Half the shorter side, which rounds the ends fully.
        float r = 0.5f;
        // The 11 pixels taken from the face's height are 5 for the shadow and 3 for the rim above
        // and below, so the height must exceed 11 and the width 6. At a height of 50 the face runs
        // from 0.06 to 0.84 and the rim ends at 0.9.
        return new SpriteDef(name, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 5 / h, 1, 1 - 5 / h), r, new Color4(0, 0, 0, 0.35f)),
            new RoundRectOp(new Vector4(0, 0, 1, 1 - 5 / h), r, rim ?? top.Scale(1.25f)),
            new RoundRectOp(new Vector4(3 / w, 3 / h, 1 - 6 / w, 1 - 11 / h), r, top, bottom),
            new RoundRectOp(new Vector4(0.08f, 5 / h, 0.84f, 0.38f), r, new Color4(1, 1, 1, 0.22f), new Color4(1, 1, 1, 0.02f)),
        });
    }

    /// <summary>A gem: crown and pavilion in two shades with a highlight, centred in the unit square.</summary>
    /// <param name="aspect">Width over height of the sprite's rect, so the gem keeps its shape in a wide picture.</param>
    public static SpriteOp[] Diamond(float cx = 0.5f, float cy = 0.5f, float s = 1f, Color4? light = null, Color4? dark = null, float aspect = 1f)
    {
        var l = light ?? Hex(0x7FF3FF);
        var d = dark ?? Hex(0x1AA6E8);
        // Scales a design point about the centre and narrows x by the aspect: with aspect 2, x
        // 0.92 lands at 0.71, and stretching the picture to double width restores the shape.
        Vector2 P(float x, float y) => new(cx + (x - 0.5f) * s / aspect, cy + (y - 0.5f) * s);
        // Crown and pavilion meet at y 0.38; the middle facet and highlight must follow, or they
        // would be hidden.
        return new SpriteOp[]
        {
            new PolygonOp(new[] { P(0.28f, 0.18f), P(0.72f, 0.18f), P(0.92f, 0.38f), P(0.08f, 0.38f) }, l),
            new PolygonOp(new[] { P(0.08f, 0.38f), P(0.92f, 0.38f), P(0.5f, 0.88f) }, d),
            new PolygonOp(new[] { P(0.36f, 0.38f), P(0.64f, 0.38f), P(0.5f, 0.88f) }, Color4.Lerp(l, d, 0.45f)),
            new PolygonOp(new[] { P(0.33f, 0.22f), P(0.5f, 0.22f), P(0.42f, 0.34f), P(0.2f, 0.34f) }, new Color4(1, 1, 1, 0.75f)),
        };
    }

    /// <summary>
    /// The body is added after the shackle to hide the ring's lower part. The keyhole, a disc and a
    /// slot in a darkened body colour, has to come after the body.
    /// </summary>
    public static SpriteOp[] Lock(Color4 body, Color4 shackle, float cx = 0.5f, float cy = 0.5f, float s = 1f)
    {
        Vector2 P(float x, float y) => new(cx + (x - 0.5f) * s, cy + (y - 0.5f) * s);
        return new SpriteOp[]
        {
            new RingOp(P(0.5f, 0.36f), 0.2f * s, 0.075f * s, shackle),
            new RoundRectOp(new Vector4(cx - 0.29f * s, cy - 0.06f * s, 0.58f * s, 0.44f * s), 0.1f * s, body),
            new EllipseOp(new Vector4(cx - 0.06f * s, cy + 0.05f * s, 0.12f * s, 0.12f * s), body.Scale(0.45f)),
            new RoundRectOp(new Vector4(cx - 0.025f * s, cy + 0.12f * s, 0.05f * s, 0.13f * s), 0.02f, body.Scale(0.45f)),
        };
    }

    /// <summary>
    /// Points right; at scale 1 and centred it spans x 0.3 to 0.78 and y 0.24 to 0.76.
    /// </summary>
    public static SpriteOp PlayTriangle(Color4 c, float cx = 0.5f, float cy = 0.5f, float s = 1f) =>
        new PolygonOp(new[] { new Vector2(cx - 0.2f * s, cy - 0.26f * s), new Vector2(cx + 0.28f * s, cy), new Vector2(cx - 0.2f * s, cy + 0.26f * s) }, c);

    /// <summary>
    /// The body ends at x 0.66 and the lens starts at 0.74, so a gap separates the two although
    /// they share one colour.
    /// </summary>
    public static SpriteOp[] VideoCamera(Color4 c, float cx = 0.5f, float cy = 0.5f, float s = 1f)
    {
        Vector2 P(float x, float y) => new(cx + (x - 0.5f) * s, cy + (y - 0.5f) * s);
        return new SpriteOp[]
        {
            new RoundRectOp(new Vector4(cx - 0.4f * s, cy - 0.22f * s, 0.56f * s, 0.44f * s), 0.08f * s, c),
            new PolygonOp(new[] { P(0.74f, 0.44f), P(0.92f, 0.3f), P(0.92f, 0.7f), P(0.74f, 0.56f) }, c),
            new RingOp(P(0.34f, 0.5f), 0.1f * s, 0.035f * s, new Color4(0, 0, 0, 0.3f)),
        };
    }

    public static SpriteOp[] Gear(Color4 c, float cx = 0.5f, float cy = 0.5f, float s = 1f)
    {
        var ops = new List<SpriteOp>();
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart; i = 2 gives 90 degrees, which points down.
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The tooth's direction turned a quarter, still of length 1, so hw measures half the
            // tooth's width along it.
            var side = new Vector2(-dir.Y, dir.X);
            var c0 = new Vector2(cx, cy);
            float r0 = 0.26f * s, r1 = 0.44f * s, hw = 0.075f * s;
            // The corners go round the outline in order, since swapping two would make the sides
            // cross. The tip is 80% as wide as the root.
            ops.Add(new PolygonOp(new[] { c0 + dir * r0 - side * hw, c0 + dir * r1 - side * hw * 0.8f, c0 + dir * r1 + side * hw * 0.8f, c0 + dir * r0 + side * hw }, c));
        }
        // Joins the teeth: its radius of 0.32 lies between their roots at 0.26 and tips at 0.44.
        ops.Add(new RingOp(new Vector2(cx, cy), 0.32f * s, 0.16f * s, c));
        return ops.ToArray();
    }

    public static SpriteOp[] Ball(Color4 main, Color4 second, float cx = 0.5f, float cy = 0.5f, float s = 1f)
    {
        // Leaves room for the shadow, which sits 0.05 lower: at scale 1 and centred it ends at
        // 0.97, inside the square.
        float r = 0.42f * s;
        return new SpriteOp[]
        {
            new EllipseOp(new Vector4(cx - r, cy - r + 0.05f * s, 2 * r, 2 * r), new Color4(0, 0, 0, 0.35f), new Color4(0, 0, 0, 0)),
            new EllipseOp(new Vector4(cx - r, cy - r, 2 * r, 2 * r), main, main.Scale(0.55f)),
            new RingOp(new Vector2(cx, cy), r * 0.62f, r * 0.16f, second.WithAlpha(0.85f)),
            new EllipseOp(new Vector4(cx - r * 0.55f, cy - r * 0.7f, r * 0.6f, r * 0.45f), new Color4(1, 1, 1, 0.65f), new Color4(1, 1, 1, 0)),
        };
    }

    /// <summary>
    /// The inner points sit at 45% of the outer radius, the same proportion as in StarRow.
    /// </summary>
    public static SpriteOp Star(Color4 c, float cx, float cy, float outer) => new StarOp(new Vector2(cx, cy), outer, outer * 0.45f, 5, c);

    public static SpriteOp[] Cross(Color4 c, float s = 1f)
    {
        // The ends lie evenly about the centre: 0.28 and 0.72 at scale 1.
        float a = 0.5f - 0.22f * s, b = 0.5f + 0.22f * s;
        return new SpriteOp[] { new LineOp(new(a, a), new(b, b), 0.1f * s, c), new LineOp(new(a, b), new(b, a), 0.1f * s, c) };
    }

    /// <summary>
    /// The walls start at 0.46, just above the roof's lower edge at 0.48, so no seam shows. The
    /// door ends at 0.86, level with the walls.
    /// </summary>
    public static SpriteOp[] House(Color4 c)
    {
        return new SpriteOp[]
        {
            new PolygonOp(new[] { new Vector2(0.5f, 0.14f), new Vector2(0.88f, 0.48f), new Vector2(0.12f, 0.48f) }, c),
            new RoundRectOp(new Vector4(0.22f, 0.46f, 0.56f, 0.4f), 0.04f, c),
            new RoundRectOp(new Vector4(0.42f, 0.6f, 0.16f, 0.26f), 0.03f, c.Scale(0.35f)),
        };
    }

    /// <summary>
    /// The arrowhead's left side, at x 0.62 from y 0.12 to 0.4, straddles the ring at its upper
    /// right, so the two read as one arrow.
    /// </summary>
    public static SpriteOp[] Replay(Color4 c)
    {
        return new SpriteOp[]
        {
            new RingOp(new Vector2(0.5f, 0.52f), 0.32f, 0.1f, c, 40, 360),
            new PolygonOp(new[] { new Vector2(0.62f, 0.12f), new Vector2(0.86f, 0.26f), new Vector2(0.62f, 0.4f) }, c),
        };
    }

    /// <summary>Three stars in a row for a picture about three times as wide as it is high, the first <paramref name="lit"/> lit.</summary>
    public static SpriteOp[] StarRow(int lit, Color4 on, Color4 off, bool raisedMiddle)
    {
        var ops = new List<SpriteOp>();
        for (int i = 0; i < 3; i++)
        {
            // Centres of three equal columns: 1/6, 1/2 and 5/6.
            float cx = (i + 0.5f) / 3f;
            float cy = raisedMiddle && i == 1 ? 0.42f : 0.56f;
            float outer = raisedMiddle && i == 1 ? 0.46f : 0.38f;
            // Stars light from the left; 0 or less lights none, 3 or more lights all.
            var c = i < lit ? on : off;
            // The halo is added before its own star so that it stays behind it.
            if (i < lit) ops.Add(new StarOp(new Vector2(cx, cy), outer * 1.18f, outer * 0.6f, 5, on.WithAlpha(0.25f)));
            ops.Add(new StarOp(new Vector2(cx, cy), outer, outer * 0.45f, 5, c));
        }
        return ops.ToArray();
    }
}
