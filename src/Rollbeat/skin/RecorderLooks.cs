/*
 * Holds the recorder screen's sprite definitions and builds the track and now-line from them. The
 * definitions are static fields, each a back-to-front stack of shapes in a unit square.
 * BuildNowLine and BuildTrack both go through Sprite, which creates a node and attaches the
 * picture. What they create hangs under the recorder node, so it follows the recorder without
 * further calls.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The recorder's pictures: the track under it, its now-line, and the HUD's panels.</summary>
public static class RecorderLooks
{
    public static readonly Color4 Ink = Color4.FromHex(0xE9ECFF);
    public static readonly Color4 Dim = new(0.62f, 0.66f, 0.86f, 0.9f);
    /// <summary>
    /// Must stay above RecordDot: static fields are initialised in textual order, so a dot declared
    /// earlier would read the default colour.
    /// </summary>
    public static readonly Color4 Accent = Color4.FromHex(0xFF4F8B);

    /// <summary>
    /// Plain white, so the colour set on each WorldSprite decides the look: BuildTrack uses it for
    /// violet edges and for faint lane lines.
    /// </summary>
    public static readonly SpriteDef Bar = new("rec_bar", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, Color4.White),
    });

    /// <summary>A bar that glows out to transparent edges above and below.</summary>
    public static readonly SpriteDef GlowBar = new("rec_glow_bar", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 0.5f), 0, new Color4(1, 1, 1, 0), new Color4(1, 1, 1, 0.55f)),
        new RoundRectOp(new Vector4(0, 0.5f, 1, 0.5f), 0, new Color4(1, 1, 1, 0.55f), new Color4(1, 1, 1, 0)),
        new RoundRectOp(new Vector4(0, 0.42f, 1, 0.16f), 0.5f, Color4.White),
    });

    /// <summary>
    /// Carries its own colours, so BuildTrack draws it with white.
    /// </summary>
    public static readonly SpriteDef TrackStrip = new("rec_track", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.FromHex(0x1A1840), Color4.FromHex(0x121030)),
    });

    public static readonly SpriteDef Panel = new("rec_panel", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.18f, new Color4(0.06f, 0.05f, 0.16f, 0.82f)),
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.18f, new Color4(1, 1, 1, 0.10f), null, 0.012f),
    });

    /// <summary>
    /// The white disc spans 0.18 to 0.82, leaving a margin in which the halo beneath it fades out.
    /// The small highlight comes last, to lie on top.
    /// </summary>
    public static readonly SpriteDef Swatch = new("rec_swatch", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1, 1, 1, 0.35f), new Color4(1, 1, 1, 0)),
        new EllipseOp(new Vector4(0.18f, 0.18f, 0.64f, 0.64f), Color4.White),
        new EllipseOp(new Vector4(0.3f, 0.26f, 0.2f, 0.14f), new Color4(1, 1, 1, 0.7f)),
    });

    public static readonly SpriteDef RecordDot = new("rec_dot", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), Accent),
    });

    /// <summary>
    /// The position is relative to the parent, while the size stretches the unit-square picture.
    /// </summary>
    private static WorldSprite Sprite(World w, Node parent, string name, SpriteDef def, Vector2 size, Vector3 at, Color4 colour, bool additive = false)
    {
        var n = w.CreateNode(name, parent);
        n.localPosition = at;
        var s = n.AddComponent<WorldSprite>();
        s.sprite = def;
        s.size = size;
        s.color = colour;
        s.additive = additive;
        return s;
    }

    /// <summary>The glowing line across the track at the recorder's height: where the next key lands.</summary>
    public static WorldSprite BuildNowLine(World w, Node recorder) =>
        Sprite(w, recorder, "NowLine", GlowBar, new Vector2(520, 46), new Vector3(0, 0, -2), Accent, additive: true);

    /// <summary>The track under the recorder: a strip with its edges and the three lanes, moving along with it.</summary>
    public static void BuildTrack(World w, Node recorder)
    {
        var strip = w.CreateNode("Strip", recorder);
        // Sprites centre on their node, so the 4200-high strip runs from 1500 below the recorder
        // to 2700 above it.
        strip.localPosition = new Vector3(0, 600, 4);
        Sprite(w, strip, "Surface", TrackStrip, new Vector2(480, 4200), Vector3.Zero, Color4.White);
        // At a total z of 3 the edges lie in front of the surface at 4, with the lane lines
        // between them at 3.5. Each edge straddles the surface's border at 240 from the middle.
        foreach (var x in new[] { -240f, 240f })
            Sprite(w, strip, "Edge", Bar, new Vector2(6, 4200), new Vector3(x, 0, -1), new Color4(0.55f, 0.5f, 1f, 0.8f), additive: true);
        foreach (var x in new[] { -120f, 0f, 120f })
            Sprite(w, strip, "Lane", Bar, new Vector2(3, 4200), new Vector3(x, 0, -0.5f), new Color4(1, 1, 1, 0.07f));
    }
}
