using Rollbeat.Ads;
using Rollbeat.Platform;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.Ads;

/// <summary>The level end's video offers on the house network, played through the level end's own controls.</summary>
public class LevelEndAdFlowTests
{
    /// <summary>
    /// A menu on the house network with instant loads. Nothing fills during the start-up (so no
    /// interstitial stands in front of the menu); from then on everything does.
    /// </summary>
    private static (MenuPlayer p, HouseAdSdk house) HouseMenu()
    {
        HouseAdSdk? house = null;
        var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Diamond", 10); },
            prepareAds: (m, r) =>
            {
                house = new HouseAdSdk(r.Overlay, fillRate: 0, loadTime: () => TimeSpan.Zero);
                r.World.Get<Game>()!.Owned.Add(house);
                m.sdk = house;
            });
        house!.FillRate = 1;
        // The retries a second apart pick the fill up.
        Assert.True(WaitReported(p, () => p.World.Get<ADSMANAGER>()!.rewardBasedVideo!.IsLoaded() && !p.World.Get<ADSMANAGER>()!.isLoadingReward), "no video loaded");
        return (p, house);
    }

    private static bool WaitReported(MenuPlayer p, Func<bool> condition, double wallSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            p.Host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Starts level 1 with a touch and lets the ball run straight on until it meets a wrong ball.</summary>
    private static void LoseARun(MenuPlayer p)
    {
        p.PlayLevel(1);
        p.Host.Tap(new System.Numerics.Vector2(360, 900));
        Assert.True(p.Host.RunUntil(() => p.End.CONTINUES!.activeInHierarchy, 60), "the run was not lost");
    }

    [Fact]
    public void A_continue_video_holds_the_countdown_and_the_run_goes_on_when_it_pays()
    {
        var (p, house) = HouseMenu();
        using var _ = p;
        LoseARun(p);
        var e = p.End;
        Assert.Equal("5", e.txtContinues!.text);

        p.Tap(e.CONTINUES!.FindPath("Card/ButtonContinue")!);
        var card = house.CardOnScreen!;
        Assert.Equal(HouseAdCard.Format.RewardedVideo, card.Content.Format);
        p.Run(HouseAdCard.RewardAfter - 0.5);
        // Five seconds of video later the offer has not counted down a single step.
        Assert.Equal("5", e.txtContinues.text);
        Assert.True(e.CONTINUES.activeSelf);

        p.Run(0.6);
        Assert.True(card.Rewarded);
        Assert.True(WaitReported(p, () => !e.node.activeSelf), "the continue was not granted");
        Assert.Equal(0, e.countEndGame); // the run goes on: no results
        Assert.True(e.isContinues);      // and the offer is used up
        p.Tap(p.Find("AdClose"));
        Assert.Equal(1, p.World.Time.timeScale);
    }

    [Fact]
    public void A_continue_video_closed_early_leaves_the_countdown_to_run_out()
    {
        var (p, house) = HouseMenu();
        using var _ = p;
        LoseARun(p);
        var e = p.End;
        p.Tap(e.CONTINUES!.FindPath("Card/ButtonContinue")!);
        p.Run(2);
        p.Tap(p.Find("AdClose"));
        Assert.Null(house.CardOnScreen);
        Assert.Equal("5", e.txtContinues!.text);
        Assert.True(p.Host.RunUntil(() => !e.CONTINUES.activeSelf, 6));
        Assert.Equal(1, e.countEndGame); // the countdown ran out into the results
        p.WaitForResults();
    }

    [Fact]
    public void A_doubling_video_pays_the_earned_diamonds_once_more()
    {
        var (p, house) = HouseMenu();
        using var _ = p;
        p.PlayLevel(1);
        p.EndRun(300, 1, 4, won: true);
        p.WaitForResults();
        int earned = p.End.iDiamondPlus;
        int total = p.Data.getDiamond();

        p.Tap(p.End.BUTTONX2DIAMOND!);
        var card = house.CardOnScreen!;
        p.Run(HouseAdCard.RewardAfter + 0.1);
        Assert.True(card.Rewarded);
        Assert.True(WaitReported(p, () => p.Data.getDiamond() == total + earned), "the doubling was not paid");
        Assert.False(p.End.BUTTONX2DIAMOND!.activeSelf);
        p.Tap(p.Find("AdClose"));
        p.Run(3);
        Assert.Equal(total + earned, p.Prefs.GetInt("Key Diamond"));
        Assert.Equal("+" + 2 * earned, p.End.DiamonPlusEndGame!.text);
    }

    [Fact]
    public void The_back_key_under_a_video_closes_the_video_and_leaves_the_results_alone()
    {
        var (p, house) = HouseMenu();
        using var _ = p;
        p.PlayLevel(1);
        p.EndRun(300, 1, 4, won: true);
        p.WaitForResults();
        int total = p.Data.getDiamond();

        p.Tap(p.End.BUTTONX2DIAMOND!);
        Assert.NotNull(house.CardOnScreen);
        p.Run(1);
        p.PressEscape();
        Assert.Null(house.CardOnScreen);
        p.Run(1);
        // Still on the results (the back key would have gone home), nothing paid, the doubling still offered.
        Assert.True(p.End.ShowOBJEndGame!.activeInHierarchy);
        Assert.True(p.End.BUTTONX2DIAMOND!.activeSelf);
        Assert.Equal(total, p.Data.getDiamond());
    }
}
