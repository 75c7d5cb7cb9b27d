/*
 * Runs a world frame by frame and checks when behaviour callbacks, coroutines, timed calls and
 * fixed steps happen; a last test covers the Euler angle conversion. The world tests each make
 * their own EngineFixture, put a behaviour on a node, advance time, and then read what was
 * recorded, such as Probe's journal or FixedMover's step count. FakeClock serves as master clock
 * where a test must set exactly how much time a frame brings.
 */
using System.Collections;
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class LifecycleTests
{
    [Fact]
    public void Awake_and_OnEnable_run_on_activation_Start_before_the_first_Update()
    {
        using var f = new EngineFixture();
        var n = new Node("A");
        // Made inactive before the component is added, so neither AddComponent nor joining the
        // world may run a callback yet.
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        f.World.Add(n);
        Assert.Empty(p.Journal);
        n.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Journal);
        f.Frames(1);
        // Fixed entries are left out because a frame of 1/60 s is shorter than a step of 0.02 s,
        // so a frame may or may not hold one.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Journal.Where(s => s != "Fixed"));
        n.SetActive(false);
        n.SetActive(true);
        f.Frames(1);
        // Awake and Start run once; OnEnable and OnDisable each time.
        Assert.Equal(1, p.Journal.Count(s => s == "Awake"));
        Assert.Equal(1, p.Journal.Count(s => s == "Start"));
        // The node became active twice in the world. The SetActive(false) made before it joined
        // leaves no OnDisable, so only the later one is counted.
        Assert.Equal(2, p.Journal.Count(s => s == "OnEnable"));
        Assert.Equal(1, p.Journal.Count(s => s == "OnDisable"));
    }

    [Fact]
    public void Hiding_a_parent_hides_the_subtree_and_destroy_runs_OnDestroy_once()
    {
        using var f = new EngineFixture();
        var parent = f.World.CreateNode("P");
        var child = f.World.CreateNode("C", parent);
        var p = child.AddComponent<Probe>();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Contains("OnDisable", p.Journal);
        parent.SetActive(true);
        f.World.Destroy(parent);
        // A second destroy of the same node must have no effect; the count of OnDestroy below
        // would show it.
        f.World.Destroy(parent);
        Assert.Equal(1, p.Journal.Count(s => s == "OnDestroy"));
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, f.World.Roots);
    }

    [Fact]
    public void Coroutines_stop_with_their_node_and_chained_waits_do_not_drift()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("Timer");
        var p = n.AddComponent<Probe>();
        var ticks = new List<double>();
        IEnumerator Count()
        {
            for (int i = 0; i < 10; i++)
            {
                yield return new WaitForSeconds(0.3);
                ticks.Add(f.World.Scheduler.Now);
            }
        }
        p.StartCoroutine(Count());
        // Ten waits of 0.3 s end at 3.0 s; the extra 0.05 s makes sure the frame that reaches the
        // last one has run.
        f.Host.RunSeconds(3.05);
        // Each wake is due exactly 0.3 s after the previous one was due, whatever the frame length.
        Assert.Equal(10, ticks.Count);
        for (int i = 0; i < ticks.Count; i++) Assert.Equal(0.3 * (i + 1), ticks[i], 6);

        var more = new List<int>();
        IEnumerator Forever() { while (true) { more.Add(1); yield return null; } }
        p.StartCoroutine(Forever());
        f.Frames(3);
        int before = more.Count;
        // Switched off and on with no frame between: the coroutine ends at once and is not resumed
        // by the reactivation.
        n.SetActive(false);
        n.SetActive(true);
        f.Frames(3);
        Assert.Equal(before, more.Count);
    }

    [Fact]
    public void Timed_calls_run_once_in_due_order_and_can_be_cancelled()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("Calls");
        var p = n.AddComponent<Probe>();
        var order = new List<string>();
        p.Invoke(() => order.Add("late"), 0.5f);
        p.Invoke(() => order.Add("early"), 0.1f);
        // Kept in a variable so that CancelInvoke gets the very delegate that was scheduled.
        Action cancelled = () => order.Add("cancelled");
        p.Invoke(cancelled, 0.2f);
        p.CancelInvoke(cancelled);
        int reps = 0;
        p.InvokeRepeating(() => reps++, 0, 0.1f);
        f.Host.RunSeconds(1.0);
        Assert.Equal(new[] { "early", "late" }, order);
        // Calls at 0, 0.1 and so on up to 1.0 s make 11, or 10 if rounding puts the last just past
        // the end.
        Assert.InRange(reps, 10, 11);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_the_master_clock()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("Mover");
        var mover = n.AddComponent<FixedMover>();
        f.Host.RunSeconds(2);
        Assert.Equal(100, mover.Steps);   // 2 s of 0.02 s steps
        var clock = new FakeClock();
        f.World.MasterClock = clock;
        clock.Advance = 0.1;               // the song ran 0.1 s per frame: five steps each frame
        f.Frames(4);
        Assert.Equal(120, mover.Steps);
        clock.Advance = 1.0;               // a stall: steps are capped per frame and the debt carries over
        f.Frames(1);
        // 1.0 s is worth 50 steps, but only 5 run in this frame: 120 + 5 = 125.
        Assert.Equal(125, mover.Steps);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Play_starts_level_with_a_new_master_clock_and_the_same_clock_going_on_keeps_its_part_step(int wallFrames)
    {
        using var f = new EngineFixture();
        var mover = f.World.CreateNode("Mover").AddComponent<FixedMover>();
        f.Frames(wallFrames);              // frames of wall time leave part of a step put by
        // What is left over is about 0.0167 s after 1 frame, 0.0133 s after 2 and 0.0067 s after
        // 4.
        Assert.True(f.World.FixedAccumulator > 0.001);
        int before = mover.Steps;
        var song = new FakeClock { Advance = 0.015 };
        f.World.MasterClock = song;
        f.Frames(4);                       // 0.06 s of song: three whole steps, none of the wall clock's
        Assert.Equal(before + 3, mover.Steps);
        // The step count alone would not show that the wall clock's remainder was dropped: 0.0167
        // + 0.06 = 0.0767 s is still only three steps. The empty accumulator does show it.
        Assert.Equal(0, f.World.FixedAccumulator, 9);

        song.Advance = 0.013;
        f.Frames(1);
        f.World.MasterClock = null;        // a pause, then the same song goes on: its 0.013 s is kept
        f.World.MasterClock = song;
        song.Advance = 0.007;
        f.Frames(1);
        // 0.013 + 0.007 = 0.02 s, exactly one more step, which is reached only if the part step
        // outlived the null clock.
        Assert.Equal(before + 4, mover.Steps);

        song.Advance = 0.013;
        f.Frames(1);
        f.World.MasterClock = new FakeClock { Advance = 0.007 };   // a new song starts play afresh
        f.Frames(1);
        // The same two amounts now make no step, since a different clock object discards the 0.013
        // s and leaves just its own 0.007 s.
        Assert.Equal(before + 4, mover.Steps);
        Assert.Equal(0.007, f.World.FixedAccumulator, 9);
    }

    private sealed class FixedMover : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class FakeClock : IMasterClock
    {
        public double Advance;
        /// <summary>
        /// Gives the same amount at every call and uses nothing up, so the sums in the tests rely
        /// on it being asked once a frame.
        /// </summary>
        public double? TakeAdvance() => Advance;
    }

    [Fact]
    public void Euler_angles_round_trip_in_z_x_y_order()
    {
        foreach (var e in new[] { new Vector3(30, 0, 90), new Vector3(10, 20, 30), new Vector3(0, 0, 0), new Vector3(350, 45, 180) })
        {
            var q = EulerMath.FromEuler(e);
            var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // Angles are not compared directly because one rotation can be written with different
            // angles, such as 350 and -10.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} did not round-trip");
        }
        // 90 about z first, then x: the model's up axis ends up along -x, then turned by x.
        var r = EulerMath.FromEuler(new Vector3(0, 0, 90));
        var up = Vector3.Transform(Vector3.UnitY, r);
        Assert.Equal(-1, up.X, 4);
    }
}
