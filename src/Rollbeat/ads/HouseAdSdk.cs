using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Ads;

/// <summary>
/// Our own in-game ad network. A load takes a short random time on a thread-pool timer and is filled
/// at the fill rate; a shown ad is a full-screen card on the overlay canvas advertising one of the
/// game's levels. While a card is up the game's clock and sound are held, as a phone pauses an app
/// under a full-screen ad. Every report reaches the listeners from a thread-pool thread, in the order
/// the ad produced them.
/// </summary>
public sealed class HouseAdSdk : IAdSdk, IDisposable
{
    private readonly Node _overlay;
    private readonly Func<TimeSpan> _loadTime;
    private readonly Random _random;
    private readonly object _gate = new();
    private readonly HashSet<Timer> _timers = new();
    private readonly HouseRewardedVideoAd _video;
    private Task _reports = Task.CompletedTask;
    private volatile bool _disposed;
    private int _cardsUp;
    private double _heldTimeScale = 1;
    private int _lastAdvertised;

    private double _fillRate;

    /// <summary>Share of loads that are filled, 0..1; a change applies to the loads started after it.</summary>
    public double FillRate
    {
        get => Volatile.Read(ref _fillRate);
        set => Volatile.Write(ref _fillRate, Math.Clamp(double.IsNaN(value) ? 0 : value, 0, 1));
    }

    public string? AppId { get; private set; }
    public bool PausesInBackground { get; private set; }

    /// <summary>True while a load is under way or a report is still on its way to the listeners.</summary>
    public bool HasPendingWork
    {
        get { lock (_gate) return _timers.Count > 0 || !_reports.IsCompleted; }
    }

    /// <summary>The card on screen, if any.</summary>
    public HouseAdCard? CardOnScreen { get; private set; }

    /// <summary>Cards close themselves like a patient player's would (the demo mode).</summary>
    public bool ClosesCardsByItself;

    /// <param name="overlay">The canvas the cards are put on, above everything.</param>
    /// <param name="fillRate">Share of loads that succeed, 0..1.</param>
    /// <param name="loadTime">How long one load takes; by default 0.3 to 1.5 s at random.</param>
    public HouseAdSdk(Node overlay, double fillRate, Func<TimeSpan>? loadTime = null, int seed = 0)
    {
        _overlay = overlay;
        FillRate = fillRate;
        _random = new Random(seed);
        _loadTime = loadTime ?? (() => TimeSpan.FromSeconds(0.3 + NextDouble() * 1.2));
        _video = new HouseRewardedVideoAd(this);
    }

    public void Initialize(string appId) => AppId = appId;
    public void SetiOSAppPauseOnBackground(bool pause) => PausesInBackground = pause;
    public IRewardedVideoAd RewardBasedVideo => _video;
    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    private double NextDouble() { lock (_random) return _random.NextDouble(); }

    /// <summary>Starts one load; <paramref name="done"/> runs on a thread-pool thread with whether it was filled.</summary>
    internal void StartLoad(string adUnitId, Action<bool, string> done)
    {
        if (_disposed) return;
        if (string.IsNullOrWhiteSpace(adUnitId)) { Report(() => done(false, "Invalid ad unit")); return; }
        bool filled = NextDouble() < FillRate;
        var delay = _loadTime();
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            // Queue the report before the timer leaves the set, so the work never looks finished in between.
            Report(() => done(filled, filled ? "" : "No fill"));
            lock (_gate) { if (timer != null) _timers.Remove(timer); }
            timer?.Dispose();
        });
        lock (_gate) _timers.Add(timer);
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Delivers a report on a thread-pool thread, after every report queued before it.</summary>
    internal void Report(Action report)
    {
        if (_disposed) return;
        lock (_gate)
        {
            _reports = _reports.ContinueWith(_ =>
            {
                if (_disposed) return;
                try { report(); }
                catch (Exception e) { Log.Error($"ads: a report listener threw {e.GetType().Name}: {e.Message}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>An interstitial's call to action was pressed for this level (on the main loop, once the card has closed).</summary>
    public event Action<int>? LevelAsked;

    /// <summary>Puts a card on screen (on the main loop) and holds the game until it closes.</summary>
    internal void ShowCard(HouseAdCard.Format format, string adUnitId, Action onRewarded, Action onClosed)
    {
        if (_disposed) return;
        if (_overlay.World is not { OnMainThread: true })
        {
            var w = _overlay.World;
            if (w == null) { Report(onClosed); return; }
            w.MainThread.Post(() => ShowCard(format, adUnitId, onRewarded, onClosed));
            return;
        }
        var world = _overlay.World;
        TakeBackKey(world);
        HoldGame(world);
        var content = PickContent(format, AdSettings.IsTestId(adUnitId));
        Log.Write($"ads: house {(format == HouseAdCard.Format.Interstitial ? "interstitial" : "rewarded video")} for level {content.LevelId} on screen");
        HouseAdCard? card = null;
        card = HouseAdCard.Build(world, _overlay, content,
            onRewarded: () => Report(onRewarded),
            onFindLevel: () => LevelAsked?.Invoke(content.LevelId),
            onClosed: () =>
            {
                if (CardOnScreen == card) CardOnScreen = null;
                ReleaseGame(world);
                Report(onClosed);
            });
        card.closesByItself = ClosesCardsByItself;
        CardOnScreen = card;
    }

    private World? _backKeyWorld;

    /// <summary>
    /// While a card is up the back key (Escape) belongs to it, as on a phone: it closes the ad once the
    /// close control is offered, and the screen under the ad never sees it. Added to the world's input
    /// hook once, so it runs ahead of every update.
    /// </summary>
    private void TakeBackKey(World world)
    {
        if (_backKeyWorld == world) return;
        _backKeyWorld = world;
        world.InputHook += input =>
        {
            if (CardOnScreen is { Closed: false } card && input.ConsumeKeyDown(Key.Escape)) card.Back();
        };
    }

    private void HoldGame(World world)
    {
        if (_cardsUp++ > 0) return;
        _heldTimeScale = world.Time.timeScale;
        world.Time.timeScale = 0;
        world.Get<Game>()?.Audio.SuspendAll(true);
    }

    private void ReleaseGame(World world)
    {
        if (_cardsUp == 0 || --_cardsUp > 0) return;
        world.Time.timeScale = _heldTimeScale;
        world.Get<Game>()?.Audio.SuspendAll(false);
    }

    /// <summary>
    /// Advertises one of the game's levels: one the player has still to open where there is one, and a
    /// different one from the last card where it can.
    /// </summary>
    private HouseAdContent PickContent(HouseAdCard.Format format, bool testCreative)
    {
        var data = _overlay.World?.Get<DATAMANAGER>();
        var all = data?.listLevels ?? new List<InfoDataLevel>();
        if (all.Count == 0) return new HouseAdContent(format, 0, "Rollbeat", "NEW SONGS TO ROLL TO", testCreative);
        bool Open(InfoDataLevel l) => data != null && data.getLockLevel(l.id) == 1;
        var locked = all.Where(l => !Open(l)).ToList();
        var pool = locked.Count > 0 ? locked : all.ToList();
        if (pool.Count > 1) pool.RemoveAll(l => l.id == _lastAdvertised);
        var pick = pool[(int)(NextDouble() * pool.Count) % pool.Count];
        _lastAdvertised = pick.id;
        string how = Open(pick) ? "PLAY IT NOW" : pick.type switch
        {
            1 => "UNLOCK IT WITH ONE VIDEO",
            2 => $"UNLOCK IT FOR {pick.price} DIAMONDS",
            _ => "COMING TO YOUR LIST",
        };
        string title = string.IsNullOrWhiteSpace(pick.name) ? $"Level {pick.id}" : pick.name;
        return new HouseAdContent(format, pick.id, title, $"LEVEL {pick.id}  ·  {how}", testCreative);
    }

    public void Dispose()
    {
        _disposed = true;
        lock (_gate)
        {
            foreach (var t in _timers) t.Dispose();
            _timers.Clear();
        }
    }
}
