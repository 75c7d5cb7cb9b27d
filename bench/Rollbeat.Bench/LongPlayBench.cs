using Rollbeat.App;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Bench;

/// <summary>
/// Logic per frame after an hour of play against after a minute, on a 20,000-row map the autopilot plays
/// headless (a player's own long songs): what a row starts must end behind the ball, so the cost stays flat.
/// </summary>
public static class LongPlayBench
{
    private const string Cmd = "dotnet run -c Release --project bench/Rollbeat.Bench -- long";

    /// <summary>
    /// Rows the autopilot always gets through in one colour, a quarter of them sweeping (the sweeps are what
    /// must stop behind the ball), a quarter with a diamond, and the win note an hour and more away.
    /// </summary>
    private static Node Track(int rows)
    {
        var t = RowTemplateSet.Build();
        var map = new Node("map_long");
        var rng = new NoWrongBalls(11);
        for (int i = 0; i < rows; i++)
        {
            float y = 900 + 320 * i;
            switch (i % 4)
            {
                case 0: GeneratedTrack.AddThreeBall(t, map, y, i + 1, 1, rng); break;
                case 1: GeneratedTrack.AddTwoBall(t, map, y, i + 1, 1); break;
                case 2: GeneratedTrack.AddOneBall(t, map, y, i + 1, 1, rng, moving: true); break;
                default: GeneratedTrack.AddOneBall(t, map, y, i + 1, 1, rng, moving: false); break;
            }
        }
        GeneratedTrack.AddWin(t, map, 900 + 320 * rows);
        GeneratedTrack.ApplyFirstTen(map);
        return map;
    }

    /// <summary>Random choices for the track, except that a single ball is never of the wrong colour.</summary>
    private sealed class NoWrongBalls(int seed) : Random(seed)
    {
        public override int Next(int minValue, int maxValue) => minValue == 1 && maxValue == 6 ? 1 : base.Next(minValue, maxValue);
    }

    public static Figure Run()
    {
        using var host = AutopilotFrameBench.AutopilotRun(Track(20_000), out var ball);
        host.Frame(); // the first touch

        (double Cost, int Tweens) At(double minutes)
        {
            while (host.World.Time.time < minutes * 60) host.Frame();
            int tweens = host.World.Tweens.Count;
            return (Measure.PerCall(() => host.Frame(), 300, runs: 7, warmup: 1), tweens);
        }
        var early = At(1);
        var late = At(60);
        int passed = ball.idBall;
        if (!ball.isRun)
            return new Figure("Logic per frame at 60 min of play vs at 1 min (20,000-row map)", "not measured", "ratio at most 1.1", false, Cmd, $"The autopilot lost at count {ball.idBall}.");
        double ratio = late.Cost / early.Cost;
        return new Figure("Logic per frame at 60 min of play vs at 1 min (20,000-row map)",
            $"{Measure.Us(late.Cost)} vs {Measure.Us(early.Cost)} (ratio {ratio:0.00}); running tweens {late.Tweens} vs {early.Tweens}; {passed} rows passed",
            "ratio at most 1.1", ratio <= 1.1, Cmd);
    }
}
