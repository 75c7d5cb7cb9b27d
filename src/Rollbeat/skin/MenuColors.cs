/*
 * Holds the shared menu palette, which reaches beyond text: the focus ring draws its line white
 * only when its glow equals Cyan.
 */
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The menu's text colours.</summary>
public static class MenuColors
{
    public static readonly Color4 Soft = new(0.84f, 0.82f, 1f, 1f);
    public static readonly Color4 Dim = new(0.66f, 0.62f, 0.9f, 1f);
    public static readonly Color4 Gold = Color4.FromHex(0xFFD45C);
    public static readonly Color4 Cyan = Color4.FromHex(0x7FF3FF);
    public static readonly Color4 Pink = Color4.FromHex(0xFF8AD8);
}
