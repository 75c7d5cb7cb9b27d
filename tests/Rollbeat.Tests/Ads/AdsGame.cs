using Rollbeat.Ads;
using Rollbeat.Core;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Ads;

/// <summary>A whole game whose ad manager runs on a scripted SDK (or the one the options choose), with helpers for ad tests.</summary>
public sealed class AdsGame : IDisposable
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public readonly ScriptedAdSdk Sdk = new();
    public readonly RecordingAdEffects? Effects;
    public ADSMANAGER Ads => Host.World.Get<ADSMANAGER>() ?? throw new InvalidOperationException("the ad manager has not woken");
    public SceneRefs Scene => OwnScene ?? throw new InvalidOperationException("the scene is not built yet");

    /// <summary>This game's scene once built.</summary>
    private SceneRefs? OwnScene => Host.World.Get<SceneRefs>();

    /// <summary>True from the last step of the start-up: the content loader is awake and the start-up interstitial was asked for.</summary>
    public bool StartUpLastStepDone => OwnScene?.ASSETBUNDLE.activeSelf == true;

    /// <param name="recordEffects">Record what the ads do instead of letting them act on the game.</param>
    /// <param name="useScriptedSdk">False: keep the SDK that the options chose.</param>
    public AdsGame(bool recordEffects = false, bool useScriptedSdk = true, Action<GameOptions>? options = null, Action<ADSMANAGER, SceneRefs>? prepare = null)
    {
        if (recordEffects) Effects = new RecordingAdEffects();
        // Taken by the scene builder half a second into the game.
        Host = TestGame.Start(options, prepareAds: (m, r) =>
        {
            if (useScriptedSdk) m.sdk = Sdk;
            if (Effects != null) { Effects.World = r.World; m.effects = Effects; }
            prepare?.Invoke(m, r);
        });
    }

    /// <summary>True once the start-up cover is gone.</summary>
    public bool StartUpOver => OwnScene?.StartCover.IsDestroyed == true;

    /// <summary>Runs the start-up to its interstitial request (the last step), with nothing loaded unless the test made it so.</summary>
    public void RunStartUp()
    {
        Assert.True(Host.RunUntil(() => StartUpOver || (Effects != null && Effects.Count("StartUpDone") > 0), 5), "start-up did not end");
    }

    /// <summary>Runs frames until the condition holds, giving other threads real time to report.</summary>
    public bool RunUntilReported(Func<bool> condition, double wallSeconds = 5) => Host.RunUntilReal(condition, wallSeconds);

    /// <summary>A level cell and a ball cell in the menu, as the unlock rewards remember them.</summary>
    public (InfoLevel level, InfoShop ball) Cells(int levelId = 7, int ballId = 4)
    {
        var w = Host.World;
        var level = w.CreateNode($"TestLevelCell{levelId}", Scene.MenuView).AddComponent<InfoLevel>();
        level.id = levelId;
        var ball = w.CreateNode($"TestBallCell{ballId}", Scene.MenuView).AddComponent<InfoShop>();
        ball.id = ballId;
        return (level, ball);
    }

    /// <summary>Asks for a rewarded video of the given kind through its entry operation.</summary>
    public void AskForReward(int kind, InfoLevel level, InfoShop ball)
    {
        var m = Ads;
        switch (kind)
        {
            case 0: m.ShowAds_Reward_UnlockLevel(level.id); break;
            case 1: m.ShowAds_Reward_20Diamond_MenuGame(); break;
            case 2: m.ShowAds_Reward_UnlockBall(ball.id); break;
            case 3: m.ShowAds_Reward_Continues(); break;
            case 4: m.ShowAds_Reward_x2Diamond_Only(); break;
            case 5: m.ShowAds_Reward_x2Diamond_Online(); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
