/*
 * Registers the slider and beat-mark pictures in the shared SpriteLibrary under the constant names
 * below. RegisterAll has to run before a picture is looked up by name; repeated calls add nothing.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The settings' sliders and the timing page's beat marks, in the menu's colours.</summary>
public static class SettingsSprites
{
    public const string SliderTrack = "slider_track";
    public const string SliderFill = "slider_fill";
    public const string SliderKnob = "slider_knob";
    public const string BeatLine = "beat_line";
    public const string BeatDot = "beat_dot";
    public const string BeatFlash = "beat_flash";

    /// <summary>
    /// Makes the check and the registrations one step, so two threads cannot both find the names
    /// missing and register twice.
    /// </summary>
    private static readonly object Gate = new();

    public static void RegisterAll()
    {
        lock (Gate)
        {
            // The first name stands for the whole group.
            if (SpriteLibrary.Has(SliderTrack)) return;
            SpriteLibrary.Register(new SpriteDef(SliderTrack, new SpriteOp[]
            {
                new RoundRectOp(new Vector4(0, 0.3f, 1, 0.4f), 0.5f, new Color4(1, 1, 1, 0.16f), new Color4(1, 1, 1, 0.08f)),
            }));
            // Uses the same rect as the track, so at equal height the fill covers the groove
            // exactly.
            SpriteLibrary.Register(new SpriteDef(SliderFill, new SpriteOp[]
            {
                new RoundRectOp(new Vector4(0, 0.3f, 1, 0.4f), 0.5f, Color4.FromHex(0x46F0FF), Color4.FromHex(0x1AA6E8)),
            }));
            // The shadow reaches down to 1 but the face ends at 0.92, so a dark rim shows below
            // the knob.
            SpriteLibrary.Register(new SpriteDef(SliderKnob, new SpriteOp[]
            {
                new EllipseOp(new Vector4(0, 0.06f, 1, 0.94f), new Color4(0, 0, 0, 0.35f)),
                new EllipseOp(new Vector4(0.04f, 0, 0.92f, 0.92f), Color4.White, new Color4(0.8f, 0.78f, 0.95f, 1f)),
            }));
            // Paints only the middle 30% of the width: an element 10 pixels wide shows a 3-pixel
            // line.
            SpriteLibrary.Register(new SpriteDef(BeatLine, new SpriteOp[]
            {
                new RoundRectOp(new Vector4(0.35f, 0, 0.3f, 1), 0.5f, Color4.FromHex(0xFFD45C)),
            }));
            SpriteLibrary.Register(new SpriteDef(BeatDot, new SpriteOp[]
            {
                new EllipseOp(new Vector4(0, 0, 1, 1), Color4.FromHex(0xFF8AD8), Color4.FromHex(0xC040A0)),
            }));
            SpriteLibrary.Register(new SpriteDef(BeatFlash, new SpriteOp[]
            {
                new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1f, 0.9f, 0.4f, 0.9f), new Color4(1f, 0.6f, 0.2f, 0f)),
            }));
        }
    }
}
