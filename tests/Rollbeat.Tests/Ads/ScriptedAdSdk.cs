/*
 * Stands in for an ad network: the manager's calls are counted and stored, and nothing loads, pays
 * or closes until a test calls one of the Report methods. Those raise the SDK events on the
 * calling thread, so wrapping them in FromAnotherThread delivers them off the main loop. Because
 * calls and reports can come from different threads, counters use interlocked updates, flags are
 * volatile and list additions are locked.
 */
using Rollbeat.Ads;

namespace Rollbeat.Tests.Ads;

/// <summary>
/// An SDK that loads and reports only when the test says, on the test's thread or another one.
/// It records everything the ad manager asks of it.
/// </summary>
public sealed class ScriptedAdSdk : IAdSdk
{
    public readonly List<string> Initialised = new();
    /// <summary>
    /// Stays null until the manager sets it, so a test can tell "not called" from false.
    /// </summary>
    public bool? PauseInBackground;
    public readonly ScriptedVideo Video = new();
    private readonly List<ScriptedInterstitial> _interstitials = new();

    public void Initialize(string appId) => Initialised.Add(appId);
    public void SetiOSAppPauseOnBackground(bool pause) => PauseInBackground = pause;
    public IRewardedVideoAd RewardBasedVideo => Video;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitial(adUnitId);
        lock (_interstitials) _interstitials.Add(ad);
        return ad;
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while the manager creates
    /// further interstitials.
    /// </summary>
    public IReadOnlyList<ScriptedInterstitial> Interstitials { get { lock (_interstitials) return _interstitials.ToArray(); } }
    public ScriptedInterstitial? LatestInterstitial { get { lock (_interstitials) return _interstitials.LastOrDefault(); } }
    /// <summary>
    /// Sums over the interstitials created so far, so the count keeps growing when the manager
    /// moves on to a new object.
    /// </summary>
    public int InterstitialLoads => Interstitials.Sum(i => i.Loads);

    /// <summary>Runs a report on a thread-pool thread and waits until it has been delivered.</summary>
    public static void FromAnotherThread(Action report) => Task.Run(report).Wait();
}

public sealed class ScriptedInterstitial : IInterstitialAd
{
    public readonly string AdUnitId;
    private int _loads, _shows;
    public readonly List<AdRequest> Requests = new();
    public volatile bool Ready;
    public volatile bool Destroyed;

    public ScriptedInterstitial(string adUnitId) { AdUnitId = adUnitId; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdClosed;

    public int Loads => Volatile.Read(ref _loads);
    public int Shows => Volatile.Read(ref _shows);

    /// <summary>
    /// The request is stored before the count goes up, so a test that waits for the count finds the
    /// request already in the list.
    /// </summary>
    public void Load(AdRequest request) { lock (Requests) Requests.Add(request); Interlocked.Increment(ref _loads); }
    public bool IsLoaded() => Ready;
    /// <summary>
    /// Showing uses the interstitial up: IsLoaded is false until another ReportLoaded.
    /// </summary>
    public void Show() { Ready = false; Interlocked.Increment(ref _shows); }
    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Ready is set before the event, so a handler that asks IsLoaded gets true. The failure and
    /// close reports leave the flag as it is.
    /// </summary>
    public void ReportLoaded() { Ready = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }
    public void ReportFailed() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("scripted failure"));
    public void ReportClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

public sealed class ScriptedVideo : IRewardedVideoAd
{
    private int _loads, _shows;
    public readonly List<(AdRequest request, string unit)> Requests = new();
    public volatile bool Ready;
    /// <summary>Runs when the manager shows the video (the stress test reports from here).</summary>
    public Action? WhenShown;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    public int Loads => Volatile.Read(ref _loads);
    public int Shows => Volatile.Read(ref _shows);

    public void Load(AdRequest request, string adUnitId) { lock (Requests) Requests.Add((request, adUnitId)); Interlocked.Increment(ref _loads); }
    public bool IsLoaded() => Ready;
    /// <summary>
    /// Unlike the interstitial, showing does not clear Ready, so the video still counts as loaded
    /// afterwards. A test that needs the next request to find none must set Ready to false itself.
    /// WhenShown runs inside this call, before the manager gets control back.
    /// </summary>
    public void Show() { Interlocked.Increment(ref _shows); WhenShown?.Invoke(); }

    public void ReportLoaded() { Ready = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }
    public void ReportFailed() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("scripted failure"));
    /// <summary>
    /// Raises the reward only; the close is a separate report, so a test can send either one alone
    /// or choose their order.
    /// </summary>
    public void ReportRewarded() => OnAdRewarded?.Invoke(this, new AdRewardEventArgs("coins", 1));
    public void ReportClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
