/*
 * Checks the offer to continue after a lost run: its five-second countdown and the ways out of it,
 * by timeout, by refusal or by a video. LoseARun brings each test to the open offer, and the tests
 * then tap its buttons or let time run. countEndGame tells the outcomes apart: it is 0 after a
 * continue and 1 once the play has gone to its results. A stopped countdown must stay stopped, so
 * some tests run on past its end.
 */
using Rollbeat.Platform;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.LevelEnd;

public class ContinueOfferTests
{
    /// <summary>
    /// The ads setting decides what the continue button does: "none" has no video to show, while
    /// "code" lets the continue go through. The caller disposes the player.
    /// </summary>
    private static MenuPlayer LoseARun(string ads = "none")
    {
        var p = MenuPlayer.Start(o => o.Ads = ads);
        p.PlayLevel(1);
        p.EndRun(120, 1, 3, won: false);
        return p;
    }

    [Fact]
    public void The_offer_counts_down_five_to_one_and_offers_no_thanks_from_two()
    {
        //  time  0    1    2    3    4    5
        //  shows 5    4    3    2    1    results
        //  no thanks            ^ shown with 2
        using var p = LoseARun();
        var e = p.End;
        var seen = new List<(string count, bool noThanks)>();
        p.Host.Until("the continue offer closes", () =>
        {
            if (!e.CONTINUES!.activeSelf) return true;
            var now = (e.txtContinues!.text, e.ButtonNoThank!.activeSelf);
            // Text and button are recorded as one pair, so a button that came a frame after the 2
            // would add an extra entry and fail the comparison.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            return false;
        }, 7);
        Assert.Equal(new[] { ("5", false), ("4", false), ("3", false), ("2", true), ("1", true) }, seen);
        Assert.False(e.ButtonNoThank!.activeSelf);
        Assert.Contains("COUNT", Log.Lines());
        p.WaitForResults();
        p.Dispose();
    }

    [Fact]
    public void Each_number_stays_one_second()
    {
        using var p = LoseARun();
        var e = p.End;
        double start = p.Host.Time;
        Assert.True(p.Host.RunUntil(() => e.txtContinues!.text == "2", 4));
        // The last argument rounds both sides to one decimal, which leaves room for a frame or
        // two. Three numbers of 1 s each pass before the 2 appears.
        Assert.Equal(3.0, p.Host.Time - start, 1);
        Assert.True(p.Host.RunUntil(() => !e.CONTINUES!.activeSelf, 3));
        Assert.Equal(5.0, p.Host.Time - start, 1);
    }

    [Fact]
    public void No_thanks_goes_to_the_results_and_a_won_run_never_offers()
    {
        using var p = LoseARun();
        Assert.True(p.Host.RunUntil(() => p.End.ButtonNoThank!.activeSelf, 4));
        p.Tap(p.End.ButtonNoThank!);
        Assert.False(p.End.CONTINUES!.activeSelf);
        Assert.Contains("NO THANK", Log.Lines());
        Assert.Equal("click", p.Sounds[p.Sounds.LastIndexOf("click")]);
        p.WaitForResults();
        // The stopped countdown does not come back to ask for the results a second time.
        p.Run(3);
        // Three more seconds would have let the old countdown run out; a second call for the
        // results would raise this count.
        Assert.Equal(1, p.End.countEndGame);

        p.Tap(p.End.ShowOBJEndGame!.FindPath("Card/ButtonReplay")!);
        p.Run(0.5);
        p.EndRun(50, 3, 0, won: true);
        Assert.False(p.End.CONTINUES!.activeSelf);
        Assert.True(p.End.ShowOBJEndGame.activeSelf);
    }

    [Fact]
    public void A_continue_by_video_resumes_the_run_and_the_next_loss_goes_straight_to_the_results()
    {
        using var p = LoseARun("code");
        p.Tap(p.End.CONTINUES!.FindPath("Card/ButtonContinue")!);
        p.Host.Frame(2);
        Assert.False(p.End.node.activeSelf);
        Assert.Contains("play", p.Sounds);
        Assert.Equal(0, p.End.countEndGame);
        // The stopped countdown never runs out into results.
        p.Run(6);
        // This line is logged when the countdown runs out, so its absence after 6 s, longer than
        // the whole countdown, shows that it was stopped.
        Assert.DoesNotContain("COUNT", Log.Lines());

        // The next loss of this play, by the ball itself or handed over now, goes straight to the results.
        if (p.End.countEndGame == 0) p.EndRun(200, 2, 5, won: false);
        Assert.False(p.End.CONTINUES!.activeSelf);
        Assert.Equal(1, p.End.countEndGame);
        p.WaitForResults();

        // Going home allows an offer in the next play.
        p.GoHome();
        p.PlayLevel(1);
        p.EndRun(10, 0, 0, won: false);
        // The one offer is counted per play, so the flag must be cleared on the way home.
        Assert.True(p.End.CONTINUES!.activeSelf);
    }

    [Fact]
    public void Without_a_video_the_level_end_says_so_and_the_countdown_runs_on()
    {
        using var p = LoseARun("none");
        p.Tap(p.End.CONTINUES!.FindPath("Card/ButtonContinue")!);
        Assert.True(p.End.CONNECTFAIL!.activeSelf);
        Assert.True(p.End.CONTINUES.activeSelf);
        // Escape closes only the message on top; the offer beneath it stays open and its countdown
        // goes on to the results.
        p.PressEscape();
        Assert.False(p.End.CONNECTFAIL.activeSelf);
        Assert.True(p.Host.RunUntil(() => !p.End.CONTINUES.activeSelf, 6));
        p.WaitForResults();
    }
}
