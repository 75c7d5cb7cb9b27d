using Rollbeat.App;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Bench;

/// <summary>
/// The game's logic per frame while the autopilot plays: a 2,000-row map against a 100-row map. Only the
/// rows shown ahead take part in play, so the cost must not follow the map's length.
/// </summary>
public static class AutopilotFrameBench
{
    /// <summary>Seconds of logic per frame over the first 20 s of a run on a generated map of <paramref name="rows"/> rows.</summary>
    public static double CostPerFrame(int rows)
    {
        using var host = AutopilotRun(GeneratedTrack.Build(RowTemplateSet.Build(), rows, seed: 11), out var ball);
        host.Frame(120); // start the run and let it settle
        double cost = Measure.PerCall(() => host.Frame(), 200, runs: 5, warmup: 0);
        if (!ball.isRun) throw new InvalidOperationException("the autopilot lost the benchmark run");
        return cost;
    }

    /// <summary>A booted game on the gameplay view with <paramref name="track"/> in place at speed 600 and the autopilot at the controls.</summary>
    public static HeadlessHost AutopilotRun(Node track, out PlayerController ball)
    {
        Log.Echo = false;
        var options = new GameOptions { Ads = "none", Seed = 3, SeedGiven = true };
        var host = new HeadlessHost(g => GameBoot.Boot(g, options));
        host.RunUntil(() => host.World.Get<SceneRefs>() is { } c && c.World == host.World && c.StartCover.IsDestroyed, 10);
        var scene = host.World.Get<SceneRefs>()!;
        scene.MenuView.SetActive(false);
        scene.GameplayView.SetActive(true);
        var map = host.World.Instantiate(track, scene.World3D);
        ball = host.World.Get<PlayerController>()!;
        ball.getDataPlayLevel(600);
        ball.getListMap(map.children.ToList());
        host.World.Get<BgConvert>()!.LoadBG();
        ball.isStartGame = true;
        new Autopilot(host.World).Attach();
        return host;
    }

    public static Figure Run()
    {
        CostPerFrame(100);
        CostPerFrame(2000);
        double small = CostPerFrame(100);
        double large = CostPerFrame(2000);
        double ratio = large / small;
        return new Figure("Logic per frame while the autopilot plays, 2,000-row map vs 100-row map",
            $"{Measure.Us(large)} vs {Measure.Us(small)} (ratio {ratio:0.00})", "ratio at most 1.2", ratio <= 1.2,
            "dotnet run -c Release --project bench/Rollbeat.Bench -- play");
    }
}
