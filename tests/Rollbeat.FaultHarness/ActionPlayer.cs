using System.Text.Json;
using Rollbeat.App;
using Rollbeat.Core;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.FaultHarness;

/// <summary>
/// The child of a kill run: the real game on the headless host, at its menu, doing one player action
/// after another through the same handlers a tap reaches: buying a diamond level, buying a diamond ball,
/// taking a level's results. Before each it prints "begin n kind args", after each "done n {state}".
/// </summary>
public static class ActionPlayer
{
    public static int Run(string folder, int seed)
    {
        var options = new GameOptions { Seed = seed, SeedGiven = true, Ads = "none" };
        using var host = new HeadlessHost(g => GameBoot.Boot(g, options), folder);
        var world = host.World;
        if (!host.RunUntil(() => world.Get<LoadDataOpenGame>() != null, 10)) throw new InvalidOperationException("the start-up did not begin");
        bool started = false;
        world.Get<LoadDataOpenGame>()!.StartUpDone += () => started = true;
        host.RunUntil(() => started, 10);
        if (!started) world.Get<LoadDataOpenGame>()?.LoadDataDone();
        host.Frame(5);
        // The shop's balls are laid out when it first opens.
        var shopButton = host.World.Find("ButtonShop") ?? throw new InvalidOperationException("no shop button");
        host.Tap(host.World.Ui.ScreenCenterOf(shopButton) ?? throw new InvalidOperationException("the shop button is not drawn"));
        host.Frame(20);
        var prefs = host.Game.Prefs;
        var data = world.Get<DATAMANAGER>() ?? throw new InvalidOperationException("no store");
        var rng = new Random(seed);
        Say($"ready {State(prefs)}");
        for (int n = 1; ; n++)
        {
            var levels = world.Get<MENUGAMEMANAGER>()!.scrollAreaNormal!.content.children.Select(c => c.GetComponent<InfoLevel>()).OfType<InfoLevel>()
                .Where(c => c.type == 2 && data.getLockLevel(c.id) != 1 && data.getDiamond() >= c.price).ToList();
            var balls = world.Get<ShopManager>()!.ContentShop!.children.Select(c => c.GetComponent<InfoShop>()!)
                .Where(b => !b.isAds && data.getLockBall(b.id) != 1 && data.getDiamond() >= ShopManager.BallPrice).ToList();
            int pick = rng.Next(3);
            if (pick == 0 && levels.Count > 0)
            {
                var cell = levels[rng.Next(levels.Count)];
                Say($"begin {n} level {cell.id} {cell.price}");
                cell.LevelClick();
            }
            else if (pick == 1 && balls.Count > 0)
            {
                var ball = balls[rng.Next(balls.Count)];
                Say($"begin {n} ball {ball.id} {ShopManager.BallPrice}");
                ball.BuyClick();
            }
            else
            {
                // A run always beats the best so far, so its score key always changes.
                var end = world.Get<EndGameManager>()!;
                int level = 1 + rng.Next(5), score = data.getBestScore(level) + 1 + rng.Next(500), stars = rng.Next(4), picked = 1 + rng.Next(60);
                Say($"begin {n} results {level} {score} {stars} {picked}");
                end.getDataEndGame(new LevelToPlay(level, "", 0), new RunResult(score, stars, picked));
                end.caluEndGame();
            }
            Say($"done {n} {State(prefs)}");
            host.Frame();
        }
    }

    private static string State(Prefs p) => JsonSerializer.Serialize(p.All);

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
