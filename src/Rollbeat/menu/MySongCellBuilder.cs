/*
 * Builds three parentless node trees for the player's own songs: the section title, the add cell
 * and the song cell template. A song cell carries two components: InfoLevel holds the parts it
 * shares with a level card, while InfoMySong holds the extra texts and takes the clicks. The
 * caller places the trees and, for the add cell, supplies the click action.
 */
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>
/// Builds the cells of the MY MUSIC section: its title, the "ADD A SONG" cell, and the template of one
/// song's cell (a card like a level's, with the song's title, artist and length, its difficulty
/// to tap for another, its stars and best score, a delete control and the play button).
/// </summary>
public static class MySongCellBuilder
{
    public const float TitleHeight = 90, AddHeight = 190;

    public static Node BuildTitle()
    {
        var root = new Node("MyMusicTitle");
        UiRect.Of(root).size = new(MenuSprites.CellWidth, TitleHeight);
        Ui.Text(root, "Text", -20, -10, MenuSprites.CellWidth - 40, 60, "MY MUSIC", 44, Color4.White, bold: true, align: TextAlign.Left);
        // Half the title's height is 45, so the divider, from -45 to -51, hangs just below the
        // cell's own edge.
        Ui.Sprite(root, "Divider", 0, -48, MenuSprites.CellWidth, 6, MenuSprites.Divider);
        return root;
    }

    public static Node BuildAdd(Action onClick)
    {
        const float w = MenuSprites.CellWidth, h = AddHeight;
        var root = new Node("AddSong");
        UiRect.Of(root).size = new(w, h);
        var body = Ui.Sprite(root, "Body", 0, 0, w, h, MySongSprites.AddCell, catchPointer: true);
        // The button sits on Body, not on the root, so the press scale shrinks the card while the
        // root keeps the size the list sees.
        var b = body.node.AddComponent<UiButton>();
        b.OnClick(onClick);
        b.pressedScale = 0.97f;
        Ui.Sprite(body.node, "Plus", -230, 0, 110, 110, MenuSprites.IconPlus);
        Ui.Text(body.node, "Label", 60, 26, 440, 64, "ADD A SONG", 46, Color4.White, bold: true, align: TextAlign.Left);
        Ui.Text(body.node, "Hint", 60, -34, 440, 40, "Ogg, MP3 or WAV, or drop a file here", 26, MenuColors.Dim, align: TextAlign.Left);
        return root;
    }

    public static Node BuildSong()
    {
        const float w = MenuSprites.CellWidth, h = MenuSprites.CellHeight;
        var root = new Node("MySong");
        UiRect.Of(root).size = new(w, h);
        var info = root.AddComponent<InfoLevel>();
        var own = root.AddComponent<InfoMySong>();
        // InfoMySong reaches the shared card parts through this link.
        own.level = info;

        var bg = Ui.Sprite(root, "Body", 0, 0, w, h, MenuSprites.LevelCellDefault, catchPointer: true);
        var play = bg.node.AddComponent<UiButton>();
        // Clicks go to InfoMySong here, whereas a shipped level's card binds InfoLevel.LevelClick.
        play.OnClick(own.PlayClick);
        play.pressedScale = 0.97f;
        info.SprBGLevel = bg;
        var body = bg.node;

        var light = Ui.Rect(body, "StatusLight", -170, 50, 280, 280);
        Ui.Sprite(light, "Disc", 0, 0, 250, 250, MenuSprites.Disc);
        info.sprDiscLabel = Ui.Sprite(light, "Label", 0, 0, 86, 86, MenuSprites.DiscLabel);
        Ui.Sprite(light, "Note", 0, 0, 50, 50, MySongSprites.IconNote, Color4.White);
        Ui.Sprite(light, "Ring", 0, 0, 280, 280, MenuSprites.StatusLight);
        info.StatusLight = light;

        // Difficulty covers x 20 to 220 and Delete 236 to 300, which leaves 16 between them. Both
        // lie on the body, whose own button starts play.
        var difficulty = Ui.Button(body, "Difficulty", 120, 170, 200, 56, MySongSprites.Pill, own.DifficultyClick, "NORMAL", 26, MenuColors.Cyan);
        // Ui.Button makes the caption itself, so it is fetched back to let the text be changed
        // later.
        own.txtDifficulty = Ui.TextOf(difficulty.node);
        Ui.Button(body, "Delete", 268, 170, 64, 64, MenuSprites.CloseButton, own.DeleteClick);
        Ui.Sprite(body.FindPath("Delete")!, "Icon", 0, 0, 40, 40, MySongSprites.IconTrash);

        // The stars reach up to 134 (92 + 42) and the difficulty button down to 142 (170 - 28); at
        // the level card's height of 100 they would touch.
        info.SprStar = Ui.Sprite(body, "Stars", 150, 92, 252, 84, "level_star_0");
        var best = Ui.Text(body, "BestScore", 150, -14, 300, 64, "0", 54, Color4.White, bold: true);
        Ui.Text(best.node, "Label", 0, 48, 300, 32, "BEST SCORE", 24, MenuColors.Dim, bold: true);
        info.BESTSCORE = best;
        info.STATUSLOCK = Ui.Text(body, "StatusLock", 150, 0, 320, 120, "", 28, MenuColors.Pink, bold: true);
        info.STATUSLOCK.wrap = true;
        // This message spans y -60 to 60, right across the best score, so only one of the two
        // should be active.
        info.STATUSLOCK.node.SetActive(false);

        Ui.Sprite(body, "Divider", 0, -112, 600, 8, MenuSprites.Divider);
        info.NAMESONG = Ui.Text(body, "NameSong", -80, -158, 420, 56, "", 38, Color4.White, bold: true, align: TextAlign.Left);
        // The name's lower edge (-158 - 28) and this line's upper edge (-204 + 18) meet at -186,
        // so making either taller overlaps them.
        own.txtDetails = Ui.Text(body, "Details", -80, -204, 420, 36, "", 26, MenuColors.Dim, align: TextAlign.Left);
        info.SprButtonPlay = Ui.Sprite(body, "ButtonPlay", 225, -175, 160, 100, MenuSprites.ButtonPlay);
        return root;
    }
}
