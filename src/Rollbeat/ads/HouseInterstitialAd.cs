/*
 * Takes one interstitial through load, show and close, with HouseAdSdk supplying the load timer,
 * the card and the report thread. Show does nothing until a load has been filled, and it works
 * once. The three flags only go from false to true, so a shown or destroyed ad cannot be reused.
 */
namespace Rollbeat.Ads;

/// <summary>A house interstitial: loads once, shows once as a full-screen card, reports its close.</summary>
public sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdSdk _sdk;
    public readonly string AdUnitId;
    /// <summary>
    /// Volatile because load and close reports touch these on thread-pool threads.
    /// </summary>
    private volatile bool _loaded, _shown, _destroyed;

    internal HouseInterstitialAd(HouseAdSdk sdk, string adUnitId) { _sdk = sdk; AdUnitId = adUnitId; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed || _shown) return;
        _sdk.StartLoad(AdUnitId, (filled, message) =>
        {
            if (_destroyed) return;
            if (filled) { _loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
        });
    }

    public bool IsLoaded() => _loaded && !_shown && !_destroyed;

    public void Show()
    {
        if (!IsLoaded()) return;
        // Set before the card goes up, so a repeated Show returns early.
        _shown = true;
        _sdk.ShowCard(HouseAdCard.Format.Interstitial, AdUnitId, onRewarded: () => { },
            onClosed: () => { if (!_destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty); });
    }

    public void Destroy() => _destroyed = true;
}
