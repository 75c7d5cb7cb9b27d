/*
 * Checks the two offers the menu makes: free diamonds for a video, and the prompt to rate the
 * game. The diamond tests choose the ad setting at boot and then tap through the offer, reading
 * both the stored balance and the panels. The rating tests play a level, end the run and go home,
 * because the prompt is decided on the return to the menu.
 */
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Menu;

public class MenuOffersTests
{
    [Fact]
    public void The_free_diamond_offer_pays_twenty_once_and_closes()
    {
        using var p = MenuPlayer.Start(o => o.Ads = "code", seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Diamond", 5); s.SetInt("Key Lock Level1", 1); });
        Assert.Equal("5", p.Menu.txtDiamondMenu!.text);
        p.Tap(p.Find("ButtonDiamonds"));
        Assert.True(p.Menu.REWARDGEM!.activeSelf);
        p.Tap(p.Menu.REWARDGEM.FindPath("Card/ButtonYes")!);
        p.Host.Frame(2);
        // The stored balance goes from 5 to 25 at once, while the number on the menu needs about a
        // second to count up.
        Assert.Equal(25, p.Data.getDiamond());
        Assert.False(p.Menu.REWARDGEM.activeSelf);
        Assert.Contains("diamond_true", p.Sounds);
        p.Run(1.1);
        Assert.Equal("25", p.Menu.txtDiamondMenu.text);
    }

    [Fact]
    public void Without_a_video_the_offer_stays_open_under_the_notice()
    {
        using var p = MenuPlayer.Start(o => o.Ads = "none");
        p.Tap(p.Find("ButtonDiamonds"));
        p.Tap(p.Menu.REWARDGEM!.FindPath("Card/ButtonYes")!);
        Assert.True(p.Menu.CONNECTFAIL!.activeSelf);
        Assert.True(p.Menu.REWARDGEM.activeSelf);
        Assert.Equal(0, p.Data.getDiamond());
        // Escape closes the notice first, then the offer.
        p.PressEscape();
        // Escape acts on the topmost panel only. The offer below is then closed with its own No
        // button.
        Assert.False(p.Menu.CONNECTFAIL.activeSelf);
        Assert.True(p.Menu.REWARDGEM.activeSelf);
        p.Tap(p.Find("ButtonNo"));
        Assert.False(p.Menu.REWARDGEM.activeSelf);
    }

    [Fact]
    public void The_rate_prompt_comes_on_the_fifth_return_only()
    {
        using var p = MenuPlayer.Start();
        var shownOn = new List<int>();
        for (int back = 1; back <= 6; back++)
        {
            p.PlayLevel(1);
            p.EndRun(10, 0, 0, won: true);
            p.GoHome();
            if (p.Menu.SHOWRATE!.activeSelf)
            {
                shownOn.Add(back);
                // The prompt has to go before the next round, as the tap in PlayLevel fails when
                // something covers the cell.
                p.Tap(p.Menu.SHOWRATE.FindPath("Card/ButtonLater")!);
                Assert.False(p.Menu.SHOWRATE.activeSelf);
            }
        }
        Assert.Equal(new[] { 5 }, shownOn);
        // After the prompt on return five and one quiet return, the stored count stands at 10.
        Assert.Equal(10, p.Data.getCountRate());
    }

    [Theory]
    [InlineData("ButtonRateNow", true, 0)]
    [InlineData("ButtonDontAsk", false, 1)]
    public void The_rate_prompt_opens_the_store_page_or_is_never_asked_again(string button, bool opensStore, int dontAsk)
    {
        // A stored count of 1 brings the prompt on the very next return, which saves playing five
        // rounds.
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Count Rate", 1); });
        p.PlayLevel(1);
        p.EndRun(10, 0, 0, won: true);
        p.GoHome();
        Assert.True(p.Menu.SHOWRATE!.activeSelf);
        p.Tap(p.Menu.SHOWRATE.FindPath("Card/" + button)!);
        Assert.False(p.Menu.SHOWRATE.activeSelf);
        // Asks for the whole list of opened addresses, so declining must open nothing and rating
        // exactly one page.
        Assert.Equal(opensStore ? new[] { BuildSettings.UrlRate } : Array.Empty<string>(), p.Host.Platform.OpenedUrls);
        Assert.Equal(dontAsk, p.Data.getDontShowRate());
    }
}
