namespace Rollbeat.Ads;

/// <summary>
/// The house network's one rewarded-video object: each load readies one video; a shown video is a
/// card with a countdown that pays at its end. A new load may run while a video is on screen.
/// </summary>
public sealed class HouseRewardedVideoAd : IRewardedVideoAd
{
    private readonly HouseAdSdk _sdk;
    private volatile bool _ready;
    private volatile string _readyUnit = "";

    internal HouseRewardedVideoAd(HouseAdSdk sdk) { _sdk = sdk; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void Load(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        _sdk.StartLoad(adUnitId, (filled, message) =>
        {
            if (filled)
            {
                _readyUnit = adUnitId;
                _ready = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
        });
    }

    public bool IsLoaded() => _ready;

    public void Show()
    {
        if (!_ready) return;
        _ready = false;
        _sdk.ShowCard(HouseAdCard.Format.RewardedVideo, _readyUnit,
            onRewarded: () => OnAdRewarded?.Invoke(this, new AdRewardEventArgs("diamonds", 20)),
            onClosed: () => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}
