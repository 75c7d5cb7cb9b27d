using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The count of right balls in a row under the ball: it grows on each right ball and starts again after a death.</summary>
public class ComboTests
{
    /// <summary>Three right balls, a wrong one in the middle lane at 1800, then right balls on to 5000.</summary>
    private static Node ThreeThenDeath(RowTemplateSet t)
    {
        var map = new Node("map_test");
        for (int i = 0; i < 3; i++) PlayField.Put(map, t.OneBall_1, 0, 600 + 400 * i);
        PlayField.Put(map, t.OneBall_2, 0, 1800);
        for (int i = 0; i < 8; i++) PlayField.Put(map, t.OneBall_1, 0, 2200 + 400 * i);
        GeneratedTrack.ApplyFirstTen(map);
        return map;
    }

    /// <summary>Runs until the ball has passed track y, noting each change of the count shown (0: hidden).</summary>
    private static void RunTo(PlayField f, float y, List<int> shown)
    {
        var combo = f.World.Get<ComboCounter>()!;
        for (int i = 0; i < 900 && f.BallY < y && f.Ball.isStartGame; i++)
        {
            f.Host.Frame();
            if (shown.Count == 0 || shown[^1] != combo.Shown) shown.Add(combo.Shown);
        }
        // The last row's count comes on its beat, a moment after the touch.
        f.Host.RunSeconds(0.2);
        if (shown[^1] != combo.Shown) shown.Add(combo.Shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_count_grows_per_right_ball_goes_at_a_death_and_starts_again_after_a_continue_or_a_replay(bool continues)
    {
        using var f = PlayField.Start(ThreeThenDeath);
        var ball = f.Ball;
        var combo = f.World.Get<ComboCounter>()!;
        var shown = new List<int>();
        f.Go();
        RunTo(f, 1800, shown);
        Assert.False(ball.isStartGame, "the wrong ball did not end the run");
        // Hidden at one, then two and three; gone with the death.
        Assert.Equal(new[] { 0, 2, 3, 0 }, shown);
        Assert.Equal(0, ball.iCombo);
        Assert.False(combo.Count!.node.activeSelf);
        f.Release();
        f.Host.RunSeconds(1.6);

        shown.Clear();
        // As the level end grants a continue or a replay: its view goes, and the ball is put back.
        f.Scene.EndGameView.SetActive(false);
        if (continues)
        {
            ball.ContinuesPlayer();
            f.Host.RunSeconds(0.5);
            f.Go();
            RunTo(f, 3000, shown);
            // Rows at 2200, 2600 and 3000 after the continue: counted from one again, while the score kept its three.
            Assert.Equal(new[] { 0, 2, 3 }, shown);
            Assert.Equal(6, ball.iScore);
        }
        else
        {
            ball.ResetCamBall();
            f.World.Get<LoadAssetbundles>()!.MapSpawn = f.Map;
            ball.RestartGame();
            f.Host.RunSeconds(0.5);
            f.Go();
            RunTo(f, 1400, shown);
            Assert.Equal(new[] { 0, 2, 3 }, shown);
        }
        Assert.True(combo.Count!.node.activeSelf);
        Assert.Equal("3", combo.Count.text);
    }

    [Fact]
    public void The_count_sits_under_the_ball_as_it_steers()
    {
        using var f = PlayField.Start(t => PlayField.MapOf(t,
            (t, m, y) => PlayField.Put(m, t.OneBall_1, 0, y),
            (t, m, y) => PlayField.Put(m, t.OneBall_1, 120, y),
            (t, m, y) => PlayField.Put(m, t.OneBall_1, 120, y)));
        var combo = f.World.Get<ComboCounter>()!;
        var cam = CameraView.MainOf(f.World)!;
        f.Go();
        f.RunUntilBallY(700);
        f.SteerTo(120);
        f.RunUntilBallY(1500);
        f.Host.RunSeconds(0.2);
        Assert.Equal(3, combo.Shown);
        var ball = cam.ToScreen(f.Ball.node.position + FixedStepMotion.LeadOf(f.Ball.node) + new System.Numerics.Vector3(0, 0, -GameplayView.PlayerRadius))!.Value;
        var at = UiRect.Of(combo.Count!.node).anchoredPosition;
        Assert.Equal(ball.X, at.X, 1);
        // Below the ball, clear of it and of the rows ahead of it; still on the screen.
        Assert.InRange(ball.Y - at.Y, 80, 160);
        Assert.True(at.Y > -640 + 40);
        Assert.True(ball.X > 40, "the ball did not steer right");
    }
}

/// <summary>A death is seen and heard at once: the screen blinks and the breaking sound plays, and the blink is gone before the closing move ends.</summary>
public class DeathFlashTests
{
    [Fact]
    public void A_wrong_ball_blinks_the_screen_and_plays_the_breaking_sound()
    {
        using var f = PlayField.Start(ContactTests.DeathMap);
        var flash = f.World.Get<DeathFlash>()!;
        var sfx = f.World.Get<Rollbeat.Audio.AUDIOMANAGER>()!.node.GetComponent<AudioSource>()!;
        f.Go();
        Assert.False(flash.Showing);
        f.Host.Until("the ball has died", () => !f.Ball.isStartGame, 5);
        Assert.True(flash.Showing);
        Assert.True(flash.Sprite!.color.A > 0.5f);
        Assert.Equal("die", sfx.OneShotLog.Last());
        f.Host.RunSeconds(DeathFlash.Life + 0.05);
        Assert.False(flash.Showing);
        Assert.Equal(0, flash.Sprite.color.A, 3);
        Assert.Equal(0, f.Camera.lossesReported);
    }
}
