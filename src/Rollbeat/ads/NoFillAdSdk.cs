/*
 * Plays an ad network that has no ads, which sends callers down their failure path. Load on either
 * ad object queues a work item that raises OnAdFailedToLoad. IsLoaded stays false and Show does
 * nothing, so no reward or close is reported.
 */
namespace Rollbeat.Ads;

/// <summary>An SDK with nothing to serve: every load reports a failure, from a thread-pool thread, and nothing is ever loaded.</summary>
public sealed class NoFillAdSdk : IAdSdk
{
    private readonly NoFillVideo _video = new();

    public void Initialize(string appId) { }
    public void SetiOSAppPauseOnBackground(bool pause) { }
    public IRewardedVideoAd RewardBasedVideo => _video;
    public IInterstitialAd CreateInterstitial(string adUnitId) => new NoFillInterstitial();

    private static readonly AdFailedToLoadEventArgs NoFill = new("No fill");

    /// <summary>
    /// Queued, not called directly, so Load returns without waiting for listeners; two reports may
    /// overlap or arrive out of order.
    /// </summary>
    private static void ReportLater(Action report) => ThreadPool.QueueUserWorkItem(_ => report());

    private sealed class NoFillInterstitial : IInterstitialAd
    {
        private volatile bool _destroyed;
        /// <summary>
        /// Empty accessors accept a subscriber without storing it, as this event is never raised
        /// here.
        /// </summary>
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }

        /// <summary>
        /// The flag is read when the report runs, so Destroy also silences a load already queued.
        /// </summary>
        public void Load(AdRequest request) => ReportLater(() => { if (!_destroyed) OnAdFailedToLoad?.Invoke(this, NoFill); });
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() => _destroyed = true;
    }

    private sealed class NoFillVideo : IRewardedVideoAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<AdRewardEventArgs>? OnAdRewarded { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }

        public void Load(AdRequest request, string adUnitId) => ReportLater(() => OnAdFailedToLoad?.Invoke(this, NoFill));
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
