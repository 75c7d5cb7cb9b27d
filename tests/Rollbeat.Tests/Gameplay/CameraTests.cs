/*
 * Follows the camera through a play: level with the ball while it runs, shaken and lifted after a
 * death, lowered again by a continue, and put back by a reset. Each test starts a PlayField,
 * touches it with Go, and steps the host to a moment at which positions and counters are compared.
 * Values are saved just before the event under test, because the checks are mostly relative to
 * them. The loss is counted on the camera about 1.5 s after the shake begins, so the waits are
 * chosen around that time.
 */
using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The camera's follow, shake and closing moves, and when they report the end of a play.</summary>
public class CameraTests
{
    [Theory]
    [InlineData(600)]
    [InlineData(900)]
    public void The_camera_keeps_pace_with_the_ball_and_the_race_map_1350_ahead(float speed)
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 30), speed);
        var cam = f.Camera.node;
        // Taken before the first touch, so the camera must hold the distance it had at rest,
        // whatever the speed.
        float offset = f.BallY - cam.position.Y;
        f.Go();
        for (int i = 0; i < 30; i++)
        {
            f.Host.Frame();
            Assert.Equal(offset, f.BallY - cam.position.Y, 2);
            Assert.Equal(1350, f.Camera.RaceMap!.position.Y - cam.position.Y, 2);
        }
    }

    [Fact]
    public void A_death_shakes_for_a_quarter_second_lifts_the_camera_and_reports_the_loss_once_at_1_5_s()
    {
        using var f = PlayField.Start(ContactTests.DeathMap);
        f.Go();
        f.Host.Until("the ball has died", () => !f.Ball.isStartGame, 5);
        // This is the frame in which the death was noticed, hence the small tolerance around 1.5 s
        // below.
        double diedAt = f.Host.Time;
        var cam = f.Camera.node;
        float y0 = cam.position.Y, x0 = cam.position.X;
        f.Host.RunSeconds(0.1);
        Assert.NotEqual(x0, cam.position.X);
        // The lower bound proves that the camera moved; the upper one comes to 10 * 0.1 / 0.01 +
        // 10 = 110.
        Assert.InRange(MathF.Abs(cam.position.X - x0), 0.001f, 10 * 0.1f / 0.01f + 10);
        f.Host.RunSeconds(0.3);
        // By now 0.4 s have passed and the quarter second of shaking is over, so X must stay
        // exactly the same from here on.
        float afterShake = cam.position.X;
        f.Host.RunSeconds(0.3);
        Assert.Equal(afterShake, cam.position.X);
        f.Host.RunTo(diedAt + 1.45);
        Assert.Equal(0, f.Camera.lossesReported);
        f.Host.Until("the camera reports the loss", () => f.Camera.lossesReported > 0, 0.2);
        Assert.InRange(f.Host.Time - diedAt, 1.49, 1.52);
        // The lift starts from where the first jolt left the camera.
        Assert.InRange(cam.position.Y, y0 + 290, y0 + 310);
        // Runs well past the report to show that it is not repeated.
        f.Host.RunSeconds(2);
        Assert.Equal(1, f.Camera.lossesReported);
        Assert.Equal(0, f.Camera.winsReported);
    }

    [Fact]
    public void A_shake_of_amount_0_moves_nothing_sideways_but_still_ends_in_the_loss()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 12));
        f.Go();
        f.Host.RunSeconds(0.3);
        var cam = f.Camera.node;
        float x0 = cam.position.X, y0 = cam.position.Y;
        // Called directly while the ball is alive, so the closing move is seen without a
        // collision.
        f.Camera.Shake(0, 0.25f);
        Assert.False(f.World.Get<CameraFollow>()!.isCameraRun);
        // Just past 1.5 s, enough for both the whole lift and the report.
        f.Host.RunSeconds(1.55);
        Assert.Equal(x0, cam.position.X);
        Assert.Equal(y0 + 300, cam.position.Y, 1);
        Assert.Equal(1, f.Camera.lossesReported);
    }

    [Fact]
    public void A_continue_drops_the_camera_back_300_and_resumes_on_the_same_row_with_the_run_kept()
    {
        using var f = PlayField.Start(ContactTests.DeathMap);
        var ball = f.Ball;
        f.Go();
        // Off the centre line, so that finding the ball at X 0 after the continue proves it was
        // moved there.
        f.SteerTo(60);
        f.Host.Until("the ball has died", () => !ball.isStartGame, 5);
        f.Release();
        // Waits out the lift and the loss report; otherwise the height saved next would not be the
        // final one.
        f.Host.RunSeconds(1.6);
        var cam = f.Camera.node;
        float lifted = cam.position.Y, stoppedY = f.BallY;
        int score = ball.iScore, stars = ball.iStar, count = ball.idBall;
        // Kept by reference: the continued run must go on with this very material, not one that
        // merely looks the same.
        var look = ball.PlayerChild!.GetComponent<MeshRenderer>()!.material;

        // As the level end grants a continue: its view goes, and the ball is put back.
        f.Scene.EndGameView.SetActive(false);
        ball.ContinuesPlayer();
        // What the ball ran into is hidden, and the ball is armed but not running: it keeps its Y,
        // goes back to the middle and waits for a touch.
        Assert.False(ball.objCollFalse!.activeSelf);
        Assert.True(ball.isStartGame && ball.isContinues && !ball.isRun);
        Assert.Equal(0, f.BallX);
        Assert.Equal(stoppedY, f.BallY);
        Assert.True(ball.Shadow!.activeSelf);
        f.Host.RunSeconds(0.3);
        Assert.Equal(lifted - 300, cam.position.Y, 1);
        f.Host.RunSeconds(1);
        Assert.Equal(lifted - 300, cam.position.Y, 1); // still until the next touch
        Assert.Equal(stoppedY, f.BallY);

        f.Go();
        Assert.True(ball.isRun && !ball.isContinues && f.World.Get<CameraFollow>()!.isCameraRun);
        Assert.Equal(0, f.BallX);
        f.Host.Until("the ball has passed the next row", () => ball.idBall > count, 2);
        // Still in play after the row is passed, so the continue did not lead straight into
        // another death.
        Assert.True(ball.isStartGame);
        Assert.Equal(score + 1, ball.iScore);
        Assert.Equal(stars, ball.iStar);
        Assert.Same(look, ball.PlayerChild.GetComponent<MeshRenderer>()!.material);
    }

    [Fact]
    public void A_reset_after_a_gate_puts_ball_and_camera_back_and_the_replay_runs_in_colour_1()
    {
        // Twelve children: a row in colour 1, a gate to colour 2 at 1000, and ten rows in colour 2
        // from 1400 to 5000.
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map =>
        {
            PlayField.Put(map, t.OneBall_1, 0, 600);
            PlayField.PutGate(t, map, 1000, 2);
            for (int i = 0; i < 10; i++) PlayField.Put(map, t.OneBall_2, 0, 1400 + 400 * i, colour: 2);
        }));
        var ball = f.Ball;
        var camStart = f.Camera.node.position;
        f.Go();
        f.Host.Until("three points are scored", () => ball.iScore == 3, 5);
        // Shows that the gate took effect; without it the return to colour 1 below would prove
        // nothing.
        Assert.Equal(2, ball.idConvert);
        // The flash comes on the row's beat, a moment after the touch.
        f.Host.Until("the colour 2 flash, on the row's beat", () => ball.ParHit_2!.particles.Count > 0, 0.2);
        f.Release();

        ball.ResetCamBall();
        Assert.Equal(Vector3.Zero, ball.node.localPosition);
        Assert.Equal(camStart, f.Camera.node.position);
        Assert.Equal(1, ball.idConvert);
        Assert.Equal((0, 0, 0, 0), (ball.iScore, ball.iStar, ball.iDiamondPlus, ball.idBall));
        Assert.Equal("0", ball.ScoreOnGame!.text);
        Assert.Equal("star_0", ball.sprStarOnGame!.spriteName);
        // A reset only puts things back; it is RestartGame that arms the ball.
        Assert.False(ball.isStartGame || ball.isRun);
        var mr = ball.PlayerChild!.GetComponent<MeshRenderer>()!;
        // The renderer has a material of its own with the colour of m1, so it is compared by
        // value, whereas the trail uses the shared gradient itself.
        Assert.NotSame(ball.m1, mr.material);
        Assert.Equal(ball.m1!.color, mr.material.color);
        Assert.Same(ball.gColor_1, ball.Trail!.colorOverLifetime);

        // The replay: the same map from its first ten rows, armed again.
        f.World.Get<LoadAssetbundles>()!.MapSpawn = f.Map;
        ball.RestartGame();
        Assert.True(ball.isStartGame);
        // Of the twelve children the first ten are shown and the last two hidden, even those the
        // first run had already passed.
        Assert.Equal(Enumerable.Range(0, f.Map.childCount).Select(i => i < 10), f.Map.children.Select(c => c.activeSelf));
        f.Host.RunSeconds(1);
        // Removes what is left of the earlier flash, so that a colour 2 particle found at the end
        // could only come from the replay.
        ball.ParHit_2.Clear();
        f.Go();
        f.Host.Until("a point is scored", () => ball.iScore == 1, 3);
        f.Host.Until("the colour 1 flash, on the row's beat", () => ball.ParHit_1!.particles.Count > 0, 0.2);
        Assert.Empty(ball.ParHit_2.particles);
    }
}
