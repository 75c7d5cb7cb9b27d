using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Ads;

/// <summary>Puts the ad manager on its holder with the SDK the command line chose.</summary>
public static class AdsSetup
{
    public static void Build(SceneRefs r)
    {
        r.ADS.AddComponent<ADSMANAGER>();
    }
}
