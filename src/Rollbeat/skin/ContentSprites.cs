/*
 * Draws the pictures of an error panel and a download bar as lists of shapes, with no image files.
 * Positions and sizes are shares of the picture, y running down, so a shape keeps its place at
 * whatever size the picture is drawn. Within a list the order matters: later shapes cover earlier
 * ones, so backings and outlines come first.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The pictures of the content panels: the network error panel and the download bar.</summary>
public static class ContentSprites
{
    public static readonly SpriteDef Dim = new("error_dim", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.02f, 0.02f, 0.08f, 0.72f)),
    });

    /// <summary>
    /// The border is the first shape showing round the second, inset 0.008 on each side (0.008 +
    /// 0.984 = 0.992). The glow spans y -0.25 to 0.35, so only its lower part falls on the card.
    /// </summary>
    public static readonly SpriteDef Card = new("error_card", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.09f, Color4.FromHex(0xFF4F8B, 0.9f), Color4.FromHex(0x7A5CFF, 0.9f)),
        new RoundRectOp(new Vector4(0.008f, 0.008f, 0.984f, 0.984f), 0.085f, Color4.FromHex(0x2A1D5E), Color4.FromHex(0x10163A)),
        new EllipseOp(new Vector4(0.1f, -0.25f, 0.8f, 0.6f), new Color4(1f, 0.3f, 0.55f, 0.18f), new Color4(1f, 0.3f, 0.55f, 0f)),
    });

    /// <summary>
    /// The ring's radius, 0.34, is half the disc's 0.68, which puts it on the disc's edge. Bar and
    /// dot both centre on x 0.5.
    /// </summary>
    public static readonly SpriteDef Badge = new("error_badge", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1f, 0.31f, 0.55f, 0.35f), new Color4(1f, 0.31f, 0.55f, 0f)),
        new EllipseOp(new Vector4(0.16f, 0.16f, 0.68f, 0.68f), Color4.FromHex(0xFF4F8B)),
        new RingOp(new Vector2(0.5f, 0.5f), 0.34f, 0.03f, new Color4(1, 1, 1, 0.85f)),
        new RoundRectOp(new Vector4(0.455f, 0.28f, 0.09f, 0.28f), 0.5f, Color4.White),
        new EllipseOp(new Vector4(0.45f, 0.62f, 0.1f, 0.1f), Color4.White),
    });

    /// <summary>
    /// The face ends at 0.9 and the darker shape at 1, leaving a lip below.
    /// </summary>
    public static readonly SpriteDef PrimaryButton = new("error_button_retry", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0.06f, 1, 0.94f), 0.5f, Color4.FromHex(0x0B6E8F)),
        new RoundRectOp(new Vector4(0, 0, 1, 0.9f), 0.5f, Color4.FromHex(0x3FF0FF), Color4.FromHex(0x1E8BFF)),
        new RoundRectOp(new Vector4(0.06f, 0.08f, 0.88f, 0.3f), 0.5f, new Color4(1, 1, 1, 0.22f)),
    });

    public static readonly SpriteDef SecondaryButton = new("error_button_home", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.55f)),
        new RoundRectOp(new Vector4(0.012f, 0.05f, 0.976f, 0.9f), 0.5f, Color4.FromHex(0x1A1F4A)),
    });

    public static readonly SpriteDef BarTrack = new("download_track", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.14f)),
    });

    public static readonly SpriteDef BarFill = new("download_fill", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, Color4.FromHex(0x3FF0FF), Color4.FromHex(0x7A5CFF)),
        new RoundRectOp(new Vector4(0.01f, 0.1f, 0.98f, 0.35f), 0.5f, new Color4(1, 1, 1, 0.35f)),
    });
}
