using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>One level from the menu's hand-over to the armed ball, and the result handed to the level end.</summary>
public sealed class LevelPlayManagerTests
{
    private const double Frame = HeadlessHost.FrameTime;

    //  built-in:  Play ─ map placed ─── 2 s ───┬ fades 0.25 s ┬ armed            (2.25 s)
    //  cached:    Play ─ 1 s ─ map placed ─ 2 s ┬ fades 0.25 s ┬ armed       (3.25 s)
    [Theory]
    [InlineData(3, 2.25)]
    [InlineData(10, 3.25)]
    public void The_ball_is_armed_when_the_loading_screen_has_faded_after_the_map_is_in_place(int level, double armedAt)
    {
        using var s = new LevelSession(seedDataDir: d => File.WriteAllBytes(Path.Combine(d, "10"), TestMaps.Bundle(10)));
        var ball = s.World.Get<PlayerController>()!;
        s.Play(level, "Song " + level, 640);
        // A built-in map is in place, with the start hint, before the hand-over returns.
        Assert.Equal(level < 6, s.Loader.MapSpawn != null);
        Assert.Equal(level < 6, s.Scene.Tutorials!.activeSelf);
        Assert.Equal(level, s.Manager.idSong);
        Assert.Equal("Song " + level, s.Manager.nameSong);

        s.Host.RunSeconds(0.25);
        Assert.Equal(Color4.White, s.Scene.HelpSprite.color);
        if (level >= 6) Assert.Contains("LOADING: 99%", s.Host.VisibleTexts());

        s.Host.RunSeconds(armedAt - 0.25 - Frame);
        Assert.NotNull(s.Loader.MapSpawn);
        Assert.False(ball.isStartGame);
        Assert.True(s.Scene.LoadingCover.activeSelf);
        s.Host.Frame();
        Assert.True(ball.isStartGame);
        Assert.False(s.Scene.LoadingCover.activeSelf);
        Assert.Equal(Color4.Clear, s.Scene.HelpSprite.color);
        Assert.Equal(Color4.Clear, s.Scene.LoadingText.color);
        Assert.Empty(s.Server.Paths);
    }

    [Fact]
    public void A_level_that_fails_to_load_never_arms_the_ball()
    {
        using var s = new LevelSession();
        s.Play(6);
        Assert.True(s.RunUntilReal(() => s.ErrorShown));
        s.Host.RunSeconds(5);
        Assert.False(s.World.Get<PlayerController>()!.isStartGame);
        Assert.True(s.Scene.LoadingCover.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_run_hands_the_level_and_the_last_result_to_the_level_end(bool won)
    {
        using var s = new LevelSession();
        s.Play(2, "Paper Planes", 620);
        s.Manager.getDataEndGame(new RunResult(10, 0, 1));
        s.Manager.getDataEndGame(new RunResult(1234, 2, 7));
        Assert.False(s.Scene.EndGameView.activeSelf);
        if (won) s.Manager.EndGameWin(); else s.Manager.EndGameLose();
        Assert.True(s.Scene.EndGameView.activeSelf);
        var end = s.World.Get<EndGameManager>()!;
        Assert.Equal((2, 1234, 2), (end.idSong, end.iScore, end.iStar));
        // A loss first offers the continue; a win goes straight to the results, under the level's name.
        Assert.Equal(!won, end.CONTINUES!.activeSelf);
        s.Host.RunSeconds(0.5);
        Assert.Equal(won, s.Host.VisibleTexts().Contains("Paper Planes"));
    }
}
