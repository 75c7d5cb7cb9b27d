/*
 * Checks that a painting saved to disk by one cache comes back pixel for pixel from another, and
 * that a key matches only the same art, size and salt. Every test rasterizes a small badge, saves
 * it under the key its cache computes, then loads by key, where null means a miss. Paintings are
 * also checked for their opaque flag and for refusing reads once disposed. Each test case works in
 * a temporary folder of its own, removed afterwards.
 */
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

/// <summary>Painted sprites kept in the data folder: loaded back as painted, never for changed art, and a broken file is only a miss.</summary>
public class ArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case finds another's files; the search
    /// for a single .art file relies on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollbeat-art-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static SpriteDef Badge(Color4 fill, params Vector2[] star) => new("badge", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.2f, fill),
        new PolygonOp(star, new Color4(1, 1, 1)),
    });

    private static readonly Vector2[] Tri = { new(0.5f, 0.1f), new(0.9f, 0.9f), new(0.1f, 0.9f) };

    [Fact]
    public void A_stored_painting_loads_back_as_painted_and_changed_art_misses()
    {
        var cache = new ArtCache(_dir);
        var def = Badge(new Color4(0.2f, 0.4f, 0.9f), Tri);
        var px = SpriteRasterizer.Rasterize(def, 40, 30);
        cache.Save(cache.KeyOf(def, 40, 30), new Painting(px, 40, 30, false));

        // Another run, another copy of the same art: the same picture, without painting.
        var again = new ArtCache(_dir);
        var loaded = again.Load(again.KeyOf(Badge(new Color4(0.2f, 0.4f, 0.9f), Tri), 40, 30));
        Assert.NotNull(loaded);
        Assert.Equal((40, 30, false), (loaded!.Width, loaded.Height, loaded.Opaque));
        Assert.Equal(px, loaded.Pixels);

        // Another size, another colour, a moved point of a shape, other fonts: each is a picture of its own.
        Assert.Null(again.Load(again.KeyOf(def, 30, 40)));
        Assert.Null(again.Load(again.KeyOf(Badge(new Color4(0.2f, 0.4f, 0.91f), Tri), 40, 30)));
        // Only the first point differs, at 0.2 down instead of 0.1, so a key that covered just the
        // number of points would wrongly hit.
        Assert.Null(again.Load(again.KeyOf(Badge(new Color4(0.2f, 0.4f, 0.9f), new(0.5f, 0.2f), Tri[1], Tri[2]), 40, 30)));
        // The folder, art and size are the same, so only the salt can make this a miss.
        var otherFonts = new ArtCache(_dir, salt: "other fonts");
        Assert.Null(otherFonts.Load(otherFonts.KeyOf(def, 40, 30)));
    }

    [Fact]
    public void A_painting_holds_the_rasterized_picture_until_freed_and_is_not_read_after()
    {
        var def = Badge(new Color4(0.2f, 0.4f, 0.9f), Tri);
        using var p = SpriteRasterizer.Paint(def, 40, 30, parallel: false);
        Assert.Equal(SpriteRasterizer.Rasterize(def, 40, 30), p.Pixels);
        // The badge's rounded corners leave pixels uncovered, while the solid sprite has radius 0
        // and full alpha.
        Assert.False(p.Opaque);
        using (var solid = SpriteRasterizer.Paint(new SpriteDef("solid", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(1, 0, 0)) }), 8, 8))
            Assert.True(solid.Opaque);

        // Once uploaded or stored a painting is freed: reading it then is a fault, not stale pixels.
        var cache = new ArtCache(_dir);
        cache.Save(cache.KeyOf(def, 40, 30), p);
        // The using declaration disposes it again when the test ends, so a second Dispose must be
        // harmless.
        p.Dispose();
        Assert.True(p.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => p.ToArray());
        using var loaded = cache.Load(cache.KeyOf(def, 40, 30));
        Assert.Equal(SpriteRasterizer.Rasterize(def, 40, 30), loaded!.Pixels);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("foreign")]
    [InlineData("empty")]
    public void A_broken_file_reads_as_a_miss_and_is_painted_over(string damage)
    {
        var cache = new ArtCache(_dir);
        var def = Badge(new Color4(1, 0.5f, 0), Tri);
        var key = cache.KeyOf(def, 16, 16);
        var px = SpriteRasterizer.Rasterize(def, 16, 16);
        cache.Save(key, new Painting(px, 16, 16, false));
        var file = Directory.GetFiles(_dir, "*.art", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "foreign" => "not a picture at all, just some text"u8.ToArray(),
            _ => Array.Empty<byte>(),
        });
        Assert.Null(cache.Load(key));
        // The key is the same, so this passes only if Save replaces the damaged file instead of
        // keeping what is there.
        cache.Save(key, new Painting(px, 16, 16, false));
        Assert.Equal(px, cache.Load(key)!.Pixels);
    }
}
