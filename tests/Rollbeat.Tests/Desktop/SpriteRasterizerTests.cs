/*
 * Checks how SpriteRasterizer turns a SpriteDef's list of shapes, with an optional picture beneath
 * them, into RGBA bytes, and how SpriteTextures picks the size to paint at. The rasterizer tests
 * paint a small sprite and read single pixels back through Pixel, or compare whole byte arrays.
 * Glyphs and pictures are handed in as delegates, so the tests control their exact bytes. The size
 * tests work on numbers, except the flat-colour one, which also paints to show that a small
 * painting loses nothing.
 */
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

public class SpriteRasterizerTests
{
    private static readonly Color4 Red = new(1, 0, 0);

    /// <summary>
    /// Reads one pixel as fractions of 255. Rows run from the top, four bytes a pixel, so w must be
    /// the width the sprite was painted at: in a sprite 100 wide, (50, 2) starts at byte (2 * 100 +
    /// 50) * 4 = 1000.
    /// </summary>
    private static (float r, float g, float b, float a) Pixel(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    /// <summary>
    /// Shapes are given in fractions of the sprite, so 0.1 to 0.9 means pixels 10 to 90 here.
    /// Probes stay clear of the smoothed edges. For the cut corner, a 0.3 radius is 30 px and (2,
    /// 2) lies about 39 px from the corner circle's centre. A ring's band runs inward from its
    /// radius, 40 to 50 px from the middle, and (81, 19) lies about 44 px out.
    /// </summary>
    public static TheoryData<string, SpriteOp, int, int, bool> Coverage => new()
    {
        // shape, probe pixel (in a 100x100 sprite), covered?
        { "rect centre", new RoundRectOp(new Vector4(0.1f, 0.1f, 0.8f, 0.8f), 0, Red), 50, 50, true },
        { "rect outside", new RoundRectOp(new Vector4(0.1f, 0.1f, 0.8f, 0.8f), 0, Red), 5, 50, false },
        { "round corner cut", new RoundRectOp(new Vector4(0, 0, 1, 1), 0.3f, Red), 2, 2, false },
        { "round edge kept", new RoundRectOp(new Vector4(0, 0, 1, 1), 0.3f, Red), 50, 2, true },
        { "outline hollow", new RoundRectOp(new Vector4(0, 0, 1, 1), 0.1f, Red, null, 0.05f), 50, 50, false },
        { "outline rim", new RoundRectOp(new Vector4(0, 0, 1, 1), 0.1f, Red, null, 0.05f), 50, 2, true },
        { "ellipse centre", new EllipseOp(new Vector4(0, 0, 1, 1), Red), 50, 50, true },
        { "ellipse corner", new EllipseOp(new Vector4(0, 0, 1, 1), Red), 8, 8, false },
        { "ring band", new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.1f, Red), 50, 3, true },
        { "ring hole", new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.1f, Red), 50, 50, false },
        { "quarter arc from the top, clockwise: lower right empty", new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.1f, Red, 0, 90), 81, 81, false },
        { "quarter arc: upper right", new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.1f, Red, 0, 90), 81, 19, true },
        { "quarter arc: upper left empty", new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.1f, Red, 0, 90), 19, 19, false },
        { "star centre", new StarOp(new Vector2(0.5f, 0.5f), 0.5f, 0.2f, 5, Red), 50, 50, true },
        { "star top point", new StarOp(new Vector2(0.5f, 0.5f), 0.5f, 0.2f, 5, Red), 50, 4, true },
        { "star between points", new StarOp(new Vector2(0.5f, 0.5f), 0.5f, 0.2f, 5, Red), 20, 10, false },
        { "triangle inside", new PolygonOp(new[] { new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 1) }, Red), 50, 80, true },
        { "triangle outside", new PolygonOp(new[] { new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 1) }, Red), 10, 10, false },
        { "line on", new LineOp(new Vector2(0, 0), new Vector2(1, 1), 0.1f, Red), 50, 50, true },
        { "line off", new LineOp(new Vector2(0, 0), new Vector2(1, 1), 0.1f, Red), 80, 20, false },
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void Shapes_cover_their_area(string what, SpriteOp op, int x, int y, bool covered)
    {
        // The shape is painted alone on an empty sprite, so alpha by itself tells whether it
        // covers the probe.
        var px = SpriteRasterizer.Rasterize(new SpriteDef("t", new[] { op }), 100, 100);
        var (_, _, _, a) = Pixel(px, 100, x, y);
        // The gap between 0.1 and 0.9 makes a half-covered probe fail either way, so a new row
        // needs a pixel well inside or well outside its shape.
        Assert.True(covered ? a > 0.9f : a < 0.1f, $"{what}: alpha {a} at ({x},{y})");
    }

    [Fact]
    public void Edges_are_smooth_not_stepped()
    {
        var px = SpriteRasterizer.Rasterize(new SpriteDef("t", new SpriteOp[] { new EllipseOp(new Vector4(0, 0, 1, 1), Red) }), 64, 64);
        int partial = 0;
        // Starts at byte 3 and steps by 4 to visit alpha only. Values near 0 or 255 are left out,
        // so only true rim pixels count; a hard-edged circle would give none, while this rim is
        // about 200 px long.
        for (int i = 3; i < px.Length; i += 4) if (px[i] is > 20 and < 235) partial++;
        Assert.True(partial > 40, $"only {partial} partly covered pixels on a circle's rim");
    }

    [Fact]
    public void Gradient_runs_top_to_bottom_and_later_shapes_cover_earlier_ones()
    {
        // In 50x100 pixels the green ellipse spans x 20 to 30 and y 40 to 60, so it covers the
        // middle probe but neither of the end ones.
        var def = new SpriteDef("t", new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(1, 0, 0), new Color4(0, 0, 1)),
            new EllipseOp(new Vector4(0.4f, 0.4f, 0.2f, 0.2f), new Color4(0, 1, 0)),
        });
        var px = SpriteRasterizer.Rasterize(def, 50, 100);
        // Row 1 is about 1.5% of the way down, so the gradient has barely left red; row 98 is as
        // close to blue.
        var top = Pixel(px, 50, 25, 1);
        var bottom = Pixel(px, 50, 25, 98);
        Assert.True(top.r > 0.95f && top.b < 0.05f);
        Assert.True(bottom.b > 0.95f && bottom.r < 0.05f);
        // The gradient alone would be about half red and half blue here, so nearly pure green
        // shows that the later shape replaced it.
        var mid = Pixel(px, 50, 25, 50);
        Assert.True(mid.g > 0.95f && mid.r < 0.05f);
    }

    [Fact]
    public void Colours_are_premultiplied_by_their_alpha()
    {
        var def = new SpriteDef("t", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(1, 1, 1, 0.5f)) });
        // White at half alpha must be stored as about 128 in every channel. Without
        // premultiplying, red would read 1 while alpha still read 0.5.
        var (r, g, b, a) = Pixel(SpriteRasterizer.Rasterize(def, 8, 8), 8, 4, 4);
        // One decimal place of precision absorbs the rounding to a byte: 128 / 255 is 0.502.
        Assert.Equal(0.5f, a, 1);
        Assert.Equal(0.5f, r, 1);
    }

    [Fact]
    public void Text_masks_are_placed_at_their_centre_and_height()
    {
        // A solid 10x10 "glyph" block stands in for the font.
        AlphaMask Block(string _, float __) => new(Enumerable.Repeat((byte)255, 100).ToArray(), 10, 10);
        // A height of 0.2 is 20 px, so the 10-row mask is scaled up to cover rows 15 to 35,
        // centred on x 50.
        var def = new SpriteDef("t", new SpriteOp[] { new TextOp("X", new Vector2(0.5f, 0.25f), 0.2f, Red) });
        var px = SpriteRasterizer.Rasterize(def, 100, 100, Block);
        Assert.True(Pixel(px, 100, 50, 25).a > 0.9f);
        Assert.True(Pixel(px, 100, 50, 40).a < 0.1f); // 20 px tall, centred at y 25
        Assert.True(Pixel(px, 100, 5, 25).a < 0.1f);
    }

    [Fact]
    public void A_large_sprite_painted_band_by_band_is_the_picture_painted_at_once()
    {
        // Every kind of shape, crossing the bands' edges, over a picture, with text: bands of 7 rows against one band.
        AlphaMask Block(string _, float __) => new(Enumerable.Range(0, 100).Select(i => (byte)(i * 2)).ToArray(), 10, 10);
        // The four pixels are opaque red, half-clear blue, opaque green and a fully clear one that
        // still carries colour, so blending of the picture is compared too.
        var pic = new RgbaImage(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128, 0, 255, 0, 255, 9, 9, 9, 0 }, 2, 2);
        var def = new SpriteDef("t", new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0.05f, 0.1f, 0.9f, 0.5f), 0.1f, Red, new Color4(0, 0, 1, 0.5f), 0.02f),
            new EllipseOp(new Vector4(0.2f, 0.3f, 0.5f, 0.6f), new Color4(0, 1, 0, 0.7f), new Color4(1, 1, 0, 0.2f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.4f, 0.05f, new Color4(1, 1, 1, 0.8f), 30, 300),
            new StarOp(new Vector2(0.6f, 0.7f), 0.2f, 0.08f, 5, new Color4(1, 0.5f, 0, 1), 10),
            new PolygonOp(new[] { new Vector2(0.1f, 0.9f), new Vector2(0.5f, 0.05f), new Vector2(0.9f, 0.95f) }, new Color4(0.2f, 0.2f, 1, 0.4f)),
            new LineOp(new Vector2(0, 0), new Vector2(1, 1), 0.03f, new Color4(1, 0, 1, 0.9f)),
            new TextOp("X", new Vector2(0.5f, 0.45f), 0.2f, Red),
        }, "Pictures/test");
        // The band size is counted in pixels, so a band of whole rows is the width times the rows.
        // Painting is kept off parallel threads so that the banding is the only difference between
        // the two runs.
        byte[] Paint(int band) => SpriteRasterizer.Rasterize(def, 90, 120, Block, _ => pic, parallel: false, bandPixels: band);
        // Compares every byte, so a shape or mask that worked from its band's top instead of the
        // sprite's would show. With 120 rows, bands of 7 give 17 full ones and a last one of a
        // single row.
        Assert.Equal(Paint(90 * 120), Paint(90 * 7));
    }

    [Fact]
    public void Pictures_are_stretched_under_the_shapes()
    {
        // A 2x1 picture: left half red, right half blue (opaque), with a green dot drawn over it.
        var pic = new RgbaImage(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, 2, 1);
        var def = new SpriteDef("t", new SpriteOp[] { new EllipseOp(new Vector4(0.4f, 0.4f, 0.2f, 0.2f), new Color4(0, 1, 0)) }, "Pictures/test");
        string? asked = null;
        // The delegate notes the path it was asked for, which proves that the sprite's own picture
        // name reaches the loader unchanged.
        var px = SpriteRasterizer.Rasterize(def, 40, 40, image: p => { asked = p; return pic; });
        Assert.Equal("Pictures/test", asked);
        // Stretched to 40 px, each source pixel fills 20 columns: x 3 falls in the red half and x
        // 36 in the blue. The dot spans 16 to 24, so (20, 20) is inside it.
        Assert.True(Pixel(px, 40, 3, 20).r > 0.95f);
        Assert.True(Pixel(px, 40, 36, 5).b > 0.95f);
        Assert.True(Pixel(px, 40, 20, 20).g > 0.95f);
        // A missing picture leaves the shapes alone.
        var bare = SpriteRasterizer.Rasterize(def, 40, 40, image: _ => null);
        // The probe lies outside the dot, so it must stay clear when the loader returns null.
        Assert.True(Pixel(bare, 40, 3, 20).a < 0.01f);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(540, 960)]
    [InlineData(3000, 20)]
    [InlineData(0.2f, 0.2f)]
    public void Painting_sizes_keep_the_aspect_and_are_never_smaller_than_drawn(float w, float h)
    {
        // Turns a drawn size, which may be fractional, into the whole-pixel size of the painting.
        var (qw, qh) = SpriteTextures.Quantize(w, h);
        Assert.True(qw <= 1024 && qh <= 1024);
        // Past 1024 the cap wins and the painting may be smaller than drawn, as for 3000x20, so
        // the rule is checked only up to there.
        if (Math.Max(w, h) <= 1024) Assert.True(Math.Max(qw, qh) >= Math.Max(w, h));
        // Rounding to whole pixels bends the aspect of a thin painting: half a pixel is about 3%
        // of 16 and far more of 5. Narrower results are therefore not checked.
        if (Math.Min(qw, qh) >= 16) Assert.InRange((float)qw / qh / (w / h), 0.97f, 1.03f);
    }

    [Theory]
    [InlineData(97.5f, 97.5f, 1.5f)]   // the won star at 540x960
    [InlineData(73.1f, 73.1f, 1.5f)]   // at 1280x720
    [InlineData(195f, 195f, 1.5f)]     // at 1080x1920
    [InlineData(190f, 64f, 1.25f)]     // a wide picture
    [InlineData(900f, 500f, 1.5f)]     // past the largest painting
    public void The_sizes_got_ready_for_a_growth_are_every_painting_it_asks_for(float w, float h, float peak)
    {
        var listed = new List<(float W, float H)>();
        // Fills the list with drawn sizes, not painting sizes; several may quantize to the same
        // painting, hence the sets.
        SpriteTextures.GrowthSizes(w, h, peak, listed);
        var ready = listed.Select(s => SpriteTextures.Quantize(s.W, s.H)).ToHashSet();
        // Drawn at every scale on its way up (and settling back), each frame finds its painting among them;
        // a side under a pixel is a speck whose painting is not of its aspect.
        var asked = Enumerable.Range(1, 3000).Select(i => peak * i / 3000f).Where(k => Math.Min(w, h) * k >= 1)
            .Select(k => SpriteTextures.Quantize(w * k, h * k)).ToHashSet();
        // Anything left here is a painting a frame would ask for that had not been got ready.
        Assert.Empty(asked.Except(ready));
        // The other direction: anything left was got ready although no scale up to the peak uses
        // it.
        Assert.Empty(ready.Except(asked));
    }

    [Theory]
    [InlineData(0f, 0f, false, true)]    // one flat colour over the whole picture: painted small, the same pixels stretched
    [InlineData(0.1f, 0f, false, false)] // rounded corners
    [InlineData(0f, 0.05f, false, false)] // an outline
    [InlineData(0f, 0f, true, false)]    // a gradient
    public void Only_a_sprite_of_one_flat_colour_is_painted_small(float radius, float outline, bool gradient, bool small)
    {
        var top = new Color4(0.02f, 0.01f, 0.08f, 0.78f);
        var def = new SpriteDef("dim", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), radius, top, gradient ? new Color4(1, 1, 1, 1) : null, outline) });
        // The choice depends on the sprite's content as well as the drawn size: all four cases ask
        // for 540x960, and only the plain full-cover rectangle may come back under 100 wide.
        var size = SpriteTextures.SizeFor(def, 540, 960);
        Assert.Equal(small, size.W < 100);
        if (!small) return;
        // Every pixel of the small painting is the one colour a full-size painting has everywhere.
        var full = SpriteRasterizer.Rasterize(def, 54, 96);
        // The reference is a tenth of the drawn size with the same aspect, which keeps the
        // painting cheap.
        var tiny = SpriteRasterizer.Rasterize(def, size.W, size.H);
        // Index i % 4 is the same channel of the first pixel, so this first proves that the
        // reference is uniform; only then can its first four bytes stand for the whole in the next
        // check.
        Assert.All(Enumerable.Range(0, full.Length), i => Assert.Equal(full[i % 4], full[i]));
        Assert.All(Enumerable.Range(0, tiny.Length), i => Assert.Equal(full[i % 4], tiny[i]));
    }
}
