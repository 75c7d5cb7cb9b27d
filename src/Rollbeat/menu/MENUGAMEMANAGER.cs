using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>The main menu: the level list, the diamond total, the panels and notices, and the way into and back from a level.</summary>
public sealed class MENUGAMEMANAGER : Behaviour, IHomeScreen
{

    protected internal override void Awake()
    {
        world.Register(this);
    }

    public Node? GAMEPLAY, CONNECTFAIL, REWARDGEM, SHOWRATE, OBJLoading, SHOPBALL, SETTING;
    public UiSprite? sprBgShopBall, sprBgSetting, sprOBJLoading;
    /// <summary>The template of one level cell; it carries the cell's <see cref="InfoLevel"/>.</summary>
    public Node? LevelSong;
    public Node? Center;
    public UiSprite? SprHelp;
    public UiText? txtDiamondMenu;
    public float angleCenter;
    public ScrollArea? scrollAreaNormal;
    public InfoLevel? ilPlay;
    public Color4 clShow = PanelFx.clShow;
    public Color4 clHide = PanelFx.clHide;

    /// <summary>The notice shown when diamonds are not enough, with the missing amount and the free-diamond offer.</summary>
    public Node? NOTENOUGH;
    public UiText? txtNotEnough;
    /// <summary>The shown message when the level list could not be read.</summary>
    public UiText? txtCatalogueError;
    /// <summary>A strip at the foot of the menu telling what happened to the saved progress; a tap closes it.</summary>
    public Node? SAVENOTICE;
    public UiText? txtSaveNotice;

    private bool _listBuilt;

    /// <summary>Raised once the shipped levels are in the list, so later sections go after them.</summary>
    public event Action? ListBuilt;

    private DATAMANAGER? Data => world.Get<DATAMANAGER>();
    private AUDIOMANAGER? Sfx => world.Get<AUDIOMANAGER>();

    protected internal override void Start()
    {
        if (SHOPBALL != null) sprBgShopBall ??= SHOPBALL.GetComponent<UiSprite>();
        if (SETTING != null) sprBgSetting ??= SETTING.GetComponent<UiSprite>();
        if (OBJLoading != null) sprOBJLoading ??= OBJLoading.GetComponent<UiSprite>();
        if (world.Get<Game>() is { } game) game.Prefs.SaveStateChanged += OnSaveStateChanged;
    }

    protected internal override void OnDestroy()
    {
        if (world.Get<Game>() is { } game) game.Prefs.SaveStateChanged -= OnSaveStateChanged;
    }

    private void OnSaveStateChanged(string? error) => ShowSaveNotice();

    public void ShowSaveNotice()
    {
        var text = Data?.saveNotice();
        if (txtSaveNotice != null) txtSaveNotice.text = text ?? "";
        SAVENOTICE?.SetActive(text != null);
    }

    public void Button_HideSaveNotice() => SAVENOTICE?.SetActive(false);

    /// <summary>
    /// A panel's dim or the loading cover lies over the menu: its turning pieces stand still meanwhile (seen through
    /// the dim at a fifth of their faint light, they would hardly show moving), so the whole menu under it stays one
    /// still picture, and a panel springing up over it draws that picture, its dim and its card, not the background
    /// and the rays as well.
    /// </summary>
    public bool Covered =>
        SHOPBALL is { activeSelf: true } || SETTING is { activeSelf: true } || OBJLoading is { activeSelf: true } || CONNECTFAIL is { activeSelf: true }
        || NOTENOUGH is { activeSelf: true } || SHOWRATE is { activeSelf: true } || REWARDGEM is { activeSelf: true };

    protected internal override void Update()
    {
        if (MenuMotion.Moves(world))
        {
            angleCenter -= 0.2f * MenuMotion.FramesPerStep;
            if (Center != null) Center.eulerAngles = new Vector3(0, 0, angleCenter);
        }
        if (world.Input.KeyDown(Key.Escape)) CloseTopmost();
    }

    // ---- the level list ----------------------------------------------------------------------

    public void LoadDataLevel()
    {
        UpdateDiamond();
        if (!_listBuilt) ShowSaveNotice();
        // The list is built once per run of the game; a second call would list every level twice.
        if (_listBuilt || Data == null || LevelSong == null || scrollAreaNormal == null) return;
        _listBuilt = true;
        int selected = Data.iGetIDSongSelected();
        var content = scrollAreaNormal.content;
        var layout = content.GetComponent<VerticalLayout>()!;
        foreach (var level in Data.listLevels)
        {
            var p = LevelSong.localPosition;
            LevelSong.localPosition = new Vector3(p.X, p.Y, content.localPosition.Z);
            var cell = world.Instantiate(LevelSong, content);
            layout.Insert(cell, layout.ItemCount);
            var info = cell.GetComponent<InfoLevel>()!;
            info.getInfoLevel(level.id, level.name, level.speed, level.type, level.price);
            if (level.id == selected)
            {
                ilPlay = info;
                info.isRosLight = true;
            }
            scrollAreaNormal.contentLength += 500;
        }
        // The content's own height follows its length, so the layout stacks from its top edge.
        var r = UiRect.Of(content);
        r.size = new Vector2(r.size.X, scrollAreaNormal.contentLength);
        layout.Arrange();
        ListBuilt?.Invoke();
        if (txtCatalogueError != null)
        {
            txtCatalogueError.text = Data.catalogueError == null ? "" : "Songs could not be loaded: " + Data.catalogueError + ".";
            txtCatalogueError.node.SetActive(Data.catalogueError != null || Data.listLevels.Count == 0);
            if (Data.catalogueError == null && Data.listLevels.Count == 0) txtCatalogueError.text = "No songs yet.";
        }
    }

    // ---- into a level and back ---------------------------------------------------------------

    /// <summary>Scrolls the level list so the level's cell stands in its middle (as far as the list goes) and marks it for a few seconds.</summary>
    public void ShowLevelInList(int levelId)
    {
        var area = scrollAreaNormal;
        var cell = area?.content.GetComponentsInChildren<InfoLevel>(includeInactive: true).FirstOrDefault(c => c.id == levelId && !c.node.IsDestroyed);
        if (area == null || cell == null) { Log.Write($"menu: level {levelId} is not in the list to show"); return; }
        float contentHeight = UiRect.Of(area.content).size.Y;
        float fromTop = contentHeight / 2 - cell.node.localPosition.Y;
        area.Velocity = 0;
        area.offset = Math.Clamp(fromTop - UiRect.Of(area.node).size.Y / 2, 0, area.MaxOffset);
        FoundLevelHighlight.Mark(cell.node);
    }

    public void LevelClickPlay(InfoLevel infoLevel)
    {
        Sfx?.ClipPlay();
        world.Get<MUSICMANAGER>()?.LevelClickPlayGame();
        ilPlay?.StatusLight_Off();
        ilPlay = infoLevel;
        OBJLoading?.SetActive(true);
        sprOBJLoading?.DOColor(clShow, 0.25).OnComplete(SendDataOnGame);
        ilPlay.isRosLight = true;
    }

    public void SendDataOnGame()
    {
        if (ilPlay == null) return;
        GAMEPLAY?.SetActive(true);
        world.Get<GAMEPLAYMANAGER>()?.LoadGamePlay(new LevelToPlay(ilPlay.id, ilPlay.name, ilPlay.speed));
        node.SetActive(false);
    }

    public void EndGameBackHome()
    {
        CheckAudoShowRate();
        UpdateDiamond();
        ilPlay?.ShowLevelPlayDone();
        HideCover();
    }

    public void ABBackHome()
    {
        world.Get<MUSICMANAGER>()?.ChooseBackMenu();
        SprHelp?.DOColor(clHide, 0.2);
        HideCover();
    }

    public void ChooseBackHome()
    {
        CheckAudoShowRate();
        HideCover();
    }

    private void HideCover()
    {
        if (sprOBJLoading == null) { OBJLoading?.SetActive(false); return; }
        sprOBJLoading.DOColor(clHide, 0.25).OnComplete(() => OBJLoading?.SetActive(false));
    }

    public void DownloadAB(int id) => world.Get<LoadAssetbundles>()?.DoanLoadAB(id);

    // ---- diamonds ----------------------------------------------------------------------------

    public void UpdateDiamond()
    {
        if (txtDiamondMenu == null || Data == null) return;
        txtDiamondMenu.DOKill();
        txtDiamondMenu.text = Data.getDiamond().ToString();
    }

    public void UpDiamond()
    {
        if (txtDiamondMenu == null || Data == null) return;
        txtDiamondMenu.DOText(Data.getDiamond().ToString(), 1);
        Sfx?.ClipDiamondTrue();
    }

    public void Button_ShowAskReward()
    {
        Sfx?.ClipClick();
        PanelFx.Show(REWARDGEM);
    }

    public void Button_NoAskReward()
    {
        Sfx?.ClipClick();
        REWARDGEM?.SetActive(false);
    }

    public void Button_YesAskReward()
    {
        Sfx?.ClipClick();
        world.Get<IAdOffers>()?.ShowAds_Reward_20Diamond_MenuGame();
    }

    public void RewardDiamondDone()
    {
        REWARDGEM?.SetActive(false);
        UpDiamond();
    }

    public void FailDiamond() => Sfx?.ClipDiamondFail();

    /// <summary>Says how many diamonds are missing and offers the free ones. The caller has played its own sound.</summary>
    public void ShowNotEnoughDiamonds(int missing)
    {
        if (NOTENOUGH == null) return;
        if (txtNotEnough != null)
            txtNotEnough.text = missing == 1 ? "You need 1 more diamond." : $"You need {Math.Max(1, missing)} more diamonds.";
        PanelFx.Show(NOTENOUGH);
    }

    /// <summary>From the shortage notice to the free-diamond offer.</summary>
    public void Button_NotEnoughGetFree()
    {
        NOTENOUGH?.SetActive(false);
        Button_ShowAskReward();
    }

    public void Button_HideNotEnough()
    {
        Sfx?.ClipClick();
        NOTENOUGH?.SetActive(false);
    }

    // ---- rate prompt -------------------------------------------------------------------------

    public void CheckAudoShowRate()
    {
        if (Data != null && Data.isCheckShowRate()) PanelFx.Show(SHOWRATE);
    }

    public void Button_RateNow()
    {
        world.Get<GAMEMANAGER>()?.RateUs();
        SHOWRATE?.SetActive(false);
    }

    public void Button_RateLater()
    {
        Sfx?.ClipClick();
        SHOWRATE?.SetActive(false);
    }

    public void Button_DontAskRate()
    {
        Sfx?.ClipClick();
        SHOWRATE?.SetActive(false);
        Data?.setDontShowRate();
    }

    // ---- panels and notices ------------------------------------------------------------------

    public void ShopBall_Click()
    {
        Sfx?.ClipClick();
        SHOPBALL?.SetActive(true);
        world.Get<ShopManager>()?.LoadShopBall();
        sprBgShopBall?.DOColor(clShow, 0.25);
        if (SHOPBALL != null) PanelFx.PopCard(SHOPBALL);
    }

    public void Setting_Click()
    {
        Sfx?.ClipClick();
        SETTING?.SetActive(true);
        world.Get<SettingManager>()?.LoadSetting();
        sprBgSetting?.DOColor(clShow, 0.25);
        if (SETTING != null) PanelFx.PopCard(SETTING);
    }

    public void Auto_ShowConnectFail_MenuGame() => PanelFx.Show(CONNECTFAIL);

    public void Button_HideConnectFail_MenuGame()
    {
        Sfx?.ClipClick();
        CONNECTFAIL?.SetActive(false);
    }

    /// <summary>Escape closes what lies on top: a notice, then a dialog, then a panel (a settings page goes back first).</summary>
    public void CloseTopmost()
    {
        if (OBJLoading != null && OBJLoading.activeSelf) return;
        if (CONNECTFAIL is { activeSelf: true }) { Button_HideConnectFail_MenuGame(); return; }
        if (NOTENOUGH is { activeSelf: true }) { Button_HideNotEnough(); return; }
        if (SHOWRATE is { activeSelf: true }) { Button_RateLater(); return; }
        if (REWARDGEM is { activeSelf: true }) { Button_NoAskReward(); return; }
        if (SETTING is { activeSelf: true }) { world.Get<SettingManager>()?.Back(); return; }
        if (SHOPBALL is { activeSelf: true }) { world.Get<ShopManager>()?.ButtonShopCharHide(); return; }
    }
}
