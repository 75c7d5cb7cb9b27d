using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Ads;

/// <summary>Puts the ad manager on its holder with the SDK the command line chose.</summary>
public static class AdsSetup
{
    /// <summary>Runs once on the next manager built, before it wakes: tests put a scripted SDK in here.</summary>
    public static Action<ADSMANAGER, SceneRefs>? Prepare;

    public static void Build(SceneRefs r)
    {
        var ads = r.ADS.AddComponent<ADSMANAGER>();
        switch (GameOptions.Current.Ads)
        {
            case "code":
                ads.isCodeGame = true;
                break;
            case "none":
                ads.sdk = new NoFillAdSdk();
                break;
            default:
                var house = new HouseAdSdk(r.Overlay, GameOptions.Current.AdFillRate, seed: GameOptions.Current.Seed);
                if (Game.IsRunning) Game.Current.Owned.Add(house);
                ads.sdk = house;
                break;
        }
        var prepare = Prepare;
        Prepare = null;
        prepare?.Invoke(ads, r);
    }
}
