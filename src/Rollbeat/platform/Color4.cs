namespace Rollbeat.Platform;

/// <summary>A colour with float channels 0..1 (red, green, blue, alpha).</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Clear = new(1, 1, 1, 0);
    public static readonly Color4 Black = new(0, 0, 0, 1);

    /// <summary>From 8-bit channels, each becoming channel / 255.</summary>
    public static Color4 FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color4 FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color4 WithAlpha(float a) => new(R, G, B, a);
    public Color4 Scale(float k) => new(R * k, G * k, B * k, A);
    public Color4 Multiply(Color4 o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    /// <summary>Relative luminance of the sRGB channels (0 black .. 1 white), as the web's contrast guidelines define it.</summary>
    public float Luminance => 0.2126f * Linear(R) + 0.7152f * Linear(G) + 0.0722f * Linear(B);

    /// <summary>Contrast ratio of two colours' luminances, 1 (same) to 21 (black on white); alpha is ignored.</summary>
    public static float ContrastRatio(Color4 a, Color4 b)
    {
        float la = a.Luminance, lb = b.Luminance;
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Linear(float c)
    {
        c = Math.Clamp(c, 0, 1);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
