using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// The world throbs on the beats the rows lie on: the pulse peaks in the first frame the drawn ball reaches a
/// beat and has died away before the next, through gaps where no row lies as well.
/// </summary>
public class BeatPulseTests
{
    [Theory]
    //          speed  rows at (track y)                         beats expected (track y)
    [InlineData(600f,  new float[] { 600, 1000, 1400, 2200, 2600 }, new float[] { 200, 600, 1000, 1400, 1800, 2200, 2600 })]
    // Rows 1.67 s apart are taken for every fourth beat (a beat is never longer than 0.75 s).
    [InlineData(600f,  new float[] { 1000, 2000, 3000 },          new float[] { 250, 500, 750, 1000, 1250, 1500, 1750, 2000, 2250, 2500, 2750, 3000 })]
    [InlineData(900f,  new float[] { 900, 1500, 2100, 3900 },     new float[] { 300, 900, 1500, 2100, 2700, 3300, 3900 })]
    public void The_pulse_peaks_as_the_ball_reaches_each_beat_and_fades_before_the_next(float speed, float[] rows, float[] beats)
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map => { foreach (var y in rows) PlayField.Put(map, t.OneBall_1, 0, y); }), speed);
        var pulse = f.World.Get<BeatPulse>()!;
        var track = pulse.Track!;
        var line = f.Row(0).GetComponent<InfoNode>()!.Node!.node;
        f.Go();
        var frames = new List<(float Y, float Pulse, float Glow, float Line, float Horizon)>();
        while (f.BallY < rows[^1] + 50 && frames.Count < 900)
        {
            f.Host.Frame();
            float y = f.BallY + speed * (float)f.World.FixedAccumulator;
            frames.Add((y, pulse.Value, track.Brighten, line.localScale.Y, pulse.Horizon!.Brighten));
        }
        Assert.Equal(beats, pulse.Beats);

        var peaks = Enumerable.Range(1, frames.Count - 2).Where(i => frames[i].Pulse > frames[i - 1].Pulse && frames[i].Pulse >= frames[i + 1].Pulse).ToList();
        var firstAtBeat = beats.Select(b => frames.FindIndex(s => s.Y >= b)).ToList();
        Assert.Equal(firstAtBeat, peaks);
        foreach (int i in peaks)
        {
            Assert.True(frames[i].Pulse > 0.8f, $"weak peak {frames[i].Pulse} at y {frames[i].Y}");
            Assert.True(frames[i - 1].Pulse < 0.1f, $"the pulse before the beat at y {frames[i].Y} was still {frames[i - 1].Pulse}");
        }
        // The track's light and the row line follow the pulse frame by frame (the line while its row is shown).
        Assert.All(frames, s => Assert.Equal(pulse.TrackGlowPeak * s.Pulse, s.Glow, 4));
        // The horizon's light: from its strength at rest up to its peak's.
        Assert.All(frames, s => Assert.Equal((pulse.HorizonPeak / pulse.HorizonRest - 1) * s.Pulse, s.Horizon, 4));
        int shownUntil = frames.FindIndex(s => s.Y >= rows[0] - 100);
        Assert.All(frames.Take(shownUntil), s => Assert.Equal(1 + InfoNode.PulseSwell * s.Pulse, s.Line, 4));
    }

    [Fact]
    public void When_the_ball_stops_the_pulse_fades_out()
    {
        using var f = PlayField.Start(ContactTests.DeathMap);
        var pulse = f.World.Get<BeatPulse>()!;
        f.Go();
        f.Host.Until("the ball has died", () => !f.Ball.isStartGame, 5);
        f.Host.RunSeconds(0.6);
        Assert.Equal(0, pulse.Value);
        Assert.Equal(pulse.HorizonRest, pulse.Horizon!.color.A, 3);
        Assert.Equal(0, pulse.Horizon.Brighten, 3);
    }
}
