namespace Rollbeat.Ads;

/// <summary>
/// The SDK's rewarded video. Every load ends in a loaded or a failed report; a shown video reports its
/// reward when it was watched far enough, and its close.
/// </summary>
public interface IRewardedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;

    void Load(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}
