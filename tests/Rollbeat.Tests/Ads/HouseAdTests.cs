using Rollbeat.Ads;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Ads;

public class HouseAdTests
{
    /// <summary>A game on the house network with instant, always filled loads.</summary>
    private static (AdsGame g, Func<HouseAdSdk> house) HouseGame(bool recordEffects = false, Action<GameOptions>? options = null, bool testGame = false)
    {
        HouseAdSdk? house = null;
        var g = new AdsGame(recordEffects, useScriptedSdk: false, options: options, prepare: (m, r) =>
        {
            house = new HouseAdSdk(r.Overlay, fillRate: 1, loadTime: () => TimeSpan.Zero, seed: 7);
            r.World.Get<Game>()!.Owned.Add(house);
            m.sdk = house;
            m.isTestGame = testGame;
        });
        return (g, () => house ?? throw new InvalidOperationException("not built yet"));
    }

    // Waits without running frames, so game time stands where the test left it however slow the pool is.
    private static void AwaitReports(AdsGame g, HouseAdSdk house) =>
        Assert.True(SpinWait.SpinUntil(() => !house.HasPendingWork, 5000), "the house network did not report");

    /// <summary>Lets the start-up load its interstitial and returns with the card on screen.</summary>
    private static HouseAdCard StartUpCard(AdsGame g, Func<HouseAdSdk> house)
    {
        Assert.True(g.Host.RunUntil(() => g.World.Get<ADSMANAGER>()?.interstitial != null, 3));
        AwaitReports(g, house());
        Assert.False(g.Ads.isLoadingIntersti);
        Assert.True(g.Host.RunUntil(() => house().CardOnScreen != null, 3), "no start-up interstitial");
        return house().CardOnScreen!;
    }

    private static void PassStartUp(AdsGame g, Func<HouseAdSdk> house)
    {
        StartUpCard(g, house);
        g.Host.RunSeconds(HouseAdCard.InterstitialCloseAfter + 0.1);
        g.Host.Tap("AdClose");
        Assert.True(g.RunUntilReported(() => g.StartUpOver));
        AwaitReports(g, house());
        Assert.True(g.RunUntilReported(() => g.Ads.rewardBasedVideo!.IsLoaded() && !g.Ads.isLoadingReward));
    }

    [Theory]
    [InlineData(false, "AD")]
    [InlineData(true, "TEST AD")]
    public void The_start_up_interstitial_is_a_level_ad_whose_close_comes_after_a_few_seconds(bool testGame, string badge)
    {
        var (g, house) = HouseGame(testGame: testGame);
        using var _ = g;
        var card = StartUpCard(g, house);
        var texts = g.Host.VisibleTexts();
        Assert.Contains(badge, texts);
        // It advertises a level the player has still to open, and says how.
        var advertised = g.World.Get<DATAMANAGER>()!.listLevels.Single(l => l.id == card.Content.LevelId);
        Assert.Contains(advertised.name, texts);
        Assert.Equal(0, g.World.Get<DATAMANAGER>()!.getLockLevel(advertised.id));
        Assert.Contains(texts, t => t.StartsWith($"LEVEL {advertised.id}") && t.Contains("UNLOCK IT"));
        Assert.Equal(0, g.Host.World.Time.timeScale);

        double gameTime = g.Host.Time;
        g.Host.RunSeconds(HouseAdCard.InterstitialCloseAfter - 0.2);
        Assert.False(card.CloseOffered);
        Assert.Throws<InvalidOperationException>(() => g.Host.Tap("AdClose"));
        g.Host.PressKey(Key.Escape); // not before the close is offered
        Assert.False(card.Closed);
        Assert.Equal(gameTime, g.Host.Time);      // the game's clock is held under the ad
        Assert.False(g.StartUpOver);

        g.Host.RunSeconds(0.3);
        Assert.True(card.CloseOffered);
        g.Host.Tap("AdClose");
        Assert.Null(house().CardOnScreen);
        Assert.Equal(1, g.Host.World.Time.timeScale);
        Assert.True(g.RunUntilReported(() => g.StartUpOver));
    }

    [Fact]
    public void The_interstitials_call_to_action_closes_it_and_brings_the_level_list_to_the_advertised_level()
    {
        var (g, house) = HouseGame();
        using var _ = g;
        var card = StartUpCard(g, house);
        Assert.False(card.CloseOffered);
        g.Host.Tap("AdCta"); // at once: the call to action does not wait for the close
        Assert.True(card.Closed);
        Assert.Null(house().CardOnScreen);
        Assert.True(g.RunUntilReported(() => g.StartUpOver));

        var menu = g.World.Get<MENUGAMEMANAGER>()!;
        var list = menu.scrollAreaNormal!;
        var cell = list.content.GetComponentsInChildren<InfoLevel>().Single(c => c.id == card.Content.LevelId);
        Assert.True(card.Content.LevelId > 3, $"level {card.Content.LevelId} is too near the top to show a scroll");
        // Drawn in the middle of the list's window, and the list's top cells scrolled away.
        var listCentre = g.World.Ui.ScreenCenterOf(list.node)!.Value;
        Assert.Equal(listCentre.Y, g.World.Ui.ScreenCenterOf(cell.SprBGLevel!.node)!.Value.Y, 0);
        Assert.True(list.offset > 0);
        var ring = cell.node.GetComponentsInChildren<FoundLevelHighlight>().Single();
        Assert.Contains(g.World.Ui.Build(), i => i.Graphic.node == ring.node && i.Graphic.color.A > 0.2f);
        // The mark is shown a while and goes; the cell still plays.
        g.Host.RunSeconds(FoundLevelHighlight.ShowFor + 0.1);
        Assert.Empty(cell.node.GetComponentsInChildren<FoundLevelHighlight>(includeInactive: true).Where(h => !h.node.IsDestroyed));
    }

    [Fact]
    public void A_rewarded_card_pays_at_the_end_of_its_countdown_and_game_time_stands_still_meanwhile()
    {
        var (g, house) = HouseGame();
        using var _ = g;
        PassStartUp(g, house);
        var timer = g.Host.World.CreateNode("FiveSecondCountdown").AddComponent<CountdownProbe>();
        timer.Begin(5);
        var data = g.World.Get<DATAMANAGER>()!;
        int before = data.getDiamond();

        g.Ads.ShowAds_Reward_20Diamond_MenuGame();
        var card = house().CardOnScreen!;
        Assert.Equal(HouseAdCard.Format.RewardedVideo, card.Content.Format);
        Assert.True(card.CloseOffered); // a video can be left at any time
        g.Host.RunSeconds(HouseAdCard.RewardAfter - 0.1);
        AwaitReports(g, house());
        Assert.False(card.Rewarded);
        Assert.Equal(before, data.getDiamond());

        g.Host.RunSeconds(0.2);
        Assert.True(card.Rewarded);
        Assert.True(g.RunUntilReported(() => data.getDiamond() == before + 20));
        Assert.Contains(g.Host.VisibleTexts(), t => t.StartsWith("Reward earned"));
        Assert.False(timer.Fired);

        g.Host.Tap("AdClose");
        AwaitReports(g, house());
        g.Host.RunSeconds(4.8);
        Assert.False(timer.Fired); // the countdown only runs again now
        g.Host.RunSeconds(0.3);
        Assert.True(timer.Fired);
        Assert.Equal(before + 20, data.getDiamond());
    }

    [Fact]
    public void A_late_reward_goes_to_what_its_video_was_shown_for_whatever_was_asked_since()
    {
        var (g, house) = HouseGame();
        using var _ = g;
        PassStartUp(g, house);
        var data = g.World.Get<DATAMANAGER>()!;
        var cell = g.Cells(levelId: 7).level;
        int diamonds = data.getDiamond();
        Assert.Equal(0, data.getLockLevel(7));

        g.Ads.ShowAds_Reward_UnlockLevel(cell.id);
        var first = house().CardOnScreen!;
        // Stop at the frame that earns the reward, so no later frame can act on its report yet.
        Assert.True(g.Host.RunUntil(() => first.Rewarded, HouseAdCard.RewardAfter + 0.1));
        // The reward report arrives on a pool thread; before the game's next frame acts on it, the
        // player asks for another video (the next one has loaded meanwhile).
        Assert.True(SpinWait.SpinUntil(() => !house().HasPendingWork && g.Ads.rewardBasedVideo!.IsLoaded(), 5000), "the reward was not reported");
        Assert.Equal(0, data.getLockLevel(7));
        g.Ads.ShowAds_Reward_20Diamond_MenuGame();
        var second = house().CardOnScreen!;
        Assert.NotSame(first, second);
        g.Host.Frame();
        Assert.Equal((1, diamonds), (data.getLockLevel(7), data.getDiamond()));

        // The second video pays what it was shown for, once.
        g.Host.RunSeconds(HouseAdCard.RewardAfter + 0.1);
        Assert.True(g.RunUntilReported(() => data.getDiamond() == diamonds + 20));
        g.Host.Frame(10);
        Assert.Equal(diamonds + 20, data.getDiamond());
    }

    [Fact]
    public void Closing_a_rewarded_card_early_grants_nothing_and_resumes_the_game()
    {
        var (g, house) = HouseGame();
        using var _ = g;
        PassStartUp(g, house);
        int before = g.World.Get<DATAMANAGER>()!.getDiamond();
        g.Ads.ShowAds_Reward_20Diamond_MenuGame();
        g.Host.RunSeconds(2);
        g.Host.Tap("AdClose");
        Assert.Equal(1, g.Host.World.Time.timeScale);
        AwaitReports(g, house());
        g.Host.RunSeconds(6);
        AwaitReports(g, house());
        Assert.Equal(before, g.World.Get<DATAMANAGER>()!.getDiamond());
        Assert.Null(house().CardOnScreen);
        // The next video was asked for on the close.
        Assert.True(g.RunUntilReported(() => g.Ads.rewardBasedVideo!.IsLoaded()));
    }

    [Fact]
    public void In_the_demo_mode_the_cards_are_left_to_run_and_then_closed()
    {
        var (g, house) = HouseGame(options: o => o.Autoplay = true);
        using var _ = g;
        StartUpCard(g, house);
        Assert.True(g.RunUntilReported(() => g.StartUpOver, 10));
        Assert.True(g.RunUntilReported(() => g.Ads.rewardBasedVideo!.IsLoaded()));

        int before = g.World.Get<DATAMANAGER>()!.getDiamond();
        g.Ads.ShowAds_Reward_20Diamond_MenuGame();
        var card = house().CardOnScreen!;
        Assert.True(g.RunUntilReported(() => card.Closed, 10));
        Assert.True(card.Rewarded);
        Assert.True(g.RunUntilReported(() => g.World.Get<DATAMANAGER>()!.getDiamond() == before + 20));
    }

    [Fact]
    public void With_the_no_fill_network_every_request_falls_back_and_the_loads_come_to_rest()
    {
        using var g = new AdsGame(recordEffects: true, useScriptedSdk: false); // the options' "none"
        Assert.True(g.Host.RunUntil(() => g.StartUpLastStepDone, 3));
        Assert.Equal(new[] { "StartUpDone" }, g.Effects!.Calls);
        Assert.IsType<NoFillAdSdk>(g.Ads.sdk);

        // 11 attempts a second apart for each type, then rest.
        Assert.True(g.RunUntilReported(() => !g.Ads.isLoadingIntersti && !g.Ads.isLoadingReward, 15));
        Assert.Equal(10, g.Ads.countloadIntersti);
        Assert.Equal(10, g.Ads.countloadReward);

        g.Ads.ShowAds_Reward_Continues();
        g.Ads.ShowAds_Reward_20Diamond_MenuGame();
        g.Ads.ShowAds_Video_EndGame();
        Assert.Equal(new[] { "StartUpDone", "ShowLevelEndNoVideo", "ShowMenuNoVideo", "ShowResults" }, g.Effects.Calls);
        // Each fallback started a fresh series.
        Assert.True(g.Ads.isLoadingReward);
        Assert.True(g.Ads.isLoadingIntersti);
        Assert.True(g.Ads.countloadReward < 10);
    }
}

/// <summary>A countdown on game time, like the continue offer's.</summary>
public sealed class CountdownProbe : Behaviour
{
    public bool Fired;
    public void Begin(float seconds) => Invoke(() => Fired = true, seconds);
}
