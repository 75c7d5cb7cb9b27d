using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// One element to draw, in virtual-screen pixels (y down): its centre, size, turn and clip; <paramref name="Light"/>
/// darkens a pressed button's pieces; <paramref name="MayGrow"/>: a piece of a button that grows by
/// <see cref="UiSystem.HoverScale"/> when the pointer rests on it.
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, Vector2 Center, Vector2 Size, float RotationDeg, Vector4? Clip, float Scale, float Light = 1, bool MayGrow = false)
{
    public Vector4 Bounds => new(Center.X - Size.X / 2, Center.Y - Size.Y / 2, Size.X, Size.Y);
}
