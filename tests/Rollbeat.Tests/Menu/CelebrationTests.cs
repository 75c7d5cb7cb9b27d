/*
 * Opens levels and balls the way a player does, with diamonds or by watching a video, and follows
 * the Celebration that appears over the new item. Open returns two frames after the purchase,
 * while the celebration is still running, so callers can inspect it straight away. The caller owns
 * the returned player and has to dispose it. The other tests cover where the caption lies, what
 * happens while game time stands still, and how a press ends the show.
 */
using System.Numerics;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Menu;

/// <summary>A level opened or a ball bought is celebrated over the new item, briefly, and a press cuts it short.</summary>
public class CelebrationTests
{
    public enum Way { LevelForDiamonds, LevelForVideo, BallForDiamonds, BallForVideo }

    /// <summary>Opens the item as a player does; returns the item's node, the sound it should make and the diamonds that should be left.</summary>
    private static (MenuPlayer P, Node Item, string Sound, int Left) Open(Way way)
    {
        // The payment decides the setup: video ways need adverts switched on, diamond ways run
        // without them.
        bool video = way is Way.LevelForVideo or Way.BallForVideo;
        var p = MenuPlayer.Start(o => o.Ads = video ? "code" : "none", seed: s =>
        {
            s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1);
            s.SetInt("Key Diamond", 60); s.SetInt("Key Char Selected", 1); s.SetInt("Key Lock Ball1", 1);
        });
        if (way is Way.LevelForDiamonds or Way.LevelForVideo)
        {
            // Level 3 is paid with diamonds and takes 50 of the 60, leaving 10. Level 4 is opened
            // by a video and leaves all 60.
            int id = video ? 4 : 3;
            p.TapCell(id);
            p.Host.Frame(2);
            Assert.Equal(1, p.Data.getLockLevel(id));
            return (p, p.Cell(id).node, "unlock_song", video ? 60 : 10);
        }
        p.Tap(p.Find("ButtonShop"));
        p.Host.Frame(20);
        // Takes the first ball in shop order that is paid for in the wanted way and not yet owned.
        // An iLock of 1 means owned, which ball 1 already is.
        var ball = p.Shop.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!).First(c => c.isAds == video && c.iLock != 1);
        // The tap on the ball chooses it, and the buy button then acts on that choice.
        p.Tap(ball.node);
        p.Tap(p.Shop.ButtonBuy!);
        p.Host.Frame(2);
        Assert.Equal(1, p.Data.getLockBall(ball.id));
        return (p, ball.node, "unlock_ball", video ? 60 : 10);
    }

    [Theory]
    [InlineData(Way.LevelForDiamonds)]
    [InlineData(Way.LevelForVideo)]
    [InlineData(Way.BallForDiamonds)]
    [InlineData(Way.BallForVideo)]
    public void The_new_item_is_celebrated_over_itself_and_left_glowing(Way way)
    {
        var (p, item, sound, left) = Open(way);
        // A deconstructed variable cannot carry using itself, so this second name makes sure the
        // player is disposed when the test ends.
        using var _ = p;
        var party = p.World.Get<Celebration>();
        Assert.NotNull(party);
        Assert.True(party.Showing);
        Assert.Equal(way is Way.LevelForDiamonds or Way.LevelForVideo ? Celebration.LevelCaption : Celebration.BallCaption, party.Caption);
        Assert.Contains(party.Caption, p.Texts());
        Assert.Contains(sound, p.Sounds);
        // The burst starts from the item, and the item keeps a glowing ring after it.
        var ring = party.node.FindPath("Ring")!;
        // Only X and Y are compared, as depth has no part in where the burst appears.
        Assert.Equal(new Vector2(item.position.X, item.position.Y), new Vector2(ring.position.X, ring.position.Y));
        Assert.Contains(item.GetComponentsInChildren<FoundLevelHighlight>(), h => h.Showing);
        // Nothing costs more or gives more than before.
        Assert.Equal(left, p.Data.getDiamond());

        // Just past the full length, the celebration and its node must be gone, while the glow
        // remains because it sits under the item and not under the celebration.
        p.Run(Celebration.Length + 0.1);
        Assert.Null(p.World.Get<Celebration>());
        Assert.True(party.node.IsDestroyed);
        Assert.Contains(item.GetComponentsInChildren<FoundLevelHighlight>(), h => h.Showing);
    }

    /// <summary>Roughly where a text's letters lie: at least this wide, as tall as its rect (or its caption's pop).</summary>
    private static (Vector2 Min, Vector2 Max) Letters(UiText t, float height)
    {
        // The width is estimated from the text, 0.55 of the font size per letter, and never wider
        // than the rect: 10 letters at size 20 give 110. Using the full rect would report overlaps
        // with empty space.
        var size = new Vector2(MathF.Min(UiRect.Of(t.node).size.X, t.text.Length * t.fontSize * 0.55f), height);
        var at = new Vector2(t.node.position.X, t.node.position.Y);
        return (at - size / 2, at + size / 2);
    }

    /// <summary>
    /// Boxes cross only when they overlap on both axes. The comparisons are strict, so boxes that
    /// merely touch, such as 0 to 10 and 10 to 20, do not count.
    /// </summary>
    private static bool Cross((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The ids are spread over the rows of the shop, since the space around a ball differs from
    /// place to place.
    /// </summary>
    [Theory]
    [InlineData(2)] // top row, beside the diamond counter
    [InlineData(3)]
    [InlineData(5)] // middle row, under locked prices
    [InlineData(9)] // bottom row, over the buy button's place
    public void A_bought_balls_caption_stays_inside_the_shop_card_and_covers_no_text(int id)
    {
        // With adverts on, the same choose-and-buy steps work whether the ball costs diamonds or a
        // video.
        using var p = MenuPlayer.Start(o => o.Ads = "code", seed: s =>
        {
            s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1);
            s.SetInt("Key Diamond", 60); s.SetInt("Key Char Selected", 1); s.SetInt("Key Lock Ball1", 1);
        });
        p.Tap(p.Find("ButtonShop"));
        p.Host.Frame(20);
        var ball = p.Shop.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!).Single(c => c.id == id);
        p.Tap(ball.node);
        p.Tap(p.Shop.ButtonBuy!);
        p.Host.Frame(2);
        Assert.Equal(1, p.Data.getLockBall(id));
        var party = p.World.Get<Celebration>()!;
        var caption = party.node.GetComponentsInChildren<UiText>().Single(t => t.text == Celebration.BallCaption);
        // The height is 1.2 times the font size to leave room for the caption's pop, when it is
        // briefly larger.
        var box = Letters(caption, caption.fontSize * 1.2f);

        // Climbs from the ball to the ancestor named "Card". The loop relies on there being one,
        // as it would otherwise run off the top of the tree.
        var card = ball.node.parent!;
        while (card.name != "Card") card = card.parent!;
        var half = UiRect.Of(card).size / 2;
        var centre = new Vector2(card.position.X, card.position.Y);
        Assert.True(box.Min.X >= centre.X - half.X && box.Max.X <= centre.X + half.X && box.Min.Y >= centre.Y - half.Y && box.Max.Y <= centre.Y + half.Y,
            $"caption {box} outside the card {centre - half}..{centre + half}");
        // Hidden and empty texts are skipped, because a caption over them hides nothing.
        foreach (var t in card.GetComponentsInChildren<UiText>(includeInactive: false).Where(t => t.node.activeInHierarchy && t.text.Length > 0))
            Assert.False(Cross(box, Letters(t, UiRect.Of(t.node).size.Y)), $"caption {box} covers \"{t.text}\" at {Letters(t, UiRect.Of(t.node).size.Y)}");
    }

    [Fact]
    public void While_a_video_still_holds_the_game_time_it_waits_unseen_and_plays_after()
    {
        var p = MenuPlayer.Start(o => o.Ads = "none", seed: s =>
        {
            s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1); s.SetInt("Key Diamond", 60);
        });
        using var _p = p;
        // As a paying video's card does while it stays up after its reward.
        p.World.Time.timeScale = 0;
        p.TapCell(3);
        var party = p.World.Get<Celebration>()!;
        // Frames go on for three seconds while game time stands still, so the celebration must not
        // use itself up unseen.
        p.Run(3);
        Assert.False(party.Begun);
        Assert.DoesNotContain(Celebration.LevelCaption, p.Texts());
        Assert.DoesNotContain(p.Cell(3).node.GetComponentsInChildren<FoundLevelHighlight>(), h => h.Showing);

        p.World.Time.timeScale = 1;
        // A single frame with time running again is enough for it to begin.
        p.Host.Frame();
        Assert.True(party.Begun && party.Showing);
        Assert.Contains(Celebration.LevelCaption, p.Texts());
        Assert.Contains(p.Cell(3).node.GetComponentsInChildren<FoundLevelHighlight>(), h => h.Showing);
    }

    [Fact]
    public void A_press_ends_it_at_once_and_still_does_what_it_was_for()
    {
        var (p, item, _, _) = Open(Way.BallForDiamonds);
        using var _p = p;
        var party = p.World.Get<Celebration>()!;
        // Far enough in to be showing, and not yet ended by itself, so that its end below can only
        // come from the press.
        p.Run(0.3);
        Assert.True(party.Showing);
        // The press lands on the first ball in the shop. It must both end the celebration and
        // reach the ball, which the selected id of 1 confirms.
        p.Tap(p.Shop.ContentShop!.GetChild(0));
        Assert.True(party.node.IsDestroyed);
        Assert.Equal(1, p.Data.getBallSelected());
    }
}
