/*
 * Plays the menu's locked level, free-diamond and shop-ball offers by tapping controls, then
 * checks the saved preferences. Menu starts a game wired to a ScriptedAdSdk, with a video loaded
 * or not; after the tap, WatchToTheEnd plays the network's part by reporting the reward and the
 * close. When no video is loaded nothing is reported, and the tests expect the CONNECTFAIL panel
 * and an unchanged store.
 */
using Rollbeat.Ads;
using Rollbeat.Platform;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.Ads;

/// <summary>The menu's ad-paid offers, played through the menu's own controls with a scripted ad network.</summary>
public class MenuAdFlowTests
{
    /// <summary>
    /// The script loads nothing by itself, so with videoReady false the video stays unloaded for
    /// the whole test. The frame gives the main loop one pass after the report, before the first
    /// tap.
    /// </summary>
    private static (MenuPlayer p, ScriptedAdSdk sdk) Menu(bool videoReady)
    {
        var sdk = new ScriptedAdSdk();
        var p = MenuPlayer.Start(prepareAds: (m, _) => m.sdk = sdk);
        if (videoReady) ScriptedAdSdk.FromAnotherThread(sdk.Video.ReportLoaded);
        p.Host.Frame();
        return (p, sdk);
    }

    /// <summary>
    /// The show count proves that the tap reached the video before anything is reported. A frame
    /// runs between reward and close, so the grant is not left waiting for the close.
    /// </summary>
    private static void WatchToTheEnd(MenuPlayer p, ScriptedAdSdk sdk)
    {
        Assert.Equal(1, sdk.Video.Shows);
        ScriptedAdSdk.FromAnotherThread(sdk.Video.ReportRewarded);
        p.Host.Frame();
        ScriptedAdSdk.FromAnotherThread(sdk.Video.ReportClosed);
        p.Run(0.5);
    }

    private static bool Shown(Node? panel) => panel is { activeInHierarchy: true };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_cell_locked_behind_a_video_opens_only_after_the_video(bool videoReady)
    {
        var (p, sdk) = Menu(videoReady);
        using var _ = p;
        var cell = p.Cell(4); // unlocked by a video
        Assert.Equal(1, cell.type);
        p.TapCell(4);
        if (videoReady) WatchToTheEnd(p, sdk);
        else p.Run(0.5);

        Assert.Equal(videoReady ? 1 : 0, p.Prefs.GetInt("Key Lock Level4"));
        Assert.Equal(videoReady ? 1 : 0, cell.iDataLockLevel);
        Assert.Equal(!videoReady, Shown(p.Menu.CONNECTFAIL));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_free_diamond_offer_pays_twenty_once_for_a_watched_video(bool videoReady)
    {
        var (p, sdk) = Menu(videoReady);
        using var _ = p;
        int before = p.Data.getDiamond();
        p.Tap("ButtonDiamonds");
        p.Run(0.5);
        Assert.True(Shown(p.Menu.REWARDGEM));
        p.Tap(p.Menu.REWARDGEM!.GetComponentsInChildren<UiButton>().First(b => b.node.name == "ButtonYes").node);
        if (videoReady) WatchToTheEnd(p, sdk);
        else p.Run(0.5);

        Assert.Equal(before + (videoReady ? 20 : 0), p.Prefs.GetInt("Key Diamond"));
        Assert.Equal(!videoReady, Shown(p.Menu.REWARDGEM)); // the offer stays open for another try
        Assert.Equal(!videoReady, Shown(p.Menu.CONNECTFAIL));
        // Two more seconds of frames would expose a late second payment: a balance raised by 20
        // must not rise again.
        p.Run(2);
        Assert.Equal(before + (videoReady ? 20 : 0), p.Prefs.GetInt("Key Diamond"));
    }

    [Fact]
    public void A_ball_sold_for_a_video_is_owned_and_chosen_after_the_video()
    {
        var (p, sdk) = Menu(videoReady: true);
        using var _ = p;
        p.Tap("ButtonShop");
        p.Run(0.5);
        p.Tap(p.Find("Ball3"));
        p.Run(0.3);
        Assert.True(p.Find("UnlockAds").activeInHierarchy);
        p.Tap(p.Find("ButtonBuy"));
        WatchToTheEnd(p, sdk);
        Assert.Equal(1, p.Prefs.GetInt("Key Lock Ball3"));
        Assert.Equal(3, p.Prefs.GetInt("Key Char Selected"));
    }
}
