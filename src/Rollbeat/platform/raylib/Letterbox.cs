using System.Numerics;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Where the 720x1280 virtual screen sits in a window of any size: scaled to fit whole, centred, with
/// bars on the two spare sides. Converts between window pixels and virtual pixels (both y from the top).
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale)
{
    public float Width => InputState.VirtualWidth * Scale;
    public float Height => InputState.VirtualHeight * Scale;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / InputState.VirtualWidth, h / InputState.VirtualHeight);
        return new Letterbox((w - InputState.VirtualWidth * scale) / 2, (h - InputState.VirtualHeight * scale) / 2, scale);
    }

    /// <summary>A window point in virtual pixels; points on the bars land outside 0..720 x 0..1280.</summary>
    public Vector2 ToVirtual(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 virtualPoint) => new(OffsetX + virtualPoint.X * Scale, OffsetY + virtualPoint.Y * Scale);

    /// <summary>A virtual rect (x, y, w, h) in whole window pixels, grown outward so nothing inside is cut.</summary>
    public (int X, int Y, int W, int H) ToWindowRect(Vector4 r)
    {
        int x0 = (int)MathF.Floor(OffsetX + r.X * Scale), y0 = (int)MathF.Floor(OffsetY + r.Y * Scale);
        int x1 = (int)MathF.Ceiling(OffsetX + (r.X + r.Z) * Scale), y1 = (int)MathF.Ceiling(OffsetY + (r.Y + r.W) * Scale);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
