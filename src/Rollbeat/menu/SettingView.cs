using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>Builds the settings panel: the sound and music switches, the links, and the credit and help pages.</summary>
public static class SettingView
{
    public const string CreditText =
        "ROLLBEAT\n" +
        "A music game by the Rollbeat team.\n\n" +
        "Made with .NET and C#\n" +
        "Window, graphics and sound: raylib and Raylib-cs\n" +
        "Songs written by our own synthesiser and encoded with OggVorbisEncoder\n" +
        "Songs checked with NVorbis in our tests\n" +
        "Type: Quicksand (SIL Open Font License) and DejaVu Sans\n\n" +
        "Thank you for playing!";

    public const string HelpText =
        "Drag with the mouse to the left and right to steer the ball, or hold the arrow keys (A and D work too).\n\n" +
        "Roll into the balls of your own colour on every row. Touching a ball of another colour ends the run.\n\n" +
        "Colour gates change the colour of your ball. Pick up diamonds on the way.\n\n" +
        "A third of the track gives a star, two thirds a second, and the last note the third.\n\n" +
        "Spend diamonds on new songs and new balls.";

    public static UiSprite Build(Node menu)
    {
        var panelSprite = Panels.Panel(menu, "SETTING", faded: true);
        var panel = panelSprite.node;
        var s = panel.AddComponent<SettingManager>();
        // The outside links live on this panel.
        var links = panel.AddComponent<GAMEMANAGER>();
        menu.World?.Register(links);

        // The main page with the switches.
        var on = Ui.Rect(panel, "SETTINGON", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        var card = Panels.Card(on, 0, 0, 640, 900, "SETTINGS", 54);
        Ui.Button(card, "ButtonClose", 280, 410, 84, 84, MenuSprites.CloseButton, s.ButtonSettingHide);
        (s.bgSFX, s.txtSFX) = SwitchRow(card, "Sound", "Sound effects", 260, s.ButtonSFX);
        (s.bgMusic, s.txtMusic) = SwitchRow(card, "Music", "Music", 140, s.ButtonMusic);
        Ui.Sprite(card, "Divider", 0, 60, 560, 10, MenuSprites.Divider);
        Ui.IconButton(card, "ButtonHelp", 0, -30, 480, 100, MenuSprites.PillBlue, MenuSprites.IconPlay, "HOW TO PLAY", s.ButtonHelp, 36);
        Ui.IconButton(card, "ButtonCredit", 0, -150, 480, 100, MenuSprites.PillBlue, MenuSprites.IconStar, "CREDITS", s.ButtonCreadit, 36);
        Ui.IconButton(card, "ButtonRate", 0, -270, 480, 100, MenuSprites.PillGold, MenuSprites.IconStar, "RATE US", links.RateUs, 36);
        Ui.Button(card, "ButtonMoreGames", -125, -380, 230, 76, MenuSprites.PillGhost, links.AdsMyGame, "More games", 28, MenuColors.Soft);
        Ui.Button(card, "ButtonPolicy", 125, -380, 230, 76, MenuSprites.PillGhost, links.Policy, "Privacy", 28, MenuColors.Soft);

        s.CREDIT = Page(panel, "CREDIT", "CREDITS", CreditText, s.ButtonCreditHide, MenuSprites.CreditPicture);
        s.HELP = Page(panel, "HELP", "HOW TO PLAY", HelpText, s.ButtonHelpHide, MenuSprites.HelpPicture);
        s.SETTINGON = on;
        s.LoadSetting();
        return panelSprite;
    }

    private static (UiSprite bg, UiText label) SwitchRow(Node card, string name, string caption, float y, Action onClick)
    {
        Ui.Text(card, name + "Caption", -100, y, 340, 60, caption, 36, Color4.White, bold: true, align: TextAlign.Left);
        var bg = Ui.Sprite(card, "Button" + name, 175, y, 190, 84, MenuSprites.SwitchOn, catchPointer: true);
        bg.spriteSet = MenuSprites.SettingSprites;
        bg.node.AddComponent<UiButton>().OnClick(onClick);
        var label = Ui.Text(bg.node, "Label", 0, 0, 110, 60, "On", 30, Color4.White, bold: true);
        return (bg, label);
    }

    private static Node Page(Node panel, string name, string title, string body, Action back, string? picture = null)
    {
        var page = Ui.Rect(panel, name, 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        var card = Panels.Card(page, 0, 0, 640, 1000, title, 50);
        if (picture != null) Ui.Sprite(card, "Picture", 0, 290, 300, 200, picture);
        var text = Ui.Text(card, "Body", 0, picture != null ? -80 : 30, 560, picture != null ? 460 : 720, body, 29, MenuColors.Soft);
        text.wrap = true;
        Ui.IconButton(card, "ButtonBack", 0, -400, 320, 100, MenuSprites.PillBlue, MenuSprites.IconBack, "BACK", back, 36);
        page.SetActive(false);
        return page;
    }
}
