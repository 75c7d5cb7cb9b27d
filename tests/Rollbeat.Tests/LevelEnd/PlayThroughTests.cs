using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.LevelEnd;

/// <summary>Whole plays with the real ball on a shipped level: the player touches to start and then lets it roll without steering.</summary>
public class PlayThroughTests
{
    private static void TouchAndLetItRoll(MenuPlayer p)
    {
        Assert.True(p.Host.RunUntil(() => p.World.Get<PlayerController>()!.isStartGame, 5), "the ball was not armed");
        p.Host.Tap(new Vector2(360, 900));
        Assert.True(p.World.Get<PlayerController>()!.isRun, "the touch did not start the run");
        // Kept to the middle of the track, the ball soon meets a ball of another colour.
        Assert.True(p.Host.RunUntil(() => p.End.node.activeInHierarchy, 90), "the run never ended");
    }

    [Fact]
    public void Lose_continue_by_video_and_lose_again_straight_to_the_results()
    {
        using var p = MenuPlayer.Start(o => o.Ads = "code");
        p.PlayLevel(1);
        TouchAndLetItRoll(p);
        Assert.True(p.End.CONTINUES!.activeSelf, "no continue offer after a lost run");
        int scoreAtDeath = p.End.iScore;

        p.Tap(p.End.CONTINUES.FindPath("Card/ButtonContinue")!);
        Assert.True(p.Host.RunUntil(() => !p.End.node.activeInHierarchy, 1), "the continue was not granted");
        Assert.Equal(0, p.End.countEndGame);

        TouchAndLetItRoll(p);
        Assert.False(p.End.CONTINUES.activeSelf);
        p.WaitForResults();
        Assert.Equal(1, p.End.countEndGame);
        // The run went on from where it stopped: its score kept what it had.
        Assert.True(p.End.iScore >= scoreAtDeath);
        p.Run(2.1);
        Assert.Equal(p.End.iScore.ToString(), p.End.ScoreEndGame!.text);
        Assert.Equal(p.End.iScore, p.Data.getBestScore(1));
    }
}
