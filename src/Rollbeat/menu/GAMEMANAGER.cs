using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>
/// Opens the game's outside links: the store page, another game's page and the privacy policy. Where the
/// system has nothing to open them with, a notice shows the address for the player to copy.
/// </summary>
public sealed class GAMEMANAGER : Behaviour
{

    protected internal override void Awake()
    {
        world.Register(this);
    }

    public string urlRate = BuildSettings.UrlRate;
    public string urlAdsMyGame = BuildSettings.UrlAdsMyGame;
    public string urlPolicy = BuildSettings.UrlPolicy;

    /// <summary>The notice for a link that could not be opened (built the first time it is needed).</summary>
    public Node? LINKNOTICE;
    private UiText? _linkAddress;

    public void RateUs() => Open(urlRate);
    public void AdsMyGame() => Open(urlAdsMyGame);
    public void Policy() => Open(urlPolicy);

    private void Open(string url)
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        var w = world;
        world.Get<Game>()!.Platform.OpenUrl(url, couldNotOpen: () => w.MainThread.Post(() => ShowLinkNotice(url)));
    }

    /// <summary>Shows the address that could not be opened, over whatever screen asked for it.</summary>
    public void ShowLinkNotice(string url)
    {
        if (node.IsDestroyed) return;
        if (LINKNOTICE == null || LINKNOTICE.IsDestroyed) BuildLinkNotice();
        _linkAddress!.text = url;
        LINKNOTICE!.SetParent(LINKNOTICE.parent); // over anything opened since
        PanelFx.Show(LINKNOTICE);
    }

    public void Button_HideLinkNotice() => LINKNOTICE?.SetActive(false);

    private void BuildLinkNotice()
    {
        var parent = world.Get<SceneRefs>()?.Overlay ?? node;
        LINKNOTICE = Panels.Dialog(parent, "LINKNOTICE", 640, 600, "NO BROWSER FOUND", null,
            "Nothing on this computer could open the link. Copy this address into your browser:", out var card, out _);
        _linkAddress = Ui.Text(card, "Address", 0, -40, 580, 120, "", 30, MenuColors.Cyan, bold: true);
        _linkAddress.wrap = true;
        Ui.Button(card, "ButtonOK", 0, -210, 300, 100, MenuSprites.PillBlue, Button_HideLinkNotice, "OK", 40);
    }
}
