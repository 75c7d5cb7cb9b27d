using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// A sprite: a picture drawn by code from simple shapes, or loaded from a PNG under assets/.
/// Shapes are laid out in a unit square (0..1, y down) that the renderer stretches over the sprite's
/// rect; corner radii and line widths are fractions of the rect's shorter side.
/// </summary>
public sealed class SpriteDef
{
    public readonly string Name;
    public readonly IReadOnlyList<SpriteOp> Ops;
    /// <summary>Path under assets/ of a PNG, drawn under the shapes.</summary>
    public readonly string? ImagePath;

    public SpriteDef(string name, IReadOnlyList<SpriteOp> ops, string? imagePath = null)
    {
        Name = name; Ops = ops; ImagePath = imagePath;
    }

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>One shape of a sprite.</summary>
public abstract record SpriteOp;

/// <summary>A rounded rectangle filling <see cref="Area"/> (x, y, w, h in unit space), optionally with a vertical gradient to <see cref="Bottom"/>.</summary>
public sealed record RoundRectOp(Vector4 Area, float Radius, Color4 Top, Color4? Bottom = null, float Outline = 0) : SpriteOp;

/// <summary>An ellipse inside <see cref="Area"/>; a radial fade to <see cref="Edge"/> when given.</summary>
public sealed record EllipseOp(Vector4 Area, Color4 Fill, Color4? Edge = null) : SpriteOp;

/// <summary>A ring centred at <see cref="Center"/> with outer radius and thickness (unit space, relative to the shorter side).</summary>
public sealed record RingOp(Vector2 Center, float Radius, float Thickness, Color4 Color, float StartDeg = 0, float EndDeg = 360) : SpriteOp;

/// <summary>A star with <see cref="Points"/> points.</summary>
public sealed record StarOp(Vector2 Center, float Outer, float Inner, int Points, Color4 Color, float RotationDeg = 0) : SpriteOp;

/// <summary>A filled convex polygon (unit-space points, in order).</summary>
public sealed record PolygonOp(Vector2[] Points, Color4 Color) : SpriteOp;

/// <summary>A line of the given width.</summary>
public sealed record LineOp(Vector2 From, Vector2 To, float Width, Color4 Color) : SpriteOp;

/// <summary>Text drawn inside the sprite (icons, glyphs), centred at <see cref="Center"/> with a height fraction.</summary>
public sealed record TextOp(string Text, Vector2 Center, float Height, Color4 Color) : SpriteOp;
