namespace Rollbeat.Ads;

/// <summary>One full-screen interstitial of an ad unit. Every load ends in a loaded or a failed report; a shown one reports its close.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdClosed;

    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    /// <summary>Releases the ad; a destroyed ad reports nothing more.</summary>
    void Destroy();
}
