/*
 * Builds the whole menu under r.MenuView and fills the fields of the MENUGAMEMANAGER it adds
 * there. Sprites and manager come first, because the later steps use sprite names and bind the
 * manager's handlers. BuildList leaves a scroll area without cells, which LoadDataLevel later
 * fills with copies of LevelSong. The gameplay view, loading cover and help sprite already exist
 * in SceneRefs and are only linked here.
 */
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>Builds the menu view: the header with the diamond total, the level list, the shop, the settings, the offers and notices.</summary>
public static class MenuView
{
    /// <summary>The list's scrolled length before any cell is added: the padding above and below the cells.</summary>
    public const float ListPadding = 40;

    public static void Build(SceneRefs r)
    {
        MenuSprites.RegisterAll();
        var menu = r.MenuView;
        var m = menu.AddComponent<MENUGAMEMANAGER>();
        // Registering here lets world.Get find the manager while the views below are built,
        // whether or not its Awake has run.
        r.World.Register(m);
        // Awake registers only the concrete type, so lookups by IHomeScreen depend on this line.
        r.World.Register<IHomeScreen>(m);

        Ui.Sprite(menu, "Background", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, MenuSprites.Background);
        m.Center = Ui.Sprite(menu, "Center", 0, 260, 1200, 1200, MenuSprites.CenterDisc).node;

        BuildList(menu, m);
        BuildHeader(menu, m);
        m.txtCatalogueError = Ui.Text(menu, "CatalogueError", 0, 0, 600, 200, "", 34, MenuColors.Soft, bold: true);
        m.txtCatalogueError.wrap = true;
        // LoadDataLevel shows this text when the catalogue has an error or holds no levels.
        m.txtCatalogueError.node.SetActive(false);
        var notice = Ui.Button(menu, "SaveNotice", 0, -570, 680, 120, MenuSprites.WideCard, m.Button_HideSaveNotice).node;
        m.txtSaveNotice = Ui.Text(notice, "Text", 0, 0, 640, 110, "", 28, Color4.White, bold: true);
        m.txtSaveNotice.wrap = true;
        m.SAVENOTICE = notice;
        // ShowSaveNotice activates the strip only when DATAMANAGER has a notice to tell; the strip
        // itself is the button that closes it.
        notice.SetActive(false);

        m.SHOPBALL = ShopView.Build(menu).node;
        m.SETTING = SettingView.Build(menu).node;
        MenuDialogs.Build(menu, m);
        MySongsView.Build(r, menu, m);

        // The template gets no parent, so it stays out of the menu tree; only its copies enter the
        // list.
        m.LevelSong = LevelCellBuilder.Build();
        m.GAMEPLAY = r.GameplayView;
        m.OBJLoading = r.LoadingCover;
        m.sprOBJLoading = r.LoadingCoverSprite;
        m.SprHelp = r.HelpSprite;
    }

    private static void BuildHeader(Node menu, MENUGAMEMANAGER m)
    {
        // The header spans y 400 to 640 (520 ± 120), and the list's top edge is also at 400 (-120
        // + 520). Change one and the other must follow, or they overlap or leave a gap.
        var header = Ui.Sprite(menu, "Header", 0, 520, InputState.VirtualWidth, 240, MenuSprites.Header, catchPointer: true).node;
        Ui.Button(header, "ButtonSetting", -290, 50, 96, 96, MenuSprites.RoundButton, m.Setting_Click);
        // The icon's parent is found by the name given on the line above; renaming the button
        // alone would make the lookup fail.
        Ui.Sprite(header.FindPath("ButtonSetting")!, "Icon", 0, 2, 56, 56, MenuSprites.IconGear);
        Ui.Text(header, "Title", -40, 52, 340, 80, "ROLLBEAT", 60, Color4.White, bold: true);

        var counter = Ui.Button(header, "ButtonDiamonds", 220, 50, 240, 76, MenuSprites.CounterPill, m.Button_ShowAskReward).node;
        Ui.Sprite(counter, "Icon", -88, 0, 48, 48, MenuSprites.IconDiamond);
        m.txtDiamondMenu = Ui.Text(counter, "Diamonds", 4, 0, 130, 60, "0", 36, Color4.White, bold: true);
        Ui.Sprite(counter, "Plus", 94, 0, 46, 46, MenuSprites.IconPlus);

        Ui.Text(header, "Songs", -150, -60, 360, 50, "CHOOSE A SONG", 30, MenuColors.Dim, bold: true, align: TextAlign.Left);
        Ui.IconButton(header, "ButtonShop", 215, -58, 250, 80, MenuSprites.PillPink, MenuSprites.IconBall, "BALLS", m.ShopBall_Click, 32);
    }

    private static void BuildList(Node menu, MENUGAMEMANAGER m)
    {
        // The list fills the screen below the header; a clear backdrop lets a drag start between cells.
        var areaSprite = Ui.Sprite(menu, "LevelList", 0, -120, InputState.VirtualWidth, 1040, MenuSprites.Dim, Color4.Clear, catchPointer: true);
        var area = areaSprite.node;
        // Without clipping, cells scrolled past the top edge would show in the header's area.
        UiRect.Of(area).clipChildren = true;
        var scroll = area.AddComponent<ScrollArea>();
        var content = Ui.Rect(area, "Content", 0, 0, InputState.VirtualWidth, ListPadding);
        var layout = content.AddComponent<VerticalLayout>();
        layout.spacing = 20;
        layout.paddingTop = 20;
        layout.itemHeight = MenuSprites.CellHeight;
        scroll.content = content;
        // Content height and contentLength start equal. LoadDataLevel adds 500 per level and then
        // copies the length into the height, so three levels give 40 + 1500 = 1540.
        scroll.contentLength = ListPadding;
        // Half a card a notch: a card per two notches, so the wheel never skips a level.
        scroll.wheelStep = (MenuSprites.CellHeight + layout.spacing) / 2;
        m.scrollAreaNormal = scroll;
    }
}
