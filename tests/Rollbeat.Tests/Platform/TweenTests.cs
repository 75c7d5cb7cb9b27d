/*
 * Checks tweens on nodes and UI components, sequences chained with Then and Wait, and the rule
 * that one value has one running tween. Each test makes an EngineFixture, starts tweens on a node,
 * advances the clock with Frames or RunSeconds, and compares values and states with a timeline
 * worked out by hand. A tween ends either complete or killed, and its completion step runs only in
 * the first case, which includes Kill with complete: true. Many runs go slightly past an end, so
 * that the frame which reaches it has been run.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class TweenTests
{
    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_it_begins_and_chains_on_exact_times()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        double? secondStarted = null;
        n.DOMoveX(100, 1).SetDelay(0.5).SetEase(Ease.Linear).OnComplete(() =>
        {
            secondStarted = f.World.Scheduler.Now;
            n.DOMoveX(0, 1).SetEase(Ease.Linear);
        });
        n.position = new Vector3(50, 0, 0); // moved before the delay ran out: the tween starts from here
        f.Host.RunSeconds(1.0);
        // After the 0.5 s delay the tween is half done at 1.0 s: 50 + (100 - 50) * 0.5 = 75. Had
        // it started from 0, it would read 50.
        Assert.Equal(75, n.position.X, 0);
        f.Host.RunSeconds(0.5);
        // The completion step sees the exact end, 0.5 + 1 = 1.5 s. The tween it starts ends at 2.5
        // s, and the last run takes the clock to 2.51 s.
        Assert.Equal(1.5, secondStarted!.Value, 6);
        f.Host.RunSeconds(1.01);
        Assert.Equal(0, n.position.X, 3);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_runs_the_step_once()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        int done = 0;
        n.DOScale(0.75f, 0.2).OnComplete(() => done++);
        f.Frames(2);
        n.DOKill(complete: true);
        Assert.Equal(0.75f, n.localScale.X, 4);
        Assert.Equal(1, done);
        // Runs past the tween's natural end at 0.2 s, where a tween still alive would call its
        // step a second time.
        f.Host.RunSeconds(1);
        Assert.Equal(1, done);

        var killed = n.DOMoveY(500, 1);
        f.Frames(3);
        // Without completion the value stays where the third frame left it, well short of 500.
        killed.Kill();
        float y = n.position.Y;
        f.Host.RunSeconds(1);
        Assert.Equal(y, n.position.Y);
        // A completion step added to a finished tween runs at once.
        var t = n.DOMoveZ(1, 0.1);
        f.Host.RunSeconds(0.2);
        bool ran = false;
        t.OnComplete(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void Counting_text_scrambles_unrevealed_digits_and_ends_on_the_number()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("T");
        var text = n.AddComponent<UiText>();
        text.text = "0";
        text.DOText("12345", 2);
        f.Host.RunSeconds(1);
        Assert.Equal(5, text.text.Length);
        Assert.StartsWith("12", text.text);
        // The digits not yet settled can be any, so only their kind is checked.
        Assert.All(text.text, c => Assert.True(char.IsAsciiDigit(c)));
        f.Host.RunSeconds(1.1);
        Assert.Equal("12345", text.text);
    }

    // ---- sequences -------------------------------------------------------------------------------
    //
    //  time  0 ----- 1 ----- 1.5 ---- 2 ----- 2.5
    //        [move x to 100][wait ]  [x to 0  ] done
    //                       call@1   call@1.5 (reads x = 100 as its start)

    [Fact]
    public void A_sequence_runs_its_steps_on_exact_times_and_each_tween_reads_its_start_when_it_begins()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        var log = new List<string>();
        void Mark(string what) => log.Add($"{what}@{f.World.Scheduler.Now:0.###}");
        // A Then whose function returns a tween holds the sequence until that tween ends, so
        // "done" comes at 1 + 0.5 + 1 = 2.5 s. A Then that only makes a call takes no time, which
        // is why "waited" and the second move share 1.5 s.
        var seq = n.DOMoveX(100, 1).SetEase(Ease.Linear)
            .Then(() => Mark("moved"))
            .Wait(0.5)
            .Then(() => Mark("waited"))
            .Then(() => n.DOMoveX(0, 1).SetEase(Ease.Linear))
            .OnComplete(() => Mark("done"));
        f.Host.RunSeconds(1.25);
        Assert.Equal(100, n.position.X, 3);
        Assert.Equal(new[] { "moved@1" }, log);
        f.Host.RunSeconds(0.75);
        // At 2.0 s the second move, begun at 1.5 s from 100, is halfway to 0.
        Assert.Equal(50, n.position.X, 0);
        Assert.True(seq.IsActive);
        f.Host.RunSeconds(0.51);
        Assert.Equal(0, n.position.X, 3);
        Assert.Equal(new[] { "moved@1", "waited@1.5", "done@2.5" }, log);
        Assert.True(seq.IsComplete);
        bool late = false;
        seq.OnComplete(() => late = true);
        Assert.True(late);
    }

    [Fact]
    public void A_step_that_makes_no_tween_is_over_at_once()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        UiGraphic? missing = null;
        double? at = null;
        // missing is null, so the ?. gives null in place of a tween. The sequence must treat that
        // as a finished step and reach the next one at the same 0.5 s, not wait for an end that
        // never comes.
        n.DOMoveY(10, 0.5).Then(() => missing?.DOColor(Color4.Clear, 1)).Then(() => at = f.World.Scheduler.Now);
        f.Host.RunSeconds(0.6);
        Assert.Equal(0.5, at!.Value, 6);
    }

    public enum Stop { Kill, KillWithCompletion, ReplaceStep, DestroyNode }

    [Theory]
    [InlineData(Stop.Kill, false, false)]
    [InlineData(Stop.KillWithCompletion, true, true)]
    [InlineData(Stop.ReplaceStep, false, false)]
    [InlineData(Stop.DestroyNode, false, false)]
    public void A_sequence_stopped_halfway_runs_its_later_steps_only_when_killed_with_completion(Stop how, bool laterStepsRan, bool completed)
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        int calls = 0, done = 0;
        var seq = n.DOMoveZ(10, 1)
            .Wait(1)
            .Then(() => calls++)
            .Then(() => n.DOScale(2f, 1))
            .OnComplete(() => done++);
        f.Host.RunSeconds(0.5);
        switch (how)
        {
            case Stop.Kill: seq.Kill(); break;
            case Stop.KillWithCompletion: seq.Kill(complete: true); break;
            // The new tween takes z from the one the sequence is waiting on. That one counts as
            // killed, and the sequence is killed with it.
            case Stop.ReplaceStep: n.DOMoveZ(-10, 0.1); break;
            case Stop.DestroyNode: f.World.Destroy(n); break;
        }
        // The whole sequence lasts 1 + 1 + 1 s, so 4 s more would bring out any later step that
        // was still pending.
        f.Host.RunSeconds(4);
        Assert.Equal((laterStepsRan ? 1 : 0, completed ? 1 : 0), (calls, done));
        Assert.Equal((false, completed, !completed), (seq.IsActive, seq.IsComplete, seq.IsKilled));
        // Completion carries through the running step and those not yet begun: z reaches 10, and
        // the scale reaches 2 although its tween did not exist at 0.5 s.
        if (how == Stop.KillWithCompletion) Assert.Equal((10f, 2f), (n.position.Z, n.localScale.X));
        if (how == Stop.ReplaceStep) Assert.Equal(-10, n.position.Z, 3);
        if (how == Stop.Kill) Assert.Equal(1f, n.localScale.X);
    }

    [Fact]
    public void Killing_the_target_stops_the_sequence_waiting_on_its_tween()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        bool later = false;
        var seq = n.DOScale(3f, 1).Then(() => later = true);
        f.Frames(5);
        // The kill is aimed at the node, not at seq; the sequence has to notice that the tween it
        // waits on was killed.
        n.DOKill();
        f.Host.RunSeconds(2);
        Assert.False(later);
        Assert.True(seq.IsKilled);
    }

    // ---- one running tween per value ---------------------------------------------------------------

    public enum Value { MoveX, MoveY, MoveZ, Move, LocalMoveY, AnchorPos, Scale, Colour, Text }

    /// <summary>
    /// The node must already carry a UiSprite and a UiText for the last two cases. Colour divides
    /// by 100, so the targets 50 and 80 become reds of 0.5 and 0.8.
    /// </summary>
    private static Tween Start(Node n, Value v, float to) => v switch
    {
        Value.MoveX => n.DOMoveX(to, 1),
        Value.MoveY => n.DOMoveY(to, 1),
        Value.MoveZ => n.DOMoveZ(to, 1),
        Value.Move => n.DOMove(new Vector3(to), 1),
        Value.LocalMoveY => n.DOLocalMoveY(to, 1),
        Value.AnchorPos => UiRect.Of(n).DOAnchorPos(new Vector2(to), 1),
        Value.Scale => n.DOScale(to, 1),
        Value.Colour => n.GetComponent<UiSprite>()!.DOColor(new Color4(to / 100, 0, 0, 1), 1),
        _ => n.GetComponent<UiText>()!.DOText(to.ToString(), 1),
    };

    /// <summary>
    /// Two tweens clash when they write a coordinate in common, whichever came first. Move covers
    /// x, y and z, so it clashes with MoveZ in both orders; AnchorPos clashes with y but not with
    /// z; local and world y count as the same value.
    /// </summary>
    [Theory]
    [InlineData(Value.MoveX, Value.MoveX, true)]
    [InlineData(Value.MoveX, Value.MoveY, false)]
    [InlineData(Value.Move, Value.MoveZ, true)]
    [InlineData(Value.MoveZ, Value.Move, true)]
    [InlineData(Value.LocalMoveY, Value.MoveY, true)]
    [InlineData(Value.AnchorPos, Value.LocalMoveY, true)]
    [InlineData(Value.AnchorPos, Value.MoveZ, false)]
    [InlineData(Value.Scale, Value.Scale, true)]
    [InlineData(Value.Scale, Value.MoveX, false)]
    [InlineData(Value.Colour, Value.Colour, true)]
    [InlineData(Value.Text, Value.Text, true)]
    [InlineData(Value.Colour, Value.Text, false)]
    public void A_new_tween_of_the_same_value_replaces_the_running_one_which_counts_as_killed(Value first, Value second, bool replaced)
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        n.AddComponent<UiSprite>();
        n.AddComponent<UiText>().text = "0";
        bool firstDone = false, secondDone = false;
        var a = Start(n, first, 50).OnComplete(() => firstDone = true);
        f.Host.RunSeconds(0.5);
        var b = Start(n, second, 80).OnComplete(() => secondDone = true);
        // The clock reaches 1.6 s, past the first tween's end at 1 s and the second's at 1.5 s, so
        // a first tween that was not replaced has had time to complete.
        f.Host.RunSeconds(1.1);
        Assert.True(secondDone);
        Assert.Equal(!replaced, firstDone);
        Assert.Equal((replaced, !replaced), (a.IsKilled, a.IsComplete));
        Assert.True(b.IsComplete);
    }

    [Fact]
    public void The_replacing_tween_starts_from_the_value_set_just_before_it_not_from_the_old_tween()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        var s = n.AddComponent<UiSprite>();
        s.color = Color4.Clear;
        s.DOColor(Color4.White, 1).SetEase(Ease.Linear);
        f.Host.RunSeconds(0.5);
        s.color = new Color4(1, 1, 1, 0);
        s.DOColor(Color4.White, 1).SetEase(Ease.Linear);
        f.Frames(1);
        // One frame of a linear 1 s tween from 0 gives about 0.017. Carrying on from the old tween
        // would give about 0.5.
        Assert.InRange(s.color.A, 0f, 0.05f);
    }

    //  time 0 ------ 0.5 ------ 1
    //       [scale to 1.5 ]            first: ends at 0.5, finishes
    //                 [scale to 1  ]   second: delayed 0.5, begins at 0.5, replaces nothing
    //            ^ third (at 0.25, no delay): replaces the first; the second still begins at 0.5 and replaces the third
    [Fact]
    public void A_delayed_tween_replaces_only_when_it_begins_and_one_that_ended_by_then_finishes()
    {
        using var f = new EngineFixture();
        var n = f.World.CreateNode("N");
        int firstDone = 0;
        n.DOScale(1.5f, 0.5).OnComplete(() => firstDone++);
        var second = n.DOScale(1f, 0.5).SetDelay(0.5);
        f.Host.RunSeconds(0.75);
        Assert.Equal(1, firstDone);
        // Halfway through its 0.5 s the second tween lies between 1.5 and 1; the range is wide so
        // that the check does not depend on the ease.
        Assert.InRange(n.localScale.X, 1.05f, 1.45f);
        f.Host.RunSeconds(0.3);
        Assert.True(second.IsComplete);
        Assert.Equal(1f, n.localScale.X, 4);

        var a = n.DOScale(2f, 0.5);
        var delayed = n.DOScale(0.5f, 0.5).SetDelay(0.5);
        f.Host.RunSeconds(0.25);
        var third = n.DOScale(3f, 1);
        f.Frames(1);
        Assert.True(a.IsKilled);
        Assert.True(third.IsActive);
        // Takes the clock to about 0.57 s after a began. The delayed tween started at 0.5 s and
        // replaced the third, which would otherwise have run until 1.25 s.
        f.Host.RunSeconds(0.3);
        Assert.True(third.IsKilled);
        f.Host.RunSeconds(0.6);
        Assert.True(delayed.IsComplete);
        Assert.Equal(0.5f, n.localScale.X, 4);
    }
}
