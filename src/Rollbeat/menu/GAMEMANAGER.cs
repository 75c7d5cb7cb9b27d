using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>Opens the game's outside links: the store page, another game's page and the privacy policy.</summary>
public sealed class GAMEMANAGER : Behaviour
{
    public static GAMEMANAGER? ins;

    protected internal override void Awake()
    {
        if (ins == null || !ins.node.InWorld || ins.node.IsDestroyed) ins = this;
    }

    public string urlRate = BuildSettings.UrlRate;
    public string urlAdsMyGame = BuildSettings.UrlAdsMyGame;
    public string urlPolicy = BuildSettings.UrlPolicy;

    public void RateUs() => Open(urlRate);
    public void AdsMyGame() => Open(urlAdsMyGame);
    public void Policy() => Open(urlPolicy);

    private static void Open(string url)
    {
        AUDIOMANAGER.ins?.ClipClick();
        Game.Current.Platform.OpenUrl(url);
    }
}
