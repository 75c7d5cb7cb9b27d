/*
 * Assembles the node tree of one level card and hands its changeable parts to the InfoLevel on the
 * root. MenuView.Build keeps the result as the manager's LevelSong; LoadDataLevel then
 * instantiates it once per level and calls getInfoLevel on the copy. The card starts in its locked
 * look, with best score and price hidden.
 */
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>Builds the template of one level cell: a song card with a turning record, its stars, best score or unlock hint, and its button.</summary>
public static class LevelCellBuilder
{
    public static Node Build()
    {
        const float w = MenuSprites.CellWidth, h = MenuSprites.CellHeight;
        var root = new Node("LevelSong");
        UiRect.Of(root).size = new(w, h);
        var info = root.AddComponent<InfoLevel>();

        // The card itself is the control; the cell's root stays free for the unlock bounce.
        var bg = Ui.Sprite(root, "Body", 0, 0, w, h, "bg_level_lock", catchPointer: true);
        bg.node.AddComponent<UiButton>().OnClick(info.LevelClick);
        bg.node.GetComponent<UiButton>()!.pressedScale = 0.97f;
        info.SprBGLevel = bg;
        var body = bg.node;

        // Disc, label and ring hang under one node, so turning that node turns them as one.
        var light = Ui.Rect(body, "StatusLight", -170, 50, 280, 280);
        Ui.Sprite(light, "Disc", 0, 0, 250, 250, MenuSprites.Disc);
        info.sprDiscLabel = Ui.Sprite(light, "Label", 0, 0, 86, 86, MenuSprites.DiscLabel);
        Ui.Sprite(light, "Ring", 0, 0, 280, 280, MenuSprites.StatusLight);
        info.StatusLight = light;

        info.txtLevelNumber = Ui.Text(body, "Number", 150, 165, 300, 40, "LEVEL", 28, MenuColors.Dim, bold: true);
        info.SprStar = Ui.Sprite(body, "Stars", 150, 100, 252, 84, "level_star_0");

        var best = Ui.Text(body, "BestScore", 150, -10, 300, 64, "0", 54, Color4.White, bold: true);
        Ui.Text(best.node, "Label", 0, 48, 300, 32, "BEST SCORE", 24, MenuColors.Dim, bold: true);
        // Hidden because it shares its place with the lock text: the score spans y -42 to 22 and
        // StatusLock -15 to 35, so showing both would overlap them.
        best.node.SetActive(false);
        info.BESTSCORE = best;

        info.STATUSLOCK = Ui.Text(body, "StatusLock", 150, 10, 300, 50, "Locked", 36, MenuColors.Soft, bold: true);

        var price = Ui.Text(body, "Price", 170, -50, 200, 60, "0", 46, MenuColors.Gold, bold: true, align: TextAlign.Left);
        Ui.Sprite(price.node, "Icon", -130, 0, 52, 52, MenuSprites.IconDiamond);
        // The diamond icon is a child of the price text, so this hides both.
        price.node.SetActive(false);
        info.PRICE = price;

        Ui.Sprite(body, "Divider", 0, -112, 600, 8, MenuSprites.Divider);
        // The name ends at x 130 (-80 + 210) and the button picture starts at 145 (225 - 80); a
        // wider name would run into it.
        info.NAMESONG = Ui.Text(body, "NameSong", -80, -175, 420, 70, "", 42, Color4.White, bold: true, align: TextAlign.Left);
        info.SprButtonPlay = Ui.Sprite(body, "ButtonPlay", 225, -175, 160, 100, MenuSprites.ButtonLocked);
        return root;
    }
}
