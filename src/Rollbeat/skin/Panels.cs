using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>The game's panels in its own look: a dimmed full-screen backdrop, a rounded card on it, and dialogs made of the two.</summary>
public static class Panels
{
    /// <summary>
    /// A full-screen panel, hidden, whose own sprite is a dimmed backdrop that blocks what lies under it.
    /// A faded panel starts transparent and is faded in by whoever opens it.
    /// </summary>
    public static UiSprite Panel(Node parent, string name, bool faded = false)
    {
        var s = Ui.Sprite(parent, name, 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, MenuSprites.Dim, faded ? Color4.Clear : Color4.White, catchPointer: true);
        s.node.SetActive(false);
        return s;
    }

    /// <summary>A rounded card named "Card" (the piece of a panel that pops in), with a title near its top.</summary>
    public static Node Card(Node panel, float x, float y, float w, float h, string? title = null, float titleSize = 48)
    {
        var card = Ui.Sprite(panel, "Card", x, y, w, h, MenuSprites.CardFor(w, h), catchPointer: true).node;
        var spring = card.AddComponent<SpringsUp>();
        (spring.from, spring.peak) = (PanelFx.PopFrom, PanelFx.PopPeak);
        if (title != null) Ui.Text(card, "Title", 0, h / 2 - 70, w - 60, 70, title, titleSize, bold: true);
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
            Ui.Sprite(card, "Icon", 0, y - 70, 140, 140, icon);
            y -= 170;
        }
        bodyText = Ui.Text(card, "Body", 0, y - 50, w - 90, 110, body, 30, MenuColors.Soft);
        bodyText.wrap = true;
        return panel;
    }
}
