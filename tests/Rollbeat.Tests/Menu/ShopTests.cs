/*
 * Plays the ball shop by taps and frames and checks what it shows, stores and sounds. Most tests
 * begin in OpenShop, which seeds the preferences, starts a menu, taps the shop button and lets the
 * opening settle. They then tap cells found through Ball and read the outcome from the stored
 * data, the shop's nodes and the list of sounds. Each test starts its own MenuPlayer and disposes
 * it, so the seeded preferences have to be in place before the menu starts.
 */
using System.Numerics;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Menu;

public class ShopTests
{
    /// <summary>
    /// Ball 1 is seeded open here, so unlocked names only further balls. Nothing ties selected to
    /// unlocked: a test that selects ball 2 has to unlock it as well.
    /// </summary>
    private static MenuPlayer OpenShop(int diamonds = 0, string ads = "none", int selected = 1, params int[] unlocked)
    {
        var p = MenuPlayer.Start(o => o.Ads = ads, seed: s =>
        {
            s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1);
            s.SetInt("Key Diamond", diamonds); s.SetInt("Key Char Selected", selected); s.SetInt("Key Lock Ball1", 1);
            foreach (var id in unlocked) s.SetInt("Key Lock Ball" + id, 1);
        });
        p.Tap(p.Find("ButtonShop"));
        // The tests that use this helper read the settled shop, such as a background alpha of 1.
        // The test of the very first frame has to open the shop itself, because these twenty
        // frames would hide what it looks for.
        p.Host.Frame(20);
        return p;
    }

    /// <summary>
    /// Ids count from 1 and children from 0, so ball 4 is child 3. This holds only while the cells
    /// stand in id order without gaps, which the first test checks.
    /// </summary>
    private static InfoShop Ball(MenuPlayer p, int id) => p.Shop.ContentShop!.GetChild(id - 1).GetComponent<InfoShop>()!;

    [Fact]
    public void The_shop_has_its_balls_in_id_order_with_locks_where_they_are_locked()
    {
        using var p = OpenShop(unlocked: 2);
        var cells = p.Shop.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!).ToList();
        Assert.True(cells.Count >= 6);
        Assert.Equal(Enumerable.Range(1, cells.Count), cells.Select(c => c.id));
        Assert.Contains(cells, c => c.isAds);
        Assert.Contains(cells, c => !c.isAds);
        // iLock is 1 for an open ball and 0 for a locked one. With balls 1 and 2 open the expected
        // row is 1, 1, 0, 0 and so on, and the lock icon must show exactly where the value is not
        // 1.
        Assert.Equal(cells.Select(c => c.id is 1 or 2 ? 1 : 0), cells.Select(c => c.iLock));
        Assert.Equal(cells.Select(c => c.iLock != 1), cells.Select(c => c.iconLockBall!.activeSelf));
        Assert.Equal(1f, p.Menu.sprBgShopBall!.color.A, 2);
    }

    [Fact]
    public void The_first_frame_of_the_first_opening_shows_the_locks_as_they_are()
    {
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Ball1", 1); s.SetInt("Key Lock Ball2", 1); });
        p.Tap(p.Find("ButtonShop"));
        // The frame of the tap is the first the shop is drawn in: no open ball may show a lock in it.
        var cells = p.Shop.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!).ToList();
        Assert.Equal(cells.Select(c => c.id > 2), cells.Select(c => c.iconLockBall!.activeSelf));
    }

    [Fact]
    public void The_frame_stands_on_the_selected_ball_five_units_nearer()
    {
        using var p = OpenShop(selected: 2, unlocked: 2);
        // The frame takes the ball's position with 5 taken off z, so x and y must match the ball
        // exactly.
        Assert.Equal(Ball(p, 2).vtBall() - new Vector3(0, 0, 5), p.Shop.FrameSelected!.position);
        Assert.False(p.Shop.ButtonBuy!.activeSelf);
    }

    [Fact]
    public void Clicking_an_open_ball_selects_it_at_once_and_a_locked_one_only_frames_it()
    {
        using var p = OpenShop(unlocked: 2);
        p.Tap(Ball(p, 2).node);
        Assert.Equal(2, p.Data.getBallSelected());
        Assert.Equal("click_ball", p.Sounds.Last());
        Assert.False(p.Shop.ButtonBuy!.activeSelf);

        // Ball 4 is still locked and has a diamond price, so the tap moves the frame and offers
        // the purchase while the stored selection stays on 2.
        p.Tap(Ball(p, 4).node);
        Assert.Equal(2, p.Data.getBallSelected());
        Assert.True(p.Shop.ButtonBuy.activeSelf);
        Assert.True(p.Shop.UnlockGem!.activeSelf);
        Assert.False(p.Shop.UnlockAds!.activeSelf);
        Assert.Equal(Ball(p, 4).vtBall() - new Vector3(0, 0, 5), p.Shop.FrameSelected!.position);

        // The ball is found by its flag, so the test does not depend on which id it has. Tapping
        // it must swap the two price signs, since only one may show at a time.
        var adsBall = p.Shop.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!).First(c => c.isAds);
        p.Tap(adsBall.node);
        Assert.True(p.Shop.UnlockAds.activeSelf);
        Assert.False(p.Shop.UnlockGem.activeSelf);

        // Closing without buying and opening again puts the frame back on the stored selection.
        p.Tap(p.Shop.node.FindPath("Card/ButtonClose")!);
        Assert.False(p.Shop.node.activeSelf);
        // No extra frames are run for a fade: the background has to be fully clear once the
        // closing tap returns.
        Assert.Equal(0f, p.Menu.sprBgShopBall!.color.A);
        p.Tap(p.Find("ButtonShop"));
        Assert.Equal(Ball(p, 2).vtBall() - new Vector3(0, 0, 5), p.Shop.FrameSelected.position);
    }

    /// <summary>
    /// The two rows sit on either side of the price: 50 diamonds leave 50 - 50 = 0 and open the
    /// ball, while 49 buy nothing, stay 49 and bring up the panel asking for 50 - 49 = 1 more.
    /// </summary>
    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(49, false, 49)]
    public void A_diamond_ball_costs_fifty(int diamonds, bool bought, int left)
    {
        using var p = OpenShop(diamonds);
        p.Tap(Ball(p, 4).node);
        p.Tap(p.Shop.ButtonBuy!);
        Assert.Equal(left, p.Data.getDiamond());
        Assert.Equal(bought ? 1 : 0, p.Data.getLockBall(4));
        // A failed purchase leaves the seeded selection of ball 1, yet the frame stays on ball 4
        // in both cases, as checked below.
        Assert.Equal(bought ? 4 : 1, p.Data.getBallSelected());
        Assert.Equal(bought, !Ball(p, 4).iconLockBall!.activeSelf);
        Assert.Equal(!bought, p.Shop.ButtonBuy!.activeSelf);
        Assert.Equal(Ball(p, 4).vtBall() - new Vector3(0, 0, 5), p.Shop.FrameSelected!.position);
        Assert.Contains(bought ? "unlock_ball" : "diamond_fail", p.Sounds);
        Assert.Equal(!bought, p.Menu.NOTENOUGH!.activeSelf);
        if (!bought) Assert.Equal("You need 1 more diamond.", p.Menu.txtNotEnough!.text);
    }

    [Fact]
    public void A_video_ball_is_bought_by_watching_and_escape_closes_the_shop()
    {
        using var p = OpenShop(ads: "code");
        var adsBall = p.Shop.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!).First(c => c.isAds);
        p.Tap(adsBall.node);
        p.Tap(p.Shop.ButtonBuy!);
        p.Host.Frame(2);
        Assert.Equal(1, p.Data.getLockBall(adsBall.id));
        Assert.Equal(adsBall.id, p.Data.getBallSelected());
        Assert.False(adsBall.iconLockBall!.activeSelf);
        // The purse starts at 0 and must still be 0, which shows the ball was granted without any
        // diamonds.
        Assert.Equal(0, p.Data.getDiamond());

        p.PressEscape();
        Assert.False(p.Shop.node.activeSelf);
    }

    [Fact]
    public void A_ball_preview_is_drawn_in_the_colours_of_its_looks()
    {
        using var p = OpenShop();
        for (int id = 1; id <= p.Shop.ContentShop!.childCount; id++)
        {
            var preview = Ball(p, id).node.FindPath("Preview")!.GetComponent<UiSprite>()!;
            Assert.Equal("ball_preview_" + id, preview.spriteName);
            // The colours are read from the sprite's ellipse drawing steps. Each of the ball's
            // three looks must be among them; further fills, if there are any, do not matter.
            var fills = preview.sprite!.Ops.OfType<EllipseOp>().Select(e => e.Fill).ToList();
            for (int k = 1; k <= 3; k++)
                Assert.Contains(Rollbeat.Gameplay.BallLooks.Load(id, k)!.color, fills);
        }
    }

    [Fact]
    public void A_bought_ball_colours_the_balls_of_the_next_level()
    {
        using var p = OpenShop(diamonds: 60);
        p.Tap(Ball(p, 4).node);
        p.Tap(p.Shop.ButtonBuy!);
        p.Tap(p.Shop.node.FindPath("Card/ButtonClose")!);
        p.PlayLevel(1);

        var map = p.World.Get<LoadAssetbundles>()!.MapSpawn;
        Assert.NotNull(map);
        var looks = Enumerable.Range(1, 3).Select(k => Rollbeat.Gameplay.BallLooks.Load(4, k)!.color).ToArray();
        // Nodes are picked by name and those without a material colour are dropped. One match for
        // each colour is enough, because gates can carry the same names in other colours.
        var coloured = map!.SelfAndDescendants().Where(n => n.name is "1" or "2" or "3").Select(n => (n.name, n.GetComponent<MeshRenderer>()?.material?.color)).Where(x => x.Item2 != null).ToList();
        // The row balls of each colour wear the bought ball's look of that colour (gates keep their own).
        for (int k = 1; k <= 3; k++)
            Assert.Contains(coloured, b => b.name == k.ToString() && b.Item2 == looks[k - 1]);
        // The exact log text is part of the check, so rewording it in the game breaks this test.
        Assert.Contains("THAY BALL", Log.Lines());
    }
}
