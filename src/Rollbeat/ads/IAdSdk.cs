namespace Rollbeat.Ads;

/// <summary>
/// A mobile advertising SDK as the ad manager uses it: initialisation, one rewarded-video object, an
/// interstitial object per ad unit. Implementations may report from any thread.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK for the given app identifier.</summary>
    void Initialize(string appId);

    /// <summary>On iOS, pauses the app while it is in the background; other platforms ignore it.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>The SDK's single rewarded-video object.</summary>
    IRewardedVideoAd RewardBasedVideo { get; }

    /// <summary>A new interstitial for an ad unit; it loads nothing until asked.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}
