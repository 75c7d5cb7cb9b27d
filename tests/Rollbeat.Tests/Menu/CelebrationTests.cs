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
        bool video = way is Way.LevelForVideo or Way.BallForVideo;
        var p = MenuPlayer.Start(o => o.Ads = video ? "code" : "none", seed: s =>
        {
            s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1);
            s.SetInt("Key Diamond", 60); s.SetInt("Key Char Selected", 1); s.SetInt("Key Lock Ball1", 1);
        });
        if (way is Way.LevelForDiamonds or Way.LevelForVideo)
        {
            int id = video ? 4 : 3;
            p.TapCell(id);
            p.Host.Frame(2);
            Assert.Equal(1, p.Data.getLockLevel(id));
            return (p, p.Cell(id).node, "unlock_song", video ? 60 : 10);
        }
        p.Tap(p.Find("ButtonShop"));
        p.Host.Frame(20);
        var ball = p.Shop.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!).First(c => c.isAds == video && c.iLock != 1);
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
        using var _ = p;
        var party = p.World.Get<Celebration>();
        Assert.NotNull(party);
        Assert.True(party.Showing);
        Assert.Equal(way is Way.LevelForDiamonds or Way.LevelForVideo ? Celebration.LevelCaption : Celebration.BallCaption, party.Caption);
        Assert.Contains(party.Caption, p.Texts());
        Assert.Contains(sound, p.Sounds);
        // The burst starts from the item, and the item keeps a glowing ring after it.
        var ring = party.node.FindPath("Ring")!;
        Assert.Equal(new Vector2(item.position.X, item.position.Y), new Vector2(ring.position.X, ring.position.Y));
        Assert.Contains(item.GetComponentsInChildren<FoundLevelHighlight>(), h => h.Showing);
        // Nothing costs more or gives more than before.
        Assert.Equal(left, p.Data.getDiamond());

        p.Run(Celebration.Length + 0.1);
        Assert.Null(p.World.Get<Celebration>());
        Assert.True(party.node.IsDestroyed);
        Assert.Contains(item.GetComponentsInChildren<FoundLevelHighlight>(), h => h.Showing);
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
        p.Run(3);
        Assert.False(party.Begun);
        Assert.DoesNotContain(Celebration.LevelCaption, p.Texts());
        Assert.DoesNotContain(p.Cell(3).node.GetComponentsInChildren<FoundLevelHighlight>(), h => h.Showing);

        p.World.Time.timeScale = 1;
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
        p.Run(0.3);
        Assert.True(party.Showing);
        p.Tap(p.Shop.ContentShop!.GetChild(0));
        Assert.True(party.node.IsDestroyed);
        Assert.Equal(1, p.Data.getBallSelected());
    }
}
