using System.Collections.Concurrent;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Ads;

/// <summary>
/// Where the game meets the ad SDK: keeps an interstitial and a rewarded video loaded and turns their
/// reports into game actions.
/// </summary>
/// <remarks>
/// The SDK may report from any thread. Its handlers only touch the flags and counters below (atomically)
/// and the SDK itself; every effect on the game runs in <see cref="Update"/> on the main loop, which takes
/// each hand-off flag and clears it in one step, so a report is acted on exactly once.
/// </remarks>
public sealed class ADSMANAGER : Behaviour, IAdOffers
{

    /// <summary>No SDK at all: every show request succeeds at the next frame.</summary>
    public bool isCodeGame = AdSettings.CodeGame;
    /// <summary>Use the network's test identifiers instead of the official ones.</summary>
    public bool isTestGame = AdSettings.TestGame;

    public string Offical_AppID = AdSettings.OfficalAppId;
    public string Offical_VideoID = AdSettings.OfficalVideoId;
    public string Offical_RewardID = AdSettings.OfficalRewardId;
    public string Test_AppID = AdSettings.TestAppId;
    public string Test_VideoID = AdSettings.TestVideoId;
    public string Test_RewardID = AdSettings.TestRewardId;

    public volatile IInterstitialAd? interstitial;
    public IRewardedVideoAd? rewardBasedVideo;

    public int maxLoadAds = 10;
    public int countloadIntersti;
    public volatile bool isLoadingIntersti;
    public volatile bool isInterstiDone;
    public volatile int idReward;
    public volatile int idVideo;
    public int countloadReward;
    public volatile bool isLoadingReward;
    public volatile bool isRewardDone;
    /// <summary>The level and the ball the last unlock videos were asked for.</summary>
    public int idLevelUnlock, idBallUnlock;

    /// <summary>A reward as it was asked for: its kind and the level or ball it is for, fixed when the video is shown.</summary>
    private sealed record BoundReward(int Kind, int LevelId, int BallId);

    /// <summary>The reward of the video on screen; its reward report takes it, so a later request cannot change it.</summary>
    private BoundReward? _rewardOnScreen;
    /// <summary>Rewards earned and not yet granted, oldest first.</summary>
    private readonly ConcurrentQueue<BoundReward> _rewardsEarned = new();

    /// <summary>The SDK behind the manager (chosen by the scene setup); unused under <see cref="isCodeGame"/>.</summary>
    public IAdSdk? sdk;

    /// <summary>What finished ads do to the game (set by the scene builder).</summary>
    public IAdEffects? effects;

    /// <summary>The main loop's queue, for the retries that reports from other threads schedule.</summary>
    private MainThreadQueue? _mainLoop;
    private bool _initialised;
    private readonly object _interstitialSwap = new();

    protected internal override void Awake()
    {
        world.Register(this);
        world.Register<IAdOffers>(this);
        _mainLoop = world.MainThread;
    }

    protected internal override void Start() => InitialiseSdk();

    private void InitialiseSdk()
    {
        if (isCodeGame || _initialised) return;
        _initialised = true;
        sdk ??= new NoFillAdSdk();
        if (sdk is HouseAdSdk house) house.LevelAsked += id => effects?.FindLevel(id);
        string appId = isTestGame ? Test_AppID : Offical_AppID;
        sdk.SetiOSAppPauseOnBackground(true);
        sdk.Initialize(appId);
        rewardBasedVideo = sdk.RewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
    }

    /// <summary>A fresh targeting request for one load.</summary>
    public AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice(AdRequest.TestDeviceSimulator)
        .AddTestDevice(AdSettings.TestDeviceId)
        .AddKeyword("game")
        .SetGender(AdGender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- loading -------------------------------------------------------------------------------

    public void RequestInterstitial()
    {
        if (isCodeGame) { Log.Write("RequestInterstitial"); return; }
        // Started lazily when a request comes before the scene's first frame.
        if (!_initialised) InitialiseSdk();
        isLoadingIntersti = true;
        string unit = isTestGame ? Test_VideoID : Offical_VideoID;
        IInterstitialAd fresh;
        // A close report (another thread) and a retry (main loop) can both ask at once; one swap at a time.
        lock (_interstitialSwap)
        {
            var old = interstitial;
            if (old != null)
            {
                old.OnAdLoaded -= HandleInterstitialLoaded;
                old.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
                old.OnAdClosed -= HandleInterstitialClosed;
                old.Destroy();
            }
            fresh = sdk!.CreateInterstitial(unit);
            fresh.OnAdLoaded += HandleInterstitialLoaded;
            fresh.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
            fresh.OnAdClosed += HandleInterstitialClosed;
            interstitial = fresh;
        }
        fresh.Load(CreateAdRequest());
    }

    public void RequestRewardBasedVideo()
    {
        if (isCodeGame) { Log.Write("RequestRewardBasedVideo"); return; }
        if (!_initialised) InitialiseSdk();
        isLoadingReward = true;
        rewardBasedVideo!.Load(CreateAdRequest(), isTestGame ? Test_RewardID : Offical_RewardID);
    }

    // ---- entry operations ------------------------------------------------------------------------

    public void ShowAds_Video_OpenGame() => ShowVideoOfKind(0);
    public void ShowAds_Video_EndGame() => ShowVideoOfKind(1);

    public void ShowAds_Reward_UnlockLevel(int idLevel)
    {
        idLevelUnlock = idLevel;
        ShowRewardOfKind(0);
    }

    public void ShowAds_Reward_20Diamond_MenuGame() => ShowRewardOfKind(1);

    public void ShowAds_Reward_UnlockBall(int idBall)
    {
        idBallUnlock = idBall;
        ShowRewardOfKind(2);
    }

    public void ShowAds_Reward_Continues() => ShowRewardOfKind(3);
    public void ShowAds_Reward_x2Diamond_Only() => ShowRewardOfKind(4);
    public void ShowAds_Reward_x2Diamond_Online() => ShowRewardOfKind(5);

    private void ShowVideoOfKind(int kind)
    {
        idVideo = kind;
        if (isCodeGame) { isInterstiDone = true; return; }
        ShowInterstitial();
    }

    private void ShowRewardOfKind(int kind)
    {
        idReward = kind;
        var reward = new BoundReward(kind, kind == 0 ? idLevelUnlock : 0, kind == 2 ? idBallUnlock : 0);
        if (isCodeGame) { _rewardsEarned.Enqueue(reward); isRewardDone = true; return; }
        ShowRewardBasedVideo(reward);
    }

    // ---- showing ---------------------------------------------------------------------------------

    /// <summary>Shows the loaded interstitial, or goes on at once as if it had been shown.</summary>
    public void ShowInterstitial()
    {
        var ad = interstitial;
        if (ad != null && ad.IsLoaded()) { ad.Show(); return; }
        if (!isLoadingIntersti)
        {
            Interlocked.Exchange(ref countloadIntersti, 0);
            RequestInterstitial();
        }
        RunVideoAction();
    }

    /// <summary>Shows the loaded rewarded video, or shows the no-video notice and grants nothing.</summary>
    public void ShowRewardBasedVideo() => ShowRewardBasedVideo(new BoundReward(idReward, idLevelUnlock, idBallUnlock));

    private void ShowRewardBasedVideo(BoundReward reward)
    {
        var video = rewardBasedVideo;
        if (video != null && video.IsLoaded())
        {
            Volatile.Write(ref _rewardOnScreen, reward);
            video.Show();
            return;
        }
        if (!isLoadingReward)
        {
            Interlocked.Exchange(ref countloadReward, 0);
            RequestRewardBasedVideo();
        }
        switch (reward.Kind)
        {
            case 0 or 1 or 2: effects?.ShowMenuNoVideo(); break;
            case 3 or 4 or 5: effects?.ShowLevelEndNoVideo(); break;
        }
    }

    // ---- SDK reports (any thread) ----------------------------------------------------------------

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => isLoadingIntersti = false;

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (TryCountRetry(ref countloadIntersti)) ScheduleRetry(RequestInterstitial);
        else isLoadingIntersti = false;
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Interlocked.Exchange(ref countloadIntersti, 0);
        isInterstiDone = true;
        RequestInterstitial();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => isLoadingReward = false;

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (TryCountRetry(ref countloadReward)) ScheduleRetry(RequestRewardBasedVideo);
        else isLoadingReward = false;
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        // One reward per shown video, for what it was shown for.
        if (Interlocked.Exchange(ref _rewardOnScreen, null) is { } reward) _rewardsEarned.Enqueue(reward);
        isRewardDone = true;
        Interlocked.Exchange(ref countloadReward, 0);
        RequestRewardBasedVideo();
    }

    /// <summary>No flag: a video closed before its reward grants nothing.</summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Interlocked.Exchange(ref countloadReward, 0);
        RequestRewardBasedVideo();
    }

    /// <summary>Counts one more retry unless the limit is reached; two failing threads never both pass the last slot.</summary>
    private bool TryCountRetry(ref int counter)
    {
        while (true)
        {
            int seen = Volatile.Read(ref counter);
            if (seen >= maxLoadAds) return false;
            if (Interlocked.CompareExchange(ref counter, seen + 1, seen) == seen) return true;
        }
    }

    /// <summary>Runs the request once, one second of game time from now, on the main loop.</summary>
    private void ScheduleRetry(Action request)
    {
        void Schedule()
        {
            if (node.IsDestroyed || !node.InWorld) return;
            Invoke(request, 1f);
        }
        if (world.OnMainThread && node.InWorld) Schedule();
        else _mainLoop?.Post(Schedule);
    }

    // ---- the per-frame hand-off ------------------------------------------------------------------

    protected internal override void Update()
    {
        if (Interlocked.Exchange(ref isInterstiDone, false)) RunVideoAction();
        if (Interlocked.Exchange(ref isRewardDone, false))
        {
            // Those earned up to now; one reported while these are granted raises the flag for the next frame.
            for (int n = _rewardsEarned.Count; n > 0 && _rewardsEarned.TryDequeue(out var reward); n--) GrantReward(reward);
        }
    }

    private void RunVideoAction()
    {
        switch (idVideo)
        {
            case 0: effects?.StartUpDone(); break;
            case 1: effects?.ShowResults(); break;
        }
    }

    private void GrantReward(BoundReward reward)
    {
        switch (reward.Kind)
        {
            case 0:
                effects?.UnlockLevel(reward.LevelId);
                break;
            case 1:
                effects?.PlayRewardSound();
                effects?.AddDiamonds(20);
                effects?.MenuDiamondsRewarded();
                break;
            case 2:
                effects?.UnlockBall(reward.BallId);
                break;
            case 3: effects?.ContinueRun(); break;
            case 4: effects?.DoubleDiamonds(); break;
        }
    }
}
