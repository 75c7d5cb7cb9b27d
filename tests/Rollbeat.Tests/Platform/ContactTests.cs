/*
 * Moves a ball through trigger shapes in fixed steps and reads the touches from the journal of the
 * Probe on the same node. The speeds are chosen so that one step can jump right over a shape,
 * which a check of end positions alone would miss.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class ContactTests
{
    private sealed class Runner : Behaviour
    {
        public float Speed;
        /// <summary>
        /// Steps are 0.02 seconds, so a speed of 600 moves 12 units a step and 20000 moves 400.
        /// </summary>
        protected internal override void FixedUpdate() => node.Translate(new Vector3(0, Speed * 0.02f, 0));
    }

    private static (Probe probe, Runner runner) Ball(EngineFixture f, float speed)
    {
        var ball = f.World.CreateNode("Ball");
        ball.AddComponent<ContactBody>().radius = 10;
        var r = ball.AddComponent<Runner>();
        r.Speed = speed;
        return (ball.AddComponent<Probe>(), r);
    }

    [Theory]
    [InlineData(600)]
    [InlineData(20000)] // 400 units per step: far more than the wall is thick
    public void A_fast_ball_never_skips_a_thin_wall_and_each_touch_is_reported_once(float speed)
    {
        using var f = new EngineFixture();
        var (probe, _) = Ball(f, speed);
        var wall = f.World.CreateNode("Wall");
        wall.position = new Vector3(0, 1000, 0);
        TriggerShape.Box(wall, new Vector3(400, 2, 50));
        // Three seconds at the slower speed cover 1800 units, enough to pass the wall at 1000.
        f.Host.RunSeconds(3);
        Assert.Equal(1, probe.Journal.Count(s => s == "Enter:Wall"));
    }

    [Fact]
    public void Hidden_shapes_raise_nothing_and_touches_in_one_step_come_nearest_first()
    {
        using var f = new EngineFixture();
        var (probe, _) = Ball(f, 20000);
        Node Shape(string name, float y, bool shown)
        {
            var n = f.World.CreateNode(name);
            n.position = new Vector3(0, y, 0);
            TriggerShape.Sphere(n, 20);
            n.SetActive(shown);
            return n;
        }
        // Far is created before Near, so creation order cannot produce the expected result by
        // accident.
        Shape("Far", 300, true);
        Shape("Near", 150, true);
        Shape("Hidden", 200, false);
        f.Frames(2);
        var enters = probe.Journal.Where(s => s.StartsWith("Enter")).ToList();
        Assert.Equal(new[] { "Enter:Near", "Enter:Far" }, enters);
        // The hidden shape is not counted among the contacts at all.
        Assert.Equal(2, f.World.Contacts.ShapeCount);
    }
}
