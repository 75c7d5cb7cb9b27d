/*
 * Checks that a node moved in whole fixed steps is still drawn where the game clock puts it.
 * Runner moves the node in FixedUpdate, and each frame the test adds the lead from FixedStepMotion
 * to the stepped position and compares the sum with speed times time.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class FixedStepMotionTests
{
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// One step of 0.02 s moves 12 units. The speed must equal the velocity given to
        /// FixedStepMotion, or position and lead would disagree.
        /// </summary>
        protected internal override void FixedUpdate() => node.Translate(new Vector3(0, 600 * (float)GameTime.FixedStep, 0));
    }

    [Fact]
    public void A_node_moved_in_fixed_steps_is_drawn_where_the_clock_is_every_frame()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("Ball");
        n.AddComponent<Runner>();
        n.AddComponent<FixedStepMotion>().velocity = new Vector3(0, 600, 0);
        var drawnSteps = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            float drawn = n.position.Y + FixedStepMotion.LeadOf(n).Y;
            // Steps of 0.02 s fall 0, 1 or 2 to a frame of 1/60 s; the drawn position moves evenly all the same.
            Assert.Equal(600 * f.World.Time.time, drawn, 2);
            drawnSteps.Add(drawn);
        }
        var moves = drawnSteps.Zip(drawnSteps.Skip(1), (a, b) => b - a).ToList();
        Assert.All(moves, m => Assert.Equal(10, m, 2));
    }
}
