using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>Opens the game's outside links: the store page, another game's page and the privacy policy.</summary>
public sealed class GAMEMANAGER : Behaviour
{

    protected internal override void Awake()
    {
        world.Register(this);
    }

    public string urlRate = BuildSettings.UrlRate;
    public string urlAdsMyGame = BuildSettings.UrlAdsMyGame;
    public string urlPolicy = BuildSettings.UrlPolicy;

    public void RateUs() => Open(urlRate);
    public void AdsMyGame() => Open(urlAdsMyGame);
    public void Policy() => Open(urlPolicy);

    private void Open(string url)
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        world.Get<Game>()!.Platform.OpenUrl(url);
    }
}
