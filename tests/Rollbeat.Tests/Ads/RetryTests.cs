/*
 * Pins down how the ad manager retries failed loads, with the same rules run against interstitials
 * and rewarded videos. Type wraps one ad type in an AdType of delegates, so a test can fail, load,
 * close or show it without knowing which it has. Each test begins from Started, when the start-up
 * has already asked for one load, and then steps game time to let the one-second retries fire. The
 * load counts come from the scripted SDK, the counter and loading flag from the manager.
 */
namespace Rollbeat.Tests.Ads;

public class RetryTests
{
    /// <summary>One ad type as the retry rule sees it.</summary>
    private sealed record AdType(
        Func<AdsGame, int> Loads, Action<AdsGame> FailLatest, Action<AdsGame> ReportLoaded, Action<AdsGame> ReportClosed,
        Func<AdsGame, bool> Loading, Func<AdsGame, int> Counter, Action<AdsGame> AskToShow);

    /// <summary>
    /// The interstitial lambdas look up LatestInterstitial when they run, because the manager
    /// replaces that object after a close, while the video stays one object throughout. Any name
    /// other than "interstitial" selects the video.
    /// </summary>
    private static AdType Type(string name) => name switch
    {
        "interstitial" => new AdType(
            g => g.Sdk.InterstitialLoads,
            g => ScriptedAdSdk.FromAnotherThread(g.Sdk.LatestInterstitial!.ReportFailed),
            g => ScriptedAdSdk.FromAnotherThread(g.Sdk.LatestInterstitial!.ReportLoaded),
            g => ScriptedAdSdk.FromAnotherThread(g.Sdk.LatestInterstitial!.ReportClosed),
            g => g.Ads.isLoadingIntersti, g => g.Ads.countloadIntersti, g => g.Ads.ShowAds_Video_EndGame()),
        _ => new AdType(
            g => g.Sdk.Video.Loads,
            g => ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportFailed),
            g => ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportLoaded),
            g => ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportClosed),
            g => g.Ads.isLoadingReward, g => g.Ads.countloadReward, g => g.Ads.ShowAds_Reward_Continues()),
    };

    private static AdsGame Started()
    {
        var g = new AdsGame(recordEffects: true);
        g.RunStartUp();
        return g;
    }

    //  fail ──1 s──► load ── fail ──1 s──► load ... the 11th failure: rest
    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void Eleven_failed_loads_in_a_row_and_then_the_type_rests(string name)
    {
        var t = Type(name);
        using var g = Started();
        Assert.Equal(1, t.Loads(g));
        for (int attempt = 1; attempt <= 10; attempt++)
        {
            // On attempt 1 the failure puts the counter at 1 and keeps the loading flag up
            // although only a retry is pending. At 0.9 s the count is still 1 load; at 1.1 s it is
            // 2. After attempt 10 there have been 11 loads.
            t.FailLatest(g);
            Assert.True(t.Loading(g));
            Assert.Equal(attempt, t.Counter(g));
            g.Host.RunSeconds(0.9);
            Assert.Equal(attempt, t.Loads(g)); // not before a second has passed
            g.Host.RunSeconds(0.2);
            Assert.Equal(attempt + 1, t.Loads(g));
        }
        // This fails the 11th load. The counter stays at 10 instead of going to 11, the loading
        // flag drops, and five idle seconds bring no 12th load.
        t.FailLatest(g);
        Assert.False(t.Loading(g));
        Assert.Equal(10, t.Counter(g));
        g.Host.RunSeconds(5);
        Assert.Equal(11, t.Loads(g));

        // The next show finds nothing loaded or loading: it falls back and starts a fresh series.
        t.AskToShow(g);
        Assert.Equal(12, t.Loads(g));
        Assert.Equal(0, t.Counter(g));
        Assert.True(t.Loading(g));
        t.FailLatest(g);
        g.Host.RunSeconds(1.1);
        Assert.Equal(13, t.Loads(g));
        Assert.Equal(1, t.Counter(g));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void A_show_while_a_load_is_in_flight_neither_resets_nor_requests(string name)
    {
        var t = Type(name);
        using var g = Started();
        // Both failures arrive with no game time between them, so the counter reaches 2 while no
        // retry has fired and the load count is still 1. The pending retry counts as loading,
        // which is why the show below must leave both numbers alone.
        t.FailLatest(g);
        t.FailLatest(g);
        Assert.Equal(2, t.Counter(g));
        t.AskToShow(g);
        Assert.Equal(2, t.Counter(g));
        Assert.Equal(1, t.Loads(g));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void A_closed_ad_resets_the_counter_and_asks_for_the_next(string name)
    {
        var t = Type(name);
        using var g = Started();
        t.FailLatest(g);
        g.Host.RunSeconds(1.1);
        t.FailLatest(g);
        g.Host.RunSeconds(1.1);
        Assert.Equal(2, t.Counter(g));
        t.ReportLoaded(g);
        Assert.False(t.Loading(g));
        t.AskToShow(g);
        // Taken after the show, so the extra load checked below can only come from the close.
        int loads = t.Loads(g);
        t.ReportClosed(g);
        Assert.Equal(0, t.Counter(g));
        Assert.True(t.Loading(g));
        Assert.Equal(loads + 1, t.Loads(g));
    }

    [Fact]
    public void A_reward_resets_the_counter_too()
    {
        using var g = Started();
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportFailed);
        g.Host.RunSeconds(1.1);
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportLoaded);
        g.Ads.ShowAds_Reward_x2Diamond_Only();
        Assert.Equal(1, g.Ads.countloadReward);
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportRewarded);
        Assert.Equal(0, g.Ads.countloadReward);
        // The three loads are the start-up's, the retry after the failure, and the one requested
        // by the reward itself, before any close is reported.
        Assert.Equal(3, g.Sdk.Video.Loads);
    }
}
