/*
 * Draws the gameplay backgrounds as lists of vector shapes instead of loading image files. Build
 * makes one sprite set: for each theme it pairs a palette with a seeded random generator, and
 * Picture passes both to the scene painter chosen by the set number. Coordinates are fractions of
 * the picture, with y growing downward, and later shapes cover earlier ones, so each painter lays
 * its backdrop first. No state is kept between calls. BgConvert shows the results, asking for each
 * picture by its theme number.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The five background sets, each with four theme pictures "1".."4". A set keeps its scenery while
/// the themes recolour it: theme 1 deep blue and cyan, 2 teal and mint, 3 violet and magenta,
/// 4 ember red and orange, to sit under the note colours of the same theme.
/// </summary>
public static class BackgroundArt
{
    public const int Sets = 5;
    /// <summary>
    /// Bounds the index into Palettes, so a higher value needs a palette for each added theme.
    /// BgConvert cycles with its own max and lists its own note colours, which have to change along
    /// with it.
    /// </summary>
    public const int Themes = 4;

    /// <summary>
    /// Top, Mid and Bottom shade the sky, Glow and Accent colour the scenery, and Star tints stars
    /// and highlights. Nebula leaves Bottom out.
    /// </summary>
    private readonly record struct Palette(Color4 Top, Color4 Mid, Color4 Bottom, Color4 Glow, Color4 Accent, Color4 Star);

    /// <summary>
    /// In theme order. Each Glow equals the BgConvert note colour of that theme: 0x00C8FF is cl1's
    /// 0, 200, 255.
    /// </summary>
    private static readonly IReadOnlyList<Palette> Palettes = new Palette[]
    {
        new(Color4.FromHex(0x030724), Color4.FromHex(0x0B2A6B), Color4.FromHex(0x0A5C9E), Color4.FromHex(0x00C8FF), Color4.FromHex(0x6A7BFF), Color4.FromHex(0xCDEBFF)),
        new(Color4.FromHex(0x021A1E), Color4.FromHex(0x06474F), Color4.FromHex(0x0B7D74), Color4.FromHex(0x64FFE6), Color4.FromHex(0x1FD19A), Color4.FromHex(0xDFFFF6)),
        new(Color4.FromHex(0x0E0324), Color4.FromHex(0x3A0A66), Color4.FromHex(0x7A1592), Color4.FromHex(0xE600FF), Color4.FromHex(0xFF5FC8), Color4.FromHex(0xFFE0FA)),
        new(Color4.FromHex(0x1A0508), Color4.FromHex(0x5C1212), Color4.FromHex(0xA83210), Color4.FromHex(0xFF3C00), Color4.FromHex(0xFFB02E), Color4.FromHex(0xFFF0D6)),
    };

    /// <summary>Background set <paramref name="set"/> (1..5) with its four pictures under the names "1".."4".</summary>
    public static SpriteSet Build(int set)
    {
        var s = new SpriteSet($"Bg{set}Data");
        // The seed differs for every set and theme (set 2, theme 3 gives 197), so a rebuild
        // repeats the same picture, while the randomly placed shapes sit differently from theme to
        // theme; only the fixed shapes stay put.
        for (int theme = 1; theme <= Themes; theme++)
            s.Add(theme.ToString(), new SpriteDef($"bg{set}_{theme}", Picture(set, Palettes[theme - 1], new Random(set * 97 + theme))));
        return s;
    }

    /// <summary>
    /// Set 5 and any number outside 1..4 get Prism, so an unexpected set still yields a picture.
    /// </summary>
    private static SpriteOp[] Picture(int set, Palette p, Random rng) => set switch
    {
        1 => Aurora(p, rng),
        2 => Sunset(p, rng),
        3 => Nebula(p, rng),
        4 => Ripples(p, rng),
        _ => Prism(p, rng),
    };

    private static Color4 A(Color4 c, float a) => c.WithAlpha(a);

    private static void Sky(List<SpriteOp> ops, Palette p)
    {
        // The two gradients meet inside a pixel row that each covers only in part: a strip of the colour they
        // meet at under the seam fills it, so the sky covers every pixel (no line of whatever lies behind).
        ops.Add(new RoundRectOp(new Vector4(0, 0.54f, 1, 0.02f), 0, p.Mid));
        ops.Add(new RoundRectOp(new Vector4(0, 0, 1, 0.55f), 0, p.Top, p.Mid));
        ops.Add(new RoundRectOp(new Vector4(0, 0.55f, 1, 0.45f), 0, p.Mid, p.Bottom));
    }

    /// <summary>
    /// Centres fall between the top and maxY. Each star takes several values from the shared
    /// generator, so changing count, or the order of the draws, also moves everything drawn from it
    /// afterwards.
    /// </summary>
    private static void Stars(List<SpriteOp> ops, Palette p, Random rng, int count, float maxY)
    {
        for (int i = 0; i < count; i++)
        {
            var c = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble() * maxY);
            float r = 0.004f + (float)rng.NextDouble() * 0.01f;
            // The height is scaled by 0.56, about 9/16, so that a star looks round on a tall 9:16
            // picture.
            ops.Add(new EllipseOp(new Vector4(c.X - r, c.Y - r * 0.56f, 2 * r, 2 * r * 0.56f), A(p.Star, 0.5f + 0.5f * (float)rng.NextDouble())));
        }
        // One larger, pointed star for every eight small ones, rounded down: 60 gives 7.
        for (int i = 0; i < count / 8; i++)
        {
            var c = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble() * maxY);
            ops.Add(new StarOp(c, 0.02f + (float)rng.NextDouble() * 0.02f, 0.004f, 4, A(p.Star, 0.9f)));
        }
    }

    private static SpriteOp[] Aurora(Palette p, Random rng)
    {
        var ops = new List<SpriteOp>();
        Sky(ops, p);
        Stars(ops, p, rng, 60, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            // Bands are 0.16 high but only 0.08 apart, so neighbours overlap by half and their
            // light blends.
            float y = 0.12f + i * 0.08f;
            ops.Add(new EllipseOp(new Vector4(-0.4f + i * 0.15f, y, 1.5f, 0.16f), A(i % 2 == 0 ? p.Glow : p.Accent, 0.28f), A(p.Glow, 0f)));
        }
        ops.Add(new EllipseOp(new Vector4(-0.3f, 0.55f, 1.6f, 0.6f), A(p.Glow, 0.3f), A(p.Glow, 0f)));
        return ops.ToArray();
    }

    private static SpriteOp[] Sunset(Palette p, Random rng)
    {
        var ops = new List<SpriteOp>();
        Sky(ops, p);
        Stars(ops, p, rng, 40, 0.3f);
        ops.Add(new EllipseOp(new Vector4(0.05f, 0.12f, 0.9f, 0.5f), A(p.Glow, 0.35f), A(p.Glow, 0f)));
        ops.Add(new EllipseOp(new Vector4(0.22f, 0.2f, 0.56f, 0.315f), p.Accent, A(p.Glow, 0.9f)));
        // Bands cut across the sun, widening toward its foot.
        for (int i = 0; i < 6; i++)
        {
            // The bands start 0.025 apart and the thickest is 0.015, so strips of sun stay visible
            // between them.
            float y = 0.36f + i * 0.025f;
            ops.Add(new RoundRectOp(new Vector4(0.2f, y, 0.6f, 0.004f + i * 0.0022f), 0, A(p.Mid, 0.95f)));
        }
        // The hills reach down to 0.6, past the ground's top edge at 0.5, so the translucent
        // ground added next overlaps their feet and leaves no gap.
        ops.Add(new PolygonOp(new[] { new Vector2(0, 0.52f), new Vector2(0.18f, 0.44f), new Vector2(0.34f, 0.5f), new Vector2(0.34f, 0.6f), new Vector2(0, 0.6f) }, A(p.Top, 0.9f)));
        ops.Add(new PolygonOp(new[] { new Vector2(0.66f, 0.5f), new Vector2(0.84f, 0.42f), new Vector2(1, 0.49f), new Vector2(1, 0.6f), new Vector2(0.66f, 0.6f) }, A(p.Top, 0.9f)));
        ops.Add(new RoundRectOp(new Vector4(0, 0.5f, 1, 0.5f), 0, A(p.Top, 0.75f), A(p.Mid, 0.4f)));
        for (int i = 0; i < 9; i++)
        {
            // Squaring i widens the gaps toward the viewer, from 0.006 between the first two lines
            // to 0.09 between the last two, which makes the ground seem to recede.
            float y = 0.52f + i * i * 0.006f;
            ops.Add(new LineOp(new Vector2(0, y), new Vector2(1, y), 0.002f + i * 0.0006f, A(p.Glow, 0.35f)));
        }
        return ops.ToArray();
    }

    private static SpriteOp[] Nebula(Palette p, Random rng)
    {
        // One gradient spans the whole height, so there is no seam to fill as in Sky.
        var ops = new List<SpriteOp> { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, p.Top, A(p.Mid, 1f)) };
        for (int i = 0; i < 7; i++)
        {
            float x = (float)rng.NextDouble() * 0.9f - 0.2f, y = (float)rng.NextDouble() * 0.8f;
            float w = 0.4f + (float)rng.NextDouble() * 0.6f;
            ops.Add(new EllipseOp(new Vector4(x, y, w, w * 0.7f), A(i % 3 == 0 ? p.Accent : p.Glow, 0.18f + 0.1f * (float)rng.NextDouble()), A(p.Glow, 0f)));
        }
        // Added after the clouds so that the stars shine over them.
        Stars(ops, p, rng, 110, 1f);
        ops.Add(new EllipseOp(new Vector4(0.55f, 0.08f, 0.3f, 0.17f), A(p.Star, 0.2f), A(p.Star, 0f)));
        return ops.ToArray();
    }

    private static SpriteOp[] Ripples(Palette p, Random rng)
    {
        var ops = new List<SpriteOp>();
        Sky(ops, p);
        Stars(ops, p, rng, 30, 0.35f);
        // Opacity drops by 0.06 a ring, from 0.45 to 0.15; a ninth ring would take it below zero.
        for (int i = 0; i < 6; i++)
            ops.Add(new RingOp(new Vector2(0.5f, 0.22f), 0.12f + i * 0.11f, 0.006f + i * 0.002f, A(i % 2 == 0 ? p.Glow : p.Accent, 0.45f - i * 0.06f)));
        ops.Add(new EllipseOp(new Vector4(0.38f, 0.155f, 0.24f, 0.135f), A(p.Star, 0.9f), A(p.Glow, 0f)));
        ops.Add(new EllipseOp(new Vector4(-0.2f, 0.6f, 1.4f, 0.5f), A(p.Glow, 0.22f), A(p.Glow, 0f)));
        return ops.ToArray();
    }

    private static SpriteOp[] Prism(Palette p, Random rng)
    {
        var ops = new List<SpriteOp>();
        Sky(ops, p);
        for (int i = 0; i < 10; i++)
        {
            float cx = (float)rng.NextDouble(), cy = (float)rng.NextDouble() * 0.9f;
            float r = 0.05f + (float)rng.NextDouble() * 0.12f;
            // Half-height is 9/16 of the half-width, the same correction for a tall picture that
            // keeps the stars round.
            float h = r * 0.5625f;
            ops.Add(new PolygonOp(new[] { new Vector2(cx, cy - h), new Vector2(cx + r, cy), new Vector2(cx, cy + h), new Vector2(cx - r, cy) },
                A(i % 2 == 0 ? p.Glow : p.Accent, 0.1f + 0.12f * (float)rng.NextDouble())));
        }
        for (int i = 0; i < 5; i++)
        {
            float x = 0.1f + i * 0.2f;
            ops.Add(new LineOp(new Vector2(x, 0), new Vector2(x + 0.3f, 1), 0.003f, A(p.Star, 0.12f)));
        }
        Stars(ops, p, rng, 40, 0.6f);
        ops.Add(new EllipseOp(new Vector4(0.1f, 0.0f, 0.8f, 0.45f), A(p.Glow, 0.25f), A(p.Glow, 0f)));
        return ops.ToArray();
    }
}
