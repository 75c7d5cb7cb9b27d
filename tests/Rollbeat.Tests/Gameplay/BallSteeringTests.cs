using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The first touch, the drag mapping (360 and 0.85), the clamp at the edges, re-anchoring, the spin and the forward run.</summary>
public class BallSteeringTests
{
    private static PlayField Empty(float speed = 600) => PlayField.Start(t => new Node("map_empty"), speed);

    [Theory]
    [InlineData(360, 445, 100)]      // press in the middle, 85 px right
    [InlineData(100, 185, 100)]      // press left of the ball: the offset is kept, no jump
    [InlineData(650, 565, -100)]     // press right of the ball, drag left
    [InlineData(360, 361, 1 / 0.85)] // one pixel is 1/0.85 track units
    [InlineData(360, 700, 170)]      // past the right edge
    [InlineData(360, 0, -170)]       // past the left edge
    public void The_drag_moves_the_ball_by_the_finger_movement_over_0_85_within_the_track(float pressX, float dragX, float expectedX)
    {
        using var f = Empty();
        f.Press(pressX);
        Assert.True(f.Ball.isRun);
        Assert.Equal(0, f.BallX, 3);
        f.DragTo(dragX);
        Assert.Equal(expectedX, f.BallX, 3);
    }

    [Fact]
    public void The_clamp_is_not_stored_so_the_ball_leaves_the_edge_where_the_finger_comes_back()
    {
        using var f = Empty();
        f.Press(360);
        f.DragTo(700);
        Assert.Equal(170, f.BallX, 3);
        f.DragTo(600); // still past the edge: (600 - 360) / 0.85 = 282
        Assert.Equal(170, f.BallX, 3);
        f.DragTo(480);
        Assert.Equal(120 / 0.85f, f.BallX, 3);
    }

    [Fact]
    public void A_new_press_re_anchors_the_offset_and_never_moves_the_ball()
    {
        using var f = Empty();
        f.Press(360);
        f.DragTo(445);
        Assert.Equal(100, f.BallX, 3);
        f.Release();
        f.Press(40);
        Assert.Equal(100, f.BallX, 3);
        f.DragTo(40); // the finger has not moved yet
        Assert.Equal(100, f.BallX, 3);
        f.DragTo(40 - 85);
        Assert.Equal(0, f.BallX, 3);
    }

    [Fact]
    public void A_press_on_a_control_is_for_the_control_not_for_the_ball()
    {
        using var f = Empty();
        var button = f.World.CreateNode("Button", f.Scene.GameplayView);
        UiRect.Of(button).size = new Vector2(200, 100);
        button.localPosition = new Vector3(0, -260, 0); // screen (360, 900)
        button.AddComponent<UiSprite>();
        f.Press(360);
        Assert.False(f.Ball.isRun);
        f.Release();
        f.Press(100);
        Assert.True(f.Ball.isRun);
    }

    [Theory]
    [InlineData(0f, "R", 120f)]
    [InlineData(0f, "L", -120f)]
    [InlineData(0f, "RR", 120f)]     // no lane past the outer one
    [InlineData(0f, "RL", 0f)]
    [InlineData(0f, "LLR", 0f)]
    [InlineData(50f, "R", 120f)]     // off a lane (after a drag): the next lane in that direction
    [InlineData(50f, "L", 0f)]
    [InlineData(-60f, "L", -120f)]
    [InlineData(150f, "R", 150f)]    // past the outer lane: a press further out leaves it there
    [InlineData(150f, "L", 120f)]
    public void A_press_of_an_arrow_key_moves_the_ball_one_lane(float startX, string presses, float expectedX)
    {
        using var f = Empty();
        f.Host.PressKey(Key.Space);
        Assert.True(f.Ball.isRun);
        if (startX != 0) { f.Press(360); f.DragTo(360 + startX * 0.85f); f.Release(); }
        Assert.Equal(startX, f.BallX, 2);
        foreach (char c in presses)
        {
            f.Host.PressKey(c == 'R' ? Key.Right : Key.Left);
            f.Host.RunSeconds(0.3);
        }
        Assert.Equal(expectedX, f.BallX, 2);
    }

    [Fact]
    public void Quick_presses_in_a_row_count_each_lane()
    {
        using var f = Empty();
        f.Host.PressKey(Key.Space);
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Left); // before the first lane is reached
        f.Host.RunSeconds(0.3);
        Assert.Equal(-120, f.BallX, 2);
    }

    [Fact]
    public void Holding_an_arrow_key_steers_smoothly_at_a_steady_speed_to_the_edge()
    {
        using var f = Empty();
        f.Host.PressKey(Key.Space);
        f.Host.HoldKey(Key.Left, true);
        f.Host.RunSeconds(0.1);
        Assert.Equal(-120, f.BallX, 2); // the press: one lane
        f.Host.RunSeconds(0.1);          // held on: past the lane, smoothly
        float a = f.BallX;
        Assert.InRange(a, -140, -121);
        f.Host.RunSeconds(1 / 30.0);
        Assert.Equal(-PlayerController.KeySteerSpeed / 30, f.BallX - a, 1);
        f.Host.HoldKey(Key.Left, false);
        f.Host.Frame();
        float released = f.BallX;
        f.Host.RunSeconds(0.3);
        Assert.Equal(released, f.BallX, 3); // let go: it stays where it was steered
        f.Host.HoldKey(Key.D, true);
        f.Host.RunSeconds(1);
        f.Host.HoldKey(Key.D, false);
        Assert.Equal(PlayerController.EdgeX, f.BallX, 3);
    }

    [Theory]
    [InlineData(600f, 344f, new[] { 352f, 360f, 0f, 8f })]
    [InlineData(600f, 0f, new[] { 8f, 16f })]
    [InlineData(750f, 350f, new[] { 360f, 0f, 10f })]
    [InlineData(700f, 355f, new[] { 364.333f, 0f })] // passes 360, then drops to 0 (not reduced by 360)
    public void The_spin_grows_by_speed_over_75_each_step_and_drops_to_0_after_360(float speed, float start, float[] expected)
    {
        using var f = Empty(speed);
        f.Press(360);
        f.Ball.angleX = start;
        var seen = new List<float>();
        long steps = f.World.Time.fixedStepCount;
        while (seen.Count < expected.Length)
        {
            f.Host.Frame();
            if (f.World.Time.fixedStepCount != steps) { steps = f.World.Time.fixedStepCount; seen.Add(f.Ball.angleX); }
        }
        Assert.Equal(expected, seen.Select(a => MathF.Round(a, 3)).ToArray());
        var e = f.Ball.PlayerChild!.eulerAngles;
        Assert.Equal(90, e.Z, 2);
    }

    [Theory]
    [InlineData(600)]
    [InlineData(830)]
    [InlineData(0)]
    public void The_ball_runs_forward_at_the_level_speed_only_after_the_first_touch(float speed)
    {
        using var f = Empty(speed);
        f.Host.RunSeconds(0.5);
        Assert.Equal(0, f.BallY);
        Assert.False(f.Ball.isRun);
        f.Press(360);
        long first = f.World.Time.fixedStepCount;
        f.Host.Until("50 fixed steps have run", () => f.World.Time.fixedStepCount - first >= 50, 2);
        Assert.Equal(speed * 50 * 0.02f, f.BallY, 1);
    }

    [Fact]
    public void While_armed_the_hand_swings_40_either_side()
    {
        using var f = Empty();
        var hand = f.Ball.Hand!;
        var xs = new List<float>();
        for (int i = 0; i < 120; i++) { f.Host.Frame(); xs.Add(hand.localPosition.X); }
        Assert.InRange(xs.Max(), 39, 40.001f);
        Assert.InRange(xs.Min(), -40.001f, -39);
        Assert.Equal(40 * MathF.Sin(2 * (float)f.World.Time.time), hand.localPosition.X, 3);
    }
}
