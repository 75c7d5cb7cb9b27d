/*
 * Checks what the ad manager grants for each kind of rewarded video, when it grants it, and that
 * it does so only once. The tests ask for a reward, then report from another thread through the
 * scripted SDK and step frames: a report only leaves something for the main loop, and the grant
 * appears at the next frame. Most tests read the grants from the recorded effects, while the
 * diamond test uses the real store. The last test applies the same timing to the level end's
 * interstitial.
 */
using Rollbeat.Core;

namespace Rollbeat.Tests.Ads;

public class RewardTests
{
    /// <summary>
    /// Effects noted during the start-up are cleared, so a test sees just what its own request
    /// causes. With recordEffects false there is no recorder and Effects is null, hence the
    /// conditional call.
    /// </summary>
    private static AdsGame StartedWithVideoReady(bool recordEffects = true)
    {
        var g = new AdsGame(recordEffects);
        g.RunStartUp();
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportLoaded);
        g.Host.Frame();
        g.Effects?.Clear();
        return g;
    }

    /// <summary>
    /// Kinds 0 and 2 take their number from the cells passed in, so level 7 gives "UnlockLevel 7".
    /// Kind 1 produces three effects whose order is checked through the joined string. Kind 5
    /// grants nothing but must still use up the reward flag.
    /// </summary>
    [Theory]
    [InlineData(0, "UnlockLevel 7")]
    [InlineData(1, "PlayRewardSound|AddDiamonds 20|MenuDiamondsRewarded")]
    [InlineData(2, "UnlockBall 4")]
    [InlineData(3, "ContinueRun")]
    [InlineData(4, "DoubleDiamonds")]
    [InlineData(5, "")]
    public void A_watched_video_grants_its_kind_once_at_the_next_frame(int kind, string grant)
    {
        using var g = StartedWithVideoReady();
        var (level, ball) = g.Cells(levelId: 7, ballId: 4);
        g.AskForReward(kind, level, ball);
        Assert.Equal(1, g.Sdk.Video.Shows);
        Assert.Equal(kind, g.Ads.idReward);

        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportRewarded);
        Assert.Empty(g.Effects!.Calls);       // nothing happens on the reporting thread
        g.Host.Frame();
        Assert.Equal(grant, string.Join("|", g.Effects.Calls));
        Assert.False(g.Ads.isRewardDone);     // cleared, also when the kind grants nothing

        // The close arrives after the grant, and thirty further frames must not repeat it. It does
        // start another load: one from the start-up, one on the reward and one here make three.
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportClosed);
        g.Host.Frame(30);
        Assert.Equal(grant, string.Join("|", g.Effects.Calls));
        Assert.Equal(0, g.Effects.OffMainLoop);
        // A new video was asked for on the reward and again on the close.
        Assert.Equal(3, g.Sdk.Video.Loads);
    }

    /// <summary>
    /// Kinds 0 to 2 are answered with the menu's notice and 3 to 5 with the level end's. The notice
    /// is recorded inside the request itself, with no frame needed, unlike a grant.
    /// </summary>
    [Theory]
    [InlineData(0, "ShowMenuNoVideo")]
    [InlineData(1, "ShowMenuNoVideo")]
    [InlineData(2, "ShowMenuNoVideo")]
    [InlineData(3, "ShowLevelEndNoVideo")]
    [InlineData(4, "ShowLevelEndNoVideo")]
    [InlineData(5, "ShowLevelEndNoVideo")]
    public void Without_a_loaded_video_the_notice_shows_at_once_and_nothing_is_granted(int kind, string notice)
    {
        using var g = new AdsGame(recordEffects: true);
        g.RunStartUp();
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportFailed); // the start-up's load failed; a retry is pending
        g.Effects!.Clear();
        var (level, ball) = g.Cells();
        int loads = g.Sdk.Video.Loads;

        g.AskForReward(kind, level, ball);
        Assert.Equal(new[] { notice }, g.Effects.Calls);
        Assert.Equal(0, g.Sdk.Video.Shows);
        Assert.Equal(loads, g.Sdk.Video.Loads); // a load was still pending: none added
        g.Host.Frame(10);
        Assert.Equal(new[] { notice }, g.Effects.Calls);
    }

    [Fact]
    public void A_video_closed_before_its_reward_grants_nothing_and_the_next_one_loads()
    {
        using var g = StartedWithVideoReady();
        g.Ads.ShowAds_Reward_Continues();
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportClosed);
        g.Host.Frame(30);
        Assert.Empty(g.Effects!.Calls);
        // The second load comes from the close alone, since no reward was reported; the first was
        // the start-up's.
        Assert.Equal(2, g.Sdk.Video.Loads);
        Assert.True(g.Ads.isLoadingReward);
    }

    [Fact]
    public void The_kind_the_video_was_shown_for_decides_the_grant_whatever_was_asked_since()
    {
        using var g = StartedWithVideoReady();
        g.Ads.ShowAds_Reward_Continues();
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportRewarded);
        // Before the next frame, another request for doubling finds no video (a new one is loading).
        g.Sdk.Video.Ready = false;
        // This request is refused at once, so its notice is recorded first. The grant waiting from
        // the earlier showing then runs in the next frame as ContinueRun, not DoubleDiamonds: the
        // refused request must not change the kind already earned.
        g.Ads.ShowAds_Reward_x2Diamond_Only();
        g.Host.Frame();
        Assert.Equal(new[] { "ShowLevelEndNoVideo", "ContinueRun" }, g.Effects!.Calls);
        // A second report for the same showing pays nothing more.
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportRewarded);
        g.Host.Frame(5);
        Assert.Equal(new[] { "ShowLevelEndNoVideo", "ContinueRun" }, g.Effects.Calls);
    }

    [Fact]
    public void Twenty_diamonds_reach_the_store_exactly_once_at_the_next_frame()
    {
        // Without the recorder the grant goes through to the game's own data. Starting from 5, the
        // balance is still 5 right after the report, 25 one frame later, and 25 in the preferences
        // after the close and sixty more frames.
        using var g = StartedWithVideoReady(recordEffects: false);
        var data = g.World.Get<DATAMANAGER>()!;
        data.setDiamondPlus(5);

        g.Ads.ShowAds_Reward_20Diamond_MenuGame();
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportRewarded);
        Assert.Equal(5, data.getDiamond());
        g.Host.Frame();
        Assert.Equal(25, data.getDiamond());
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportClosed);
        g.Host.Frame(60);
        Assert.Equal(25, g.Host.Game.Prefs.GetInt("Key Diamond"));
    }

    [Theory]
    [InlineData(0, "UnlockLevel 9")]
    [InlineData(1, "PlayRewardSound|AddDiamonds 20|MenuDiamondsRewarded")]
    [InlineData(2, "UnlockBall 6")]
    [InlineData(3, "ContinueRun")]
    [InlineData(4, "DoubleDiamonds")]
    [InlineData(5, "")]
    public void Without_an_sdk_every_request_grants_at_the_next_frame(int kind, string grant)
    {
        // In this mode a request needs no video and no report: asking is enough, and the grant
        // waits for the next frame just as a watched video's would. The show count of 0 at the end
        // confirms that the SDK was not involved.
        using var g = new AdsGame(recordEffects: true, options: o => o.Ads = "code");
        g.RunStartUp();
        g.Effects!.Clear();
        var (level, ball) = g.Cells(levelId: 9, ballId: 6);
        g.AskForReward(kind, level, ball);
        Assert.Empty(g.Effects.Calls);
        g.Host.Frame();
        Assert.Equal(grant, string.Join("|", g.Effects.Calls));
        g.Host.Frame(10);
        Assert.Equal(grant, string.Join("|", g.Effects.Calls));
        Assert.Equal(0, g.Sdk.Video.Shows);
    }

    [Fact]
    public void A_level_end_interstitial_shows_the_results_when_it_closes_or_at_once_when_none_is_loaded()
    {
        using var g = new AdsGame(recordEffects: true);
        g.RunStartUp();
        g.Effects!.Clear();

        // The start-up's interstitial is still loading: results at once.
        g.Ads.ShowAds_Video_EndGame();
        Assert.Equal(new[] { "ShowResults" }, g.Effects.Calls);

        var ad = g.Sdk.LatestInterstitial!;
        ScriptedAdSdk.FromAnotherThread(ad.ReportLoaded);
        g.Ads.ShowAds_Video_EndGame();
        Assert.Equal(1, ad.Shows);
        // While the interstitial is up, twenty frames must add no second ShowResults; the single
        // entry is the one from the earlier request. The results follow in the frame after the
        // close is reported.
        g.Host.Frame(20);
        Assert.Single(g.Effects.Calls);
        ScriptedAdSdk.FromAnotherThread(ad.ReportClosed);
        g.Host.Frame();
        Assert.Equal(new[] { "ShowResults", "ShowResults" }, g.Effects.Calls);
    }
}
