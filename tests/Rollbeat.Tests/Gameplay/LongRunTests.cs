using Rollbeat.Gameplay;

namespace Rollbeat.Tests.Gameplay;

/// <summary>Long songs: what a row starts (sweeps, sinks, bursts) ends once the row is behind the ball.</summary>
public class LongRunTests
{
    [Fact]
    public void Running_tweens_stay_flat_over_ten_minutes_of_play()
    {
        // About 1.9 rows a second at this speed: ten minutes passes over a thousand rows, a tenth of them sweeping.
        using var f = PlayField.Start(t => GeneratedTrack.Build(t, 1300, seed: 21), speed: 600, autopilot: true);
        f.Go();
        int MostTweensOver(double seconds)
        {
            int most = 0;
            for (int i = 0; i < (int)(seconds * 60); i++) { f.Host.Frame(); most = Math.Max(most, f.World.Tweens.Count); }
            return most;
        }
        f.Host.RunSeconds(50);
        int early = MostTweensOver(10);
        f.Host.RunSeconds(530);
        int late = MostTweensOver(10);
        Assert.True(f.Ball.isRun, $"the autopilot lost at count {f.Ball.idBall}");
        Assert.True(f.Ball.idBall > 1000, $"only {f.Ball.idBall} rows passed");
        Assert.True(late <= early + 3, $"running tweens grew from {early} at one minute to {late} at ten");
    }
}
