/*
 * Checks the timed motions of note rows, the award star and the score text by sampling them at
 * chosen moments. Most tests never call Go: they call a behaviour directly, or let it start when
 * the row is shown, and then advance the host's clock. A start time is noted first and RunTo moves
 * to offsets from it, so the samples must be taken in rising order. Values are seen only after
 * whole frames, hence the ranges instead of exact numbers while something is moving.
 */
using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The note rows' own behaviours: the moving ball's sweep and spin, the sway, the sink and the star line; and the star's flight.</summary>
public class NoteRowTests
{
    /// <summary>
    /// Worked for speed 600 from x = 100: the row moves 200 units a second, needs 270 / 200 = 1.35
    /// s to reach -170, then 340 / 200 = 1.7 s to cross to 170. At speed 900 from -100 the first
    /// leg takes 70 / 300, about 0.23 s.
    /// </summary>
    [Theory]
    [InlineData(600f, 100f)]
    [InlineData(900f, -100f)]
    public void A_moving_ball_runs_to_the_left_edge_first_then_crosses_the_track_in_1020_over_speed_seconds(float speed, float startX)
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map => PlayField.Put(map, t.OneBallMove_1, startX, 3000)), speed);
        var row = f.Map.GetChild(0);
        var info = row.GetComponent<InfoBall>()!;
        Assert.Equal(speed / 3, info.speed);
        Assert.Equal(340 / (speed / 3), info.timeMove, 4);
        double t0 = f.Host.Time - HeadlessHost.FrameTime; // the sweep began on the first frame shown
        double reachLeft = (startX + 170) / (speed / 3);
        f.Host.RunTo(t0 + reachLeft * 0.5);
        // Halfway through the first leg the row must lie to the left of its start, which rules out
        // a sweep that begins towards the right edge.
        Assert.InRange(row.position.X, -170, startX);
        // Sampled on frames (1/60 s), so within one frame's worth of sweep.
        float frame = speed / 3 / 60 + 0.5f;
        f.Host.RunTo(t0 + reachLeft);
        Assert.InRange(row.position.X, -170, -170 + frame);
        f.Host.RunTo(t0 + reachLeft + info.timeMove);
        Assert.InRange(row.position.X, 170 - frame, 170);
        f.Host.RunTo(t0 + reachLeft + 1.5 * info.timeMove);
        // Half a crossing after the right edge the row is back at the centre, so it returns at the
        // same pace.
        Assert.InRange(row.position.X, -frame, frame);
        // The spin falls by speed / 90 degrees a frame.
        float a = info.angle;
        f.Host.Frame();
        Assert.Equal(a - speed / 90, info.angle, 3);
    }

    [Fact]
    public void Swaying_rows_shown_at_different_times_move_in_step()
    {
        // With 14 rows, child 12 lies beyond the ten shown at the start, so the test can show it
        // 0.7 s after child 0 began to sway.
        using var f = PlayField.Start(t => PlayField.Straight(t, 14));
        var a = f.Map.GetChild(0);
        var b = f.Map.GetChild(12);
        a.GetComponent<InfoNode>()!.isMove = true;
        b.GetComponent<InfoNode>()!.isMove = true;
        f.Host.RunSeconds(0.7);
        b.SetActive(true);
        f.Host.Frame(3);
        Assert.Equal(a.position.X, b.position.X, 3);
        // The sway is a function of world time, 220 * sin(time * speed / 600), and not of when the
        // row appeared. A phase counted from the row's own start would put the two rows out of
        // step.
        Assert.Equal(220 * MathF.Sin((float)f.World.Time.time * 600 / 600f), a.position.X, 2);
        Assert.NotEqual(0, a.position.X);
    }

    [Fact]
    public void The_sink_fades_the_note_drops_the_row_and_hides_it_with_the_note_restored()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 3));
        var row = f.Map.GetChild(1);
        var info = row.GetComponent<InfoNode>()!;
        double t0 = f.Host.Time;
        info.ShakeDown();
        Assert.True(info.isShakeDown);
        // The fade and the burst take effect within the call itself, before any frame has run.
        Assert.Equal(0.1f, info.Node!.color.A, 3);
        Assert.True(info.ParShake!.node.activeSelf);
        f.Host.RunTo(t0 + 0.14);
        // The row travels to z = 50 in about 0.15 s and is back near 0 by 0.3 s. The isShakeDown
        // flag covers only the first leg.
        Assert.InRange(row.position.Z, 45, 50.001f);
        f.Host.RunTo(t0 + 0.16);
        Assert.False(info.isShakeDown);
        f.Host.RunTo(t0 + 0.3);
        Assert.InRange(row.position.Z, -0.001f, 5);
        Assert.True(row.activeSelf);
        f.Host.Until("the sunk row is hidden", () => !row.activeSelf, 1);
        // Hiding comes about 0.5 s after the start, well after the movement has ended. The note's
        // alpha is back at 1 by then, so the row is not left faded for its next showing.
        Assert.InRange(f.Host.Time - t0, 0.49, 0.53);
        Assert.Equal(1f, info.Node.color.A);
        Assert.False(info.ParShake.node.activeSelf);
    }

    [Fact]
    public void The_star_line_shows_by_name_and_its_burst_goes_after_a_second()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 3));
        var info = f.Map.GetChild(2).GetComponent<InfoNode>()!;
        info.setStarEndless(2);
        Assert.True(info.StarLine!.activeSelf);
        Assert.Equal("star_line_2", info.StarLine.GetComponent<WorldSprite>()!.sprite!.Name);
        info.RestarStar(false, "3");
        // RestarStar sets the sprite even when it hides the line, so the name changes to 3 while
        // nothing is visible.
        Assert.False(info.StarLine.activeSelf);
        Assert.Equal("star_line_3", info.StarLine.GetComponent<WorldSprite>()!.sprite!.Name);
        info.RestarStar(true, "1");
        info.ShakeStarLine();
        Assert.False(info.StarLine.activeSelf);
        Assert.True(info.ParStarLine!.node.activeSelf);
        f.Host.RunSeconds(1.05);
        Assert.False(info.ParStarLine.node.activeSelf);

        // Without a burst the star line is only hidden; with neither nothing happens.
        info.ParStarLine = null;
        info.setStarEndless(1);
        info.ShakeStarLine();
        Assert.False(info.StarLine.activeSelf);
        info.StarLine = null;
        info.ShakeStarLine();
    }

    [Fact]
    public void A_star_grows_flies_to_the_counter_and_the_counter_shows_it_after_one_second()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 3));
        var ball = f.Ball;
        var star = ball.GetStar!;
        double t0 = f.Host.Time;
        ball.PlusStar();
        // The ball's own star total rises at once, while the counter on screen still shows star_0
        // until the flight ends.
        Assert.Equal(1, ball.iStar);
        Assert.Equal(new Vector3(-280, -400, 0), star.localPosition);
        // The first half second is growth from the starting point to a scale of 1.5; the flight
        // and the shrink fill the second half.
        f.Host.RunTo(t0 + 0.49);
        Assert.InRange(star.localScale.X, 1.45f, 1.5f);
        Assert.Equal("star_0", ball.sprStarOnGame!.spriteName);
        f.Host.RunTo(t0 + 0.75);
        var mid = star.localPosition;
        // Half of the flight gives 0.5 to the fifth power, about 3 % of the way: near (-271,
        // -388). A linear flight would be at (-140, -200) and fail.
        Assert.True(mid.X < -200 && mid.Y < -250, $"a quintic ease-in has barely moved at half time: {mid}");
        f.Host.RunTo(t0 + 1.0);
        Assert.Equal(Vector3.Zero, star.localScale);
        Assert.Equal(Vector2.Zero, UiRect.Of(star).anchoredPosition);
        Assert.Equal("star_1", ball.sprStarOnGame.spriteName);
    }

    /// <summary>
    /// The gaps fall on either side of the 0.5 s mark where growth turns into flight, so each phase
    /// is interrupted once.
    /// </summary>
    [Theory]
    [InlineData(0.3)]  // the first star still growing
    [InlineData(0.7)]  // the first star in flight, its shrink under way
    public void A_star_won_while_the_last_one_flies_takes_its_place_and_the_counter_shows_both(double gap)
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 3));
        var ball = f.Ball;
        var star = ball.GetStar!;
        ball.PlusStar();
        f.Host.RunSeconds(gap);
        double t1 = f.Host.Time;
        ball.PlusStar();
        f.Host.RunTo(t1 + 0.49);
        // The second star must grow undisturbed. With a gap of 0.3 s, a shrink left over from the
        // first would start 0.2 s into this growth and pull the scale below the range.
        Assert.InRange(star.localScale.X, 1.45f, 1.5f);
        f.Host.RunTo(t1 + 1.0);
        Assert.Equal((Vector3.Zero, Vector2.Zero), (star.localScale, UiRect.Of(star).anchoredPosition));
        // The first flight was cut short before it could update the counter, so the counter has to
        // show the total of 2 and not just one step more.
        Assert.Equal("star_2", ball.sprStarOnGame!.spriteName);
    }

    [Fact]
    public void The_score_pops_to_full_size_and_settles_at_three_quarters()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 3));
        var ball = f.Ball;
        var text = ball.ScoreOnGame!;
        Assert.Equal(0.75f, text.node.localScale.X);
        ball.ScorePlus();
        Assert.Equal("1", text.text);
        Assert.Equal(1f, text.node.localScale.X);
        // Six frames are 0.1 s, short enough for the first pop to be still running when the second
        // point arrives.
        f.Host.Frame(6);
        ball.ScorePlus(); // the running pop jumps to its end first
        Assert.Equal("2", text.text);
        Assert.Equal(1f, text.node.localScale.X);
        // The settling is timed from the second point, and the first pop must not leave the text
        // at another size.
        f.Host.RunSeconds(0.25);
        Assert.Equal(0.75f, text.node.localScale.X, 3);
    }
}
