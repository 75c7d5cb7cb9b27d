using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// Small builders for screen elements. Positions are the anchored position (x right, y up from the
/// parent's centre) and sizes are in virtual pixels. The parent may be a node of the world or of a
/// template outside it. They carry no look of their own: pictures, colours and sizes come from the caller.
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

    /// <summary>A sprite found by name in the sprite library.</summary>
    public static UiSprite Sprite(Node parent, string name, float x, float y, float w, float h, string sprite, Color4? tint = null, bool catchPointer = false) =>
        Sprite(parent, name, x, y, w, h, SpriteLibrary.Get(sprite), tint, catchPointer);

    public static UiSprite Sprite(Node parent, string name, float x, float y, float w, float h, SpriteDef? sprite, Color4? tint = null, bool catchPointer = false)
    {
        var n = Rect(parent, name, x, y, w, h);
        var s = n.AddComponent<UiSprite>();
        s.sprite = sprite;
        s.color = tint ?? Color4.White;
        s.raycastTarget = catchPointer;
        return s;
    }

    public static UiText Text(Node parent, string name, float x, float y, float w, float h, string text, float size,
        Color4? color = null, bool bold = false, TextAlign align = TextAlign.Center, Color4? outline = null)
    {
        var n = Rect(parent, name, x, y, w, h);
        var t = n.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color4.White;
        t.bold = bold;
        t.align = align;
        t.outline = outline;
        return t;
    }

    /// <summary>A control with its own sprite; <paramref name="label"/> adds a centred caption.</summary>
    public static UiButton Button(Node parent, string name, float x, float y, float w, float h, string sprite, Action onClick,
        string? label = null, float labelSize = 34, Color4? labelColor = null) =>
        Button(parent, name, x, y, w, h, SpriteLibrary.Get(sprite), onClick, label, labelSize, labelColor);

    public static UiButton Button(Node parent, string name, float x, float y, float w, float h, SpriteDef? sprite, Action? onClick,
        string? label = null, float labelSize = 34, Color4? labelColor = null)
    {
        var s = Sprite(parent, name, x, y, w, h, sprite, catchPointer: true);
        var b = s.node.AddComponent<UiButton>();
        if (onClick != null) b.OnClick(onClick);
        if (label != null) Text(s.node, "Label", 0, 0, w - 20, h, label, labelSize, labelColor, bold: true);
        return b;
    }

    /// <summary>A control with an icon on the left and a caption beside it, the pair centred on its face.</summary>
    public static UiButton IconButton(Node parent, string name, float x, float y, float w, float h, string sprite, string icon,
        string label, Action onClick, float labelSize = 34)
    {
        var b = Button(parent, name, x, y, w, h, sprite, onClick);
        float iconSize = h * 0.56f;
        float textW = w - iconSize - 56;
        float groupW = iconSize + 14 + MathF.Min(textW, label.Length * labelSize * 0.56f);
        float left = -groupW / 2;
        Sprite(b.node, "Icon", left + iconSize / 2, 0, iconSize, iconSize, icon);
        Text(b.node, "Label", left + iconSize + 14 + textW / 2, 0, textW, h, label, labelSize, bold: true, align: TextAlign.Left);
        return b;
    }

    /// <summary>The first text in <paramref name="n"/> or below it (a button's caption).</summary>
    public static UiText? TextOf(Node n) => n.GetComponentInChildren<UiText>();
}
