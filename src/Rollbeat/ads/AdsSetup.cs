using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Ads;

/// <summary>Puts the ad manager on its holder with the SDK the command line chose.</summary>
public static class AdsSetup
{
    /// <summary>
    /// <paramref name="provider"/> is "house", "none" or "code"; <paramref name="prepare"/> runs on the manager
    /// before it wakes (tests put a scripted SDK in there).
    /// </summary>
    public static ADSMANAGER Build(SceneRefs r, IAdEffects effects, string provider, double fillRate, int seed, bool demo, Action<ADSMANAGER, SceneRefs>? prepare = null)
    {
        var ads = r.ADS.AddComponent<ADSMANAGER>();
        ads.effects = effects;
        switch (provider)
        {
            case "code":
                ads.isCodeGame = true;
                break;
            case "none":
                ads.sdk = new NoFillAdSdk();
                break;
            default:
                var house = new HouseAdSdk(r.Overlay, fillRate, seed: seed);
                r.World.Get<Game>()?.Owned.Add(house);
                ads.sdk = house;
                break;
        }
        prepare?.Invoke(ads, r);
        // In the demo mode nobody is there to close a card, whichever house network is in place.
        if (ads.sdk is HouseAdSdk h) h.ClosesCardsByItself = demo;
        return ads;
    }
}
