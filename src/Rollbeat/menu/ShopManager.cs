using Rollbeat.Gameplay;
using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>The ball shop panel: frames, selects and buys balls.</summary>
public sealed class ShopManager : Behaviour
{

    protected internal override void Awake()
    {
        world.Register(this);
    }

    public Node? FrameSelected;
    /// <summary>Holds the ball cells in ball-id order: child k is the ball with id k + 1.</summary>
    public Node? ContentShop;
    public Node? ButtonBuy;
    public UiSprite? sprButtonBuy;
    public UiText? price;
    public Node? UnlockGem, UnlockAds;
    public UiSprite? sprBG;
    public InfoShop? infoBallClick;
    /// <summary>The diamond total shown in the shop.</summary>
    public UiText? txtDiamondShop;
    private int _shownDiamonds = -1;

    /// <summary>What every diamond ball costs.</summary>
    public const int BallPrice = 50;

    protected internal override void Start()
    {
        sprBG = node.GetComponent<UiSprite>();
        if (ContentShop == null) return;
        foreach (var cell in ContentShop.children)
            cell.GetComponent<InfoShop>()?.LoadBall();
    }

    protected internal override void Update()
    {
        int d = world.Get<DATAMANAGER>()?.getDiamond() ?? 0;
        if (txtDiamondShop == null || d == _shownDiamonds) return;
        _shownDiamonds = d;
        txtDiamondShop.text = d.ToString();
    }

    public void LoadShopBall()
    {
        if (ContentShop == null || ContentShop.childCount == 0) return;
        bool shapes = world.Get<Game>() is { } game && ColourSymbols.IsOn(game.Prefs);
        foreach (var c in ContentShop.children)
        {
            if (c.GetComponent<InfoShop>() is not { } ball) continue;
            // The locks as they are in the frame the shop opens (on a first opening Start comes a frame later).
            ball.LoadBall();
            if (c.FindPath("Preview") is { } preview) BallPreview.ShowSymbols(preview, ball.id, shapes);
        }
        int s = world.Get<DATAMANAGER>()?.getBallSelected() ?? 1;
        // A selection outside the shop (an edited progress file) frames the first ball instead of failing.
        var cell = ContentShop.GetChild(s >= 1 && s <= ContentShop.childCount ? s - 1 : 0);
        PlaceFrame(cell.position);
        ButtonBuy?.SetActive(false);
    }

    public void SetFrameInBall(int iLock, Vector3 vtBall, InfoShop infoBall)
    {
        infoBallClick = infoBall;
        if (iLock == 1)
        {
            ButtonBuy?.SetActive(false);
            world.Get<DATAMANAGER>()?.setBallSelected(infoBall.id);
            PlaceFrame(vtBall);
            return;
        }
        ButtonBuy?.SetActive(true);
        UnlockAds?.SetActive(infoBall.isAds);
        UnlockGem?.SetActive(!infoBall.isAds);
        PlaceFrame(vtBall);
    }

    private void PlaceFrame(Vector3 at)
    {
        if (FrameSelected == null) return;
        FrameSelected.position = at - new Vector3(0, 0, 5);
        FrameSelected.SetActive(true);
    }

    public void BallOpen() => ButtonBuy?.SetActive(false);

    public void BuyCharClick() => infoBallClick?.BuyClick();

    public void ButtonShopCharHide()
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        if (sprBG != null) sprBG.color = PanelFx.clHide;
        node.SetActive(false);
    }
}
