using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>
/// Small builders for screen elements, used by the view builders. Positions are the anchored position
/// (x right, y up from the parent's centre) and sizes are in virtual pixels. The parent may be a node of
/// the world or of a template outside it.
/// </summary>
public static class Ui
{
    public static Node Rect(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.localPosition = new Vector3(x, y, 0);
        UiRect.Of(n).size = new Vector2(w, h);
        return n;
    }

    public static UiSprite Sprite(Node parent, string name, float x, float y, float w, float h, string sprite, Color4? tint = null, bool catchPointer = false)
    {
        var n = Rect(parent, name, x, y, w, h);
        var s = n.AddComponent<UiSprite>();
        s.sprite = SpriteLibrary.Get(sprite);
        s.color = tint ?? Color4.White;
        s.raycastTarget = catchPointer;
        return s;
    }

    public static UiText Text(Node parent, string name, float x, float y, float w, float h, string text, float size,
        Color4? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var n = Rect(parent, name, x, y, w, h);
        var t = n.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color4.White;
        t.bold = bold;
        t.align = align;
        return t;
    }

    /// <summary>A control with its own sprite; <paramref name="label"/> adds a centred caption.</summary>
    public static UiButton Button(Node parent, string name, float x, float y, float w, float h, string sprite, Action onClick,
        string? label = null, float labelSize = 34, Color4? labelColor = null)
    {
        var s = Sprite(parent, name, x, y, w, h, sprite, catchPointer: true);
        var b = s.node.AddComponent<UiButton>();
        b.OnClick(onClick);
        if (label != null) Text(s.node, "Label", 0, 0, w - 20, h, label, labelSize, labelColor, bold: true);
        return b;
    }

    /// <summary>A control drawn as a pill with an icon on the left and a caption beside it.</summary>
    public static UiButton IconButton(Node parent, string name, float x, float y, float w, float h, string sprite, string icon,
        string label, Action onClick, float labelSize = 34)
    {
        var b = Button(parent, name, x, y, w, h, sprite, onClick);
        float iconSize = h * 0.56f;
        float textW = w - iconSize - 56;
        float groupW = iconSize + 14 + MathF.Min(textW, label.Length * labelSize * 0.56f);
        float left = -groupW / 2;
        Sprite(b.node, "Icon", left + iconSize / 2, 0, iconSize, iconSize, icon);
        var t = Text(b.node, "Label", left + iconSize + 14 + textW / 2, 0, textW, h, label, labelSize, bold: true, align: TextAlign.Left);
        return b;
    }

    /// <summary>
    /// A full-screen panel, hidden, whose own sprite is a dimmed backdrop that blocks what lies under it.
    /// A faded panel starts transparent and is faded in by whoever opens it.
    /// </summary>
    public static UiSprite Panel(Node parent, string name, bool faded = false)
    {
        var s = Sprite(parent, name, 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, MenuSprites.Dim, faded ? Color4.Clear : Color4.White, catchPointer: true);
        s.node.SetActive(false);
        return s;
    }

    /// <summary>A rounded card named "Card" (the piece of a panel that pops in), with a title near its top.</summary>
    public static Node Card(Node panel, float x, float y, float w, float h, string? title = null, float titleSize = 48)
    {
        var card = Sprite(panel, "Card", x, y, w, h, MenuSprites.CardFor(w, h), catchPointer: true).node;
        if (title != null) Text(card, "Title", 0, h / 2 - 70, w - 60, 70, title, titleSize, bold: true);
        return card;
    }

    /// <summary>A hidden dialog: dim backdrop, a card with a title, an icon and a line of text.</summary>
    public static Node Dialog(Node parent, string name, float w, float h, string title, string? icon, string body, out Node card, out UiText bodyText)
    {
        var panel = Panel(parent, name).node;
        card = Card(panel, 0, 40, w, h, title, 44);
        float y = h / 2 - 120;
        if (icon != null)
        {
            Sprite(card, "Icon", 0, y - 70, 140, 140, icon);
            y -= 170;
        }
        bodyText = Text(card, "Body", 0, y - 50, w - 90, 110, body, 30, MenuColors.Soft);
        bodyText.wrap = true;
        return panel;
    }

    public static UiText? TextOf(Node n) => n.GetComponentInChildren<UiText>();
}
