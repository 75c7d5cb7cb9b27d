/*
 * Checks which sprite definitions RadialPictureShader.Read accepts, which shows as a result other
 * than null. Pictures supplies a label, the shapes and the expected answer, and the theory builds
 * a SpriteDef from each row, using the label as both sprite name and failure message.
 */
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

/// <summary>Which pictures are worked out from their rings instead of painted: only those a ring shader can draw as painted.</summary>
public class RadialPictureTests
{
    private static readonly Color4 Red = new(1, 0, 0);

    /// <summary>
    /// Ellipse areas are x, y, width and height as shares of the picture: 0.2 + 0.6 / 2 puts the
    /// middle at 0.5, while 0.1 + 0.6 / 2 puts it at 0.4, off centre. The last row is built from
    /// MostShapes, so it stays one over the limit if that changes.
    /// </summary>
    public static TheoryData<string, SpriteOp[], bool> Pictures => new()
    {
        { "outline: rings round the middle", new SpriteOp[] { new RingOp(new Vector2(0.5f, 0.5f), 0.48f, 0.03f, Red), new RingOp(new Vector2(0.5f, 0.5f), 0.4f, 0.05f, Color4.White) }, true },
        { "shadow: fading discs round the middle", new SpriteOp[] { new EllipseOp(new Vector4(0, 0, 1, 1), Red, Color4.White), new EllipseOp(new Vector4(0.2f, 0.2f, 0.6f, 0.6f), Red) }, true },
        { "a disc off the middle", new SpriteOp[] { new EllipseOp(new Vector4(0.1f, 0.2f, 0.6f, 0.6f), Red) }, false },
        { "an oval", new SpriteOp[] { new EllipseOp(new Vector4(0.2f, 0, 0.6f, 1), Red) }, false },
        { "an arc", new SpriteOp[] { new RingOp(new Vector2(0.5f, 0.5f), 0.4f, 0.05f, Red, 0, 180) }, false },
        { "a ring and a square", new SpriteOp[] { new RingOp(new Vector2(0.5f, 0.5f), 0.4f, 0.05f, Red), new RoundRectOp(new Vector4(0.4f, 0.4f, 0.2f, 0.2f), 0, Red) }, false },
        { "more shapes than the shader takes", Enumerable.Range(0, RadialPictureShader.MostShapes + 1).Select(i => (SpriteOp)new RingOp(new Vector2(0.5f, 0.5f), 0.5f - i * 0.05f, 0.02f, Red)).ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_discs_and_whole_rings_round_the_middle_are_worked_out_from_their_shapes(string what, SpriteOp[] ops, bool radial)
    {
        Assert.True((RadialPictureShader.Read(new SpriteDef(what, ops)) != null) == radial, what);
        // Shapes accepted above must be refused once the definition also names an image.
        if (radial) Assert.Null(RadialPictureShader.Read(new SpriteDef(what, ops, imagePath: "ui/picture.png")));
    }
}
