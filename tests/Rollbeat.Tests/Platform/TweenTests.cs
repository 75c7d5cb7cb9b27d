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
        Assert.Equal(75, n.position.X, 0);
        f.Host.RunSeconds(0.5);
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
        f.Host.RunSeconds(1);
        Assert.Equal(1, done);

        var killed = n.DOMoveY(500, 1);
        f.Frames(3);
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
        Assert.All(text.text, c => Assert.True(char.IsAsciiDigit(c)));
        f.Host.RunSeconds(1.1);
        Assert.Equal("12345", text.text);
    }
}
