using Rollbeat.Audio;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// A row lies on its beat; the ball's sphere touches a diamond's shape ahead of it. What the player hears and
/// sees of the touch (the diamond's sound, the score's pop) comes when the ball's centre reaches the row.
/// </summary>
public class FeedbackOnBeatTests
{
    [Theory]
    //          diamond on its own row   speed   steer
    [InlineData(true,                     600f,   90f)]
    [InlineData(true,                     950f,   90f)]
    [InlineData(false,                    600f,   -120f)]
    [InlineData(false,                    830f,   -120f)]
    public void The_diamond_is_heard_and_the_score_pops_when_the_ball_centre_reaches_the_row(bool diamondRow, float speed, float steer)
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map =>
            PlayField.Put(map, diamondRow ? t.DiamondRow : t.TwoBallNot_1, 0, 600)), speed);
        var sfx = f.World.Get<AUDIOMANAGER>()!.node.GetComponent<AudioSource>()!;
        f.Go();
        f.SteerTo(steer);
        // Each frame: the play clock and where the ball is drawn then (its last step plus what the clock has run past it).
        var frames = new List<(double Clock, float Y, string Score)>();
        while (f.BallY < 900 && frames.Count < 600)
        {
            f.Host.Frame();
            double acc = f.World.FixedAccumulator;
            frames.Add((f.World.Time.fixedTime + acc, f.BallY + speed * (float)acc, f.Ball.ScoreOnGame!.text));
        }
        Assert.Equal(1, f.Ball.iDiamondPlus);

        int after = frames.FindIndex(s => s.Y >= 600);
        Assert.True(after > 0);
        var (c0, y0, _) = frames[after - 1];
        var (c1, y1, _) = frames[after];
        double crossing = c0 + (c1 - c0) * (600 - y0) / (y1 - y0);

        int gold = sfx.OneShotLog.LastIndexOf("get_gold");
        Assert.True(gold >= 0, "no diamond sound");
        Assert.InRange(sfx.OneShotHeardAt[gold] - crossing, -0.001, 0.001);

        // The score shows the point in the first frame at or past the crossing, not before.
        Assert.Equal("0", frames[after - 1].Score);
        Assert.Equal("1", frames[after].Score);
    }
}

/// <summary>A right ball: its tick is heard, and its flash and combo seen, as the ball's centre reaches the row's beat.</summary>
public class RightBallOnBeatTests
{
    [Theory]
    //          three-ball row  speed   steer
    [InlineData(false,          600f,   0f)]
    [InlineData(false,          950f,   0f)]
    [InlineData(true,           700f,   -120f)]
    public void The_tick_the_flash_and_the_combo_come_on_the_row_beat(bool threeBalls, float speed, float steer)
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map =>
        {
            PlayField.Put(map, t.OneBall_1, steer, 300);
            PlayField.Put(map, threeBalls ? t.b1 : t.OneBall_1, threeBalls ? 0 : steer, 700);
        }), speed);
        var sfx = f.World.Get<AUDIOMANAGER>()!.node.GetComponent<AudioSource>()!;
        var flash = f.Ball.HitFlash!;
        var combo = f.World.Get<Rollbeat.Gameplay.ComboCounter>()!;
        f.Go();
        f.SteerTo(steer);
        var frames = new List<(double Clock, float Y, float Flash, int Combo)>();
        while (f.BallY < 900 && frames.Count < 600)
        {
            f.Host.Frame();
            double acc = f.World.FixedAccumulator;
            frames.Add((f.World.Time.fixedTime + acc, f.BallY + speed * (float)acc, flash.Sprite!.color.A, combo.Shown));
        }
        Assert.Equal(2, f.Ball.iCombo);

        int after = frames.FindIndex(s => s.Y >= 700);
        var (c0, y0, _, _) = frames[after - 1];
        var (c1, y1, _, _) = frames[after];
        double crossing = c0 + (c1 - c0) * (700 - y0) / (y1 - y0);

        var ticks = Enumerable.Range(0, sfx.OneShotLog.Count).Where(i => sfx.OneShotLog[i] == "hit").ToList();
        Assert.Equal(2, ticks.Count);
        Assert.InRange(sfx.OneShotHeardAt[ticks[1]] - crossing, -0.001, 0.001);
        // The flash of the first row has died away before this one's beat; this one's and the count show in the first frame past it.
        Assert.Equal(0, frames[after - 1].Flash);
        Assert.True(frames[after].Flash > 0.8f, $"flash {frames[after].Flash}");
        Assert.Equal(0, frames[after - 1].Combo);
        Assert.Equal(2, frames[after].Combo);
    }

    [Fact]
    public void The_tick_plays_at_the_effects_volume()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 2));
        f.World.Get<Game>()!.Settings.Set(PlayerSettings.EffectsVolume, 30);
        var sfx = f.World.Get<AUDIOMANAGER>()!.node.GetComponent<AudioSource>()!;
        f.Go();
        f.RunUntilBallY(700);
        Assert.Contains("hit", sfx.OneShotLog);
        Assert.Equal(0.3f, sfx.volume, 3);
    }
}
