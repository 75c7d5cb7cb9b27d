using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>A gamepad at the track: A starts the run, the stick steers as far as it is pushed within the dead zone and the edges.</summary>
public class PadSteeringTests
{
    [Theory]
    [InlineData(0.15f, 0f)]           // inside the dead zone: no drift
    [InlineData(-0.19f, 0f)]
    [InlineData(0.6f, 45f)]           // half the travel past the dead zone: half the key speed (900 * 0.5 * 0.1 s)
    [InlineData(1f, 90f)]             // full push: the key speed
    [InlineData(-1f, -90f)]
    public void The_stick_steers_in_proportion_to_its_push_past_the_dead_zone(float stick, float expectedX)
    {
        using var f = PlayField.Start(t => new Node("map_empty"));
        f.Host.PressPad(PadButton.A);
        Assert.True(f.Ball.isRun);
        float start = f.BallX;
        f.Host.SetPad(stick);
        f.Host.RunSeconds(0.1);
        Assert.Equal(expectedX, f.BallX - start, 0);
    }

    [Fact]
    public void A_pad_plugged_in_mid_run_steers_at_once_and_the_edges_hold_it_as_they_hold_the_mouse()
    {
        using var f = PlayField.Start(t => new Node("map_empty"));
        f.Host.PressKey(Key.Space);
        f.Host.RunSeconds(0.2);
        Assert.Equal(0, f.BallX, 3);
        f.Host.SetPad(1f);
        f.Host.RunSeconds(1);
        Assert.Equal(PlayerController.EdgeX, f.BallX, 3);
        // The d-pad steers as the arrows do.
        f.Host.SetPad(0, 0, PadButton.DpadLeft);
        f.Host.RunSeconds(1);
        Assert.Equal(-PlayerController.EdgeX, f.BallX, 3);
        f.Host.SetPad(PadState.None);
        f.Host.RunSeconds(0.2);
        Assert.Equal(-PlayerController.EdgeX, f.BallX, 3);
    }
}
