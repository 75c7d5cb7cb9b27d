/*
 * Ends runs on level 1 with a chosen score, star count and number of picked-up diamonds, then
 * compares the results panel with what the save holds. Stored writes the starting save before the
 * game comes up, and EndRun stands in for playing the level, so the expected numbers are known in
 * advance. Diamonds and best values are read straight after EndRun, while the counting texts need
 * time to run first. Tests that press a button on the panel call WaitForResults before it, except
 * where leaving for home is done through GoHome.
 */
using Rollbeat.Ads;
using Rollbeat.Platform;
using Rollbeat.Tests.Ads;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.LevelEnd;

public class ResultsTests
{
    /// <summary>
    /// Returns the action that fills the save before the game starts: levels 1 and 2 open, level 1
    /// chosen. Values left out are written as 0, so a test names only the numbers it cares about.
    /// </summary>
    private static Action<Prefs> Stored(int diamonds = 0, int bestScore = 0, int bestStars = 0) => s =>
    {
        s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Lock Level2", 1); s.SetInt("Key Song Selected", 1);
        s.SetInt("Key Diamond", diamonds); s.SetInt("Key BestScore1", bestScore); s.SetInt("Key Star Level1", bestStars);
    };

    /// <summary>
    /// The last column is picked + 10 * stars, the least that can be earned: 7 picked with 2 stars
    /// gives 27, and the random bonus may lift it to 31.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 27)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 33)]
    public void Earned_diamonds_are_ten_a_star_plus_up_to_four_plus_those_picked_up_and_credited_at_once(int picked, int stars, int least)
    {
        var earned = new HashSet<int>();
        // The bonus depends on the seed, so one game could hide a wrong range or a constant bonus.
        // Twelve games with different seeds gather their amounts in the set, which must end with
        // more than one value.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var p = MenuPlayer.Start(o => o.Seed = seed, seed: Stored(diamonds: 100));
            p.PlayLevel(1);
            p.EndRun(500, stars, picked, won: true);
            // The seeded 100 is taken off to leave only what this run earned. It is read without
            // waiting for the panel, which is what shows that the credit comes at once.
            int got = p.Data.getDiamond() - 100;
            Assert.InRange(got, least, least + 4);
            Assert.Equal("+" + got, p.End.DiamonPlusEndGame!.text);
            Assert.Equal(got, p.End.iDiamondPlus);
            earned.Add(got);
            Assert.Equal("star_" + stars, p.End.sprStarEndGame!.spriteName);
            // The total's text is given 1.1 s to reach its final value, though the stored balance
            // was already right.
            p.Run(1.1);
            Assert.Equal((100 + got).ToString(), p.End.txtDiamondEndGame!.text);
        }
        Assert.True(earned.Count > 1, "the bonus never varied");
    }

    /// <summary>
    /// The columns are the run's score and stars, the stored score and stars, and then the score
    /// and stars expected afterwards. The two are judged apart, so a run can raise one and leave
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(900, 2, 1000, 1, 1000, 2)]  // lower score: best kept; more stars: stored
    [InlineData(1000, 1, 1000, 1, 1000, 1)] // equal: both kept
    [InlineData(1500, 0, 1000, 2, 1500, 2)] // higher score: stored; fewer stars: kept
    public void Best_score_and_stars_are_stored_only_when_beaten(int score, int stars, int storedScore, int storedStars, int bestScore, int bestStars)
    {
        using var p = MenuPlayer.Start(seed: Stored(bestScore: storedScore, bestStars: storedStars));
        p.PlayLevel(1);
        p.EndRun(score, stars, 0, won: true);
        Assert.Equal(bestScore, p.Data.getBestScore(1));
        Assert.Equal(bestStars, p.Data.getBestStar(1));
        Assert.Equal("BESTSCORE: " + bestScore, p.End.BestScoreEndGame!.text);

        // The score counts up with scrambled digits over 2 s.
        p.Run(1);
        // Halfway through the count the digits are scrambled, so only the length is fixed: three
        // characters for 900, four for 1500.
        Assert.Equal(score.ToString().Length, p.End.ScoreEndGame!.text.Length);
        p.Run(1.1);
        Assert.Equal(score.ToString(), p.End.ScoreEndGame.text);
    }

    [Fact]
    public void Home_refreshes_only_the_played_cell()
    {
        // Both levels start with a best score of 0, which is what the cells show before the run.
        using var p = MenuPlayer.Start(seed: Stored());
        p.PlayLevel(1);
        p.EndRun(777, 2, 0, won: true);
        // Level 2's store changes behind the menu's back; its cell keeps showing what it showed.
        p.Data.setBestScore(2, 55);
        // Going home must redraw cell 1 alone. If the whole list were redrawn, cell 2 would read
        // 55 instead of 0.
        p.GoHome();
        Assert.Equal(("777", "level_star_2"), (p.Cell(1).BESTSCORE!.text, p.Cell(1).SprStar!.spriteName));
        Assert.Equal("0", p.Cell(2).BESTSCORE!.text);
        Assert.False(p.End.node.activeSelf);
        Assert.False(p.Menu.GAMEPLAY!.activeSelf);
        // The panel has to be parked off screen again, because the next results slide in from
        // there.
        Assert.Equal(Rollbeat.LevelEnd.EndGameManager.OffScreenY, p.End.ShowOBJEndGame!.localPosition.Y);
    }

    [Fact]
    public void Escape_on_the_results_goes_home()
    {
        using var p = MenuPlayer.Start(seed: Stored());
        p.PlayLevel(1);
        p.EndRun(10, 0, 0, won: true);
        p.WaitForResults();
        p.PressEscape();
        // The second press follows before the wait for the menu, so it must not begin another
        // return. A second return would show up as a rating count of 2.
        p.PressEscape();
        Assert.True(p.Host.RunUntil(() => p.Menu.node.activeInHierarchy && !p.Menu.OBJLoading!.activeSelf, 2));
        // One return home, counted once.
        Assert.Equal(1, p.Data.getCountRating());
    }

    [Fact]
    public void Replay_slides_the_results_away_and_shows_the_start_hint()
    {
        using var p = MenuPlayer.Start(seed: Stored());
        p.PlayLevel(1);
        p.EndRun(10, 0, 0, won: true);
        p.WaitForResults();
        // Taken before the replay, so that the comparison afterwards can tell a kept map from a
        // newly loaded one.
        var map = p.World.Get<LoadAssetbundles>()!.MapSpawn;
        Assert.NotNull(map);
        p.Tap(p.End.ShowOBJEndGame!.FindPath("Card/ButtonReplay")!);
        Assert.True(p.End.node.activeSelf, "the panel slides first");
        // The slide is over within 0.25 s; only then is the panel switched off, which is why it
        // was still active right after the tap.
        p.Run(0.25);
        Assert.False(p.End.node.activeSelf);
        Assert.Equal(Rollbeat.LevelEnd.EndGameManager.OffScreenY, p.End.ShowOBJEndGame.localPosition.Y, 1);
        Assert.True(p.End.TUTORIALS!.activeSelf);
        Assert.False(p.End.isContinues);
        // The same map, not loaded again, with the ball armed for the first touch.
        Assert.Same(map, p.World.Get<LoadAssetbundles>()!.MapSpawn);
        // The reference alone would still match if the map had been destroyed, so its state is
        // checked as well.
        Assert.False(map!.IsDestroyed);
        Assert.True(p.Host.RunUntil(() => p.World.Get<PlayerController>()!.isStartGame, 3));
    }

    [Fact]
    public void Doubling_pays_the_earned_diamonds_once_more_and_only_once()
    {
        using var p = MenuPlayer.Start(o => o.Ads = "code", seed: Stored(diamonds: 10));
        p.PlayLevel(1);
        p.EndRun(300, 1, 4, won: true);
        p.WaitForResults();
        // One star and 4 picked up earn 14 to 18. With 16, for example, the balance goes from 10
        // to 42 and the label reads +32, while iDiamondPlus stays at 16.
        int earned = p.End.iDiamondPlus;
        var x2 = p.End.BUTTONX2DIAMOND!;
        var ui = p.World.Ui;
        // Measured before the tap, because the layout changes once the doubling button is gone.
        float x2Y = ui.ScreenCenterOf(x2)!.Value.Y, homeY = ui.ScreenCenterOf(p.End.ButtonHomeEnd!)!.Value.Y, totalY = ui.ScreenCenterOf(p.End.txtDiamondEndGame!.node)!.Value.Y;
        // The press goes to the label when there is one, so it also has to reach the button from
        // its child.
        p.Tap(x2.FindPath("Label") ?? x2);
        p.Host.Frame(2);
        Assert.Equal(10 + 2 * earned, p.Data.getDiamond());
        Assert.Equal("+" + 2 * earned, p.End.DiamonPlusEndGame!.text);
        Assert.Equal(earned, p.End.iDiamondPlus);
        Assert.False(x2.activeSelf);
        // The card closes up: HOME and REPLAY take the button's place, the rest stays, and the card ends below them as before.
        Assert.Equal(x2Y, ui.ScreenCenterOf(p.End.ButtonHomeEnd!)!.Value.Y, 1);
        Assert.Equal(x2Y, ui.ScreenCenterOf(p.End.ButtonReplayEnd!)!.Value.Y, 1);
        Assert.Equal(totalY, ui.ScreenCenterOf(p.End.txtDiamondEndGame!.node)!.Value.Y, 1);
        // The drawn item gives the card's real centre and size. Its lower edge should lie 55 + 35
        // = 90 below the centre of the moved buttons, half a button plus the margin.
        var card = ui.Build().First(i => i.Graphic.node == p.End.CardEndGame);
        Assert.Equal(x2Y + 55 + (ResultsBottomMargin), card.Center.Y + card.Size.Y / 2, 1);

        // The next results show the control again.
        p.Tap(p.End.ShowOBJEndGame!.FindPath("Card/ButtonReplay")!);
        // Lets the panel finish sliding away before the next run ends on it.
        p.Run(0.5);
        p.EndRun(300, 1, 4, won: true);
        Assert.True(x2.activeSelf);
        p.WaitForResults();
        Assert.Equal(homeY, ui.ScreenCenterOf(p.End.ButtonHomeEnd!)!.Value.Y, 1);
    }

    /// <summary>From the bottom buttons' lower edge to the card's.</summary>
    private const float ResultsBottomMargin = 520 - 430 - 55;

    [Fact]
    public void Every_second_results_request_shows_an_interstitial_first()
    {
        // The scripted SDK lets the test decide when an interstitial is loaded and when it is
        // closed.
        var sdk = new ScriptedAdSdk();
        using var p = MenuPlayer.Start(seed: Stored(), prepareAds: (m, _) => m.sdk = sdk);
        p.PlayLevel(1);
        for (int request = 1; request <= 4; request++)
        {
            // An interstitial is ready every time; only the even requests show it.
            sdk.LatestInterstitial?.ReportLoaded();
            // Summed over all interstitials, since the latest may not be the one shown before. The
            // difference then counts only this request.
            int showsBefore = sdk.Interstitials.Sum(i => i.Shows);
            p.EndRun(100 * request, 1, 0, won: true);
            int shown = sdk.Interstitials.Sum(i => i.Shows) - showsBefore;
            if (request % 2 == 1)
            {
                Assert.Equal(0, shown);
                p.WaitForResults();
            }
            else
            {
                // The results have to wait for the advert: a second later the panel is still off
                // screen, and it comes in only after the close is reported.
                Assert.Equal(1, shown);
                p.Run(1);
                Assert.Equal(Rollbeat.LevelEnd.EndGameManager.OffScreenY, p.End.ShowOBJEndGame!.localPosition.Y);
                sdk.LatestInterstitial!.ReportClosed();
                p.WaitForResults();
            }
            p.Run(2.1);
            Assert.Equal((100 * request).ToString(), p.End.ScoreEndGame!.text);
            p.Tap(p.End.ShowOBJEndGame!.FindPath("Card/ButtonReplay")!);
            p.Run(0.5);
        }
    }
}
