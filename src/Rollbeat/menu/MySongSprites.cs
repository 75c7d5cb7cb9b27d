/*
 * Describes small vector pictures under fixed names and puts them in SpriteLibrary, where the cell
 * builders refer to them by name. RegisterAll walks the definitions that All yields and registers
 * those whose name is not yet present, so calling it again is harmless. Each picture is an ordered
 * list of shapes placed in fractions of its box, with y growing downwards; later shapes lie over
 * earlier ones, so their order matters.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>The looks of the player's own music: the add cell, the browser's rows and icons, the analysis bar, small controls.</summary>
public static class MySongSprites
{
    /// <summary>
    /// These names are the library's keys and must differ from every other sprite's: RegisterAll
    /// passes over a name that is already taken, and its picture would not appear.
    /// </summary>
    public const string AddCell = "mysong_add_cell";
    public const string Row = "mysong_row";
    public const string RowSelected = "mysong_row_selected";
    public const string IconFolder = "mysong_icon_folder";
    public const string IconNote = "mysong_icon_note";
    public const string IconTrash = "mysong_icon_trash";
    public const string IconUp = "mysong_icon_up";
    public const string BarTrack = "mysong_bar_track";
    public const string BarFill = "mysong_bar_fill";
    public const string Pill = "mysong_difficulty_pill";

    private static Color4 Hex(uint rgb) => Color4.FromHex(rgb);

    public static void RegisterAll()
    {
        // The first definition under a name wins; a definition that differs later does not replace
        // it.
        foreach (var s in All()) if (!SpriteLibrary.Has(s.Name)) SpriteLibrary.Register(s);
    }

    private static IEnumerable<SpriteDef> All()
    {
        // A faint fill, then a brighter rim. The rim is inset 0.004 across but 0.012 down, because
        // fractions follow each side's length and the cell is much wider than tall; equal
        // fractions would give uneven margins.
        yield return new SpriteDef(AddCell, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.16f, new Color4(0.45f, 0.3f, 1f, 0.30f), new Color4(0.25f, 0.12f, 0.7f, 0.30f)),
            new RoundRectOp(new Vector4(0.004f, 0.012f, 0.992f, 0.976f), 0.16f, new Color4(0.75f, 0.62f, 1f, 0.75f), null, 0.012f),
        });
        yield return new SpriteDef(Row, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.3f, new Color4(1, 1, 1, 0.06f)),
        });
        // Same shape and corner as Row, so selecting a row changes its colour but not its outline.
        yield return new SpriteDef(RowSelected, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.3f, Hex(0x7C63FF), Hex(0x5A43D8)),
        });
        // The tab ends at y 0.4 and the body starts at 0.3, so the body covers the tab's rounded
        // lower corners.
        yield return new SpriteDef(IconFolder, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0.06f, 0.2f, 0.42f, 0.2f), 0.3f, Hex(0xFFC93C)),
            new RoundRectOp(new Vector4(0.06f, 0.3f, 0.88f, 0.56f), 0.12f, Hex(0xFFD45C), Hex(0xF0A92A)),
        });
        // Each stem stands 0.03 inside its head's right edge: 0.14 + 0.34 = 0.48 against x 0.45,
        // and 0.90 against 0.87. The thicker last line joins the stem tops.
        yield return new SpriteDef(IconNote, new SpriteOp[]
        {
            new EllipseOp(new Vector4(0.14f, 0.62f, 0.34f, 0.26f), Hex(0x7FF3FF)),
            new EllipseOp(new Vector4(0.56f, 0.52f, 0.34f, 0.26f), Hex(0x7FF3FF)),
            new LineOp(new(0.45f, 0.76f), new(0.45f, 0.16f), 0.08f, Hex(0x7FF3FF)),
            new LineOp(new(0.87f, 0.66f), new(0.87f, 0.08f), 0.08f, Hex(0x7FF3FF)),
            new LineOp(new(0.45f, 0.18f), new(0.87f, 0.1f), 0.12f, Hex(0x7FF3FF)),
        });
        // Bin, lid and handle are white, so the two grooves need their own colour and must come
        // after the bin to be seen.
        yield return new SpriteDef(IconTrash, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0.22f, 0.3f, 0.56f, 0.6f), 0.12f, Color4.White),
            new RoundRectOp(new Vector4(0.14f, 0.18f, 0.72f, 0.09f), 0.5f, Color4.White),
            new RoundRectOp(new Vector4(0.4f, 0.1f, 0.2f, 0.1f), 0.4f, Color4.White),
            new LineOp(new(0.38f, 0.42f), new(0.38f, 0.78f), 0.06f, Hex(0xD7285A)),
            new LineOp(new(0.62f, 0.42f), new(0.62f, 0.78f), 0.06f, Hex(0xD7285A)),
        });
        // The shaft starts at y 0.48, above the arrowhead's base at 0.52; the overlap keeps a seam
        // from showing between them.
        yield return new SpriteDef(IconUp, new SpriteOp[]
        {
            new PolygonOp(new[] { new Vector2(0.5f, 0.14f), new Vector2(0.86f, 0.52f), new Vector2(0.14f, 0.52f) }, Color4.White),
            new RoundRectOp(new Vector4(0.4f, 0.48f, 0.2f, 0.38f), 0.2f, Color4.White),
        });
        yield return new SpriteDef(BarTrack, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.14f)),
        });
        // The second shape is a translucent shine over y 0.1 to 0.45, the upper part of the bar,
        // and has to follow the gradient.
        yield return new SpriteDef(BarFill, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, Hex(0x3FF0FF), Hex(0x7A5CFF)),
            new RoundRectOp(new Vector4(0.01f, 0.1f, 0.98f, 0.35f), 0.5f, new Color4(1, 1, 1, 0.35f)),
        });
        // Both shapes fill the whole box: a faint body first, then a stronger violet edge over it.
        yield return new SpriteDef(Pill, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.12f), null),
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(0.78f, 0.7f, 1f, 0.7f), null, 0.05f),
        });
    }
}
