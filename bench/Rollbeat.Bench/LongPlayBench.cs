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

    public static Figure Run()
    {
        Log.Echo = false;
        var options = new GameOptions { Ads = "none", Seed = 3, SeedGiven = true };
        using var host = new HeadlessHost(g => GameBoot.Boot(g, options));
        host.RunUntil(() => host.World.Get<SceneRefs>() is { } c && c.World == host.World && c.StartCover.IsDestroyed, 10);
        var scene = host.World.Get<SceneRefs>()!;
        scene.MenuView.SetActive(false);
        scene.GameplayView.SetActive(true);
        var map = host.World.Instantiate(GeneratedTrack.Build(RowTemplateSet.Build(), 20_000, seed: 11), scene.World3D);
        var ball = host.World.Get<PlayerController>()!;
        ball.getDataPlayLevel(600);
        ball.getListMap(map.children.ToList());
        host.World.Get<BgConvert>()!.LoadBG();
        ball.isStartGame = true;
        new Autopilot(host.World).Attach();
        host.Frame(); // the first touch

        (double Cost, int Tweens) At(double minutes)
        {
            while (host.World.Time.time < minutes * 60) host.Frame();
            int tweens = host.World.Tweens.Count;
            return (Measure.PerCall(() => host.Frame(), 300, runs: 7, warmup: 1), tweens);
        }
        var early = At(1);
        var late = At(60);
        if (!ball.isRun)
            return new Figure("Logic per frame at 60 min of play vs at 1 min (20,000-row map)", "not measured", "ratio at most 1.1", false, Cmd, $"The autopilot lost at count {ball.idBall}.");
        double ratio = late.Cost / early.Cost;
        return new Figure("Logic per frame at 60 min of play vs at 1 min (20,000-row map)",
            $"{Measure.Us(late.Cost)} vs {Measure.Us(early.Cost)} (ratio {ratio:0.00}); running tweens {late.Tweens} vs {early.Tweens}; {ball.idBall} rows passed",
            "ratio at most 1.1", ratio <= 1.1, Cmd);
    }
}
