using System.Diagnostics;
using Rollbeat.Content;
using Rollbeat.App;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Bench;

/// <summary>
/// How long a downloadable level takes to open, from the embedded server the first time and from the
/// cache after: the time from choosing it to the map being in place, against the loader's fixed 1 s
/// wait. Frames run at real pace here, so the figure includes the real cost of the download and of
/// opening the bundle.
/// </summary>
public static class LevelOpenBench
{
    private static double OpenSeconds(string dataDir, int level)
    {
        Log.Echo = false;
        var options = new GameOptions { Ads = "none", Seed = 3, SeedGiven = true, DataDir = dataDir };
        using var host = new HeadlessHost(g => GameBoot.Boot(g, options), dataDir);
        host.RunUntil(() => host.World.Get<SceneRefs>() is { } c && c.World == host.World && c.StartCover.IsDestroyed, 10);
        var scene = host.World.Get<SceneRefs>()!;
        var sw = Stopwatch.StartNew();
        double startGame = host.Time;
        scene.GameplayView.SetActive(true);
        host.World.Get<GAMEPLAYMANAGER>()!.LoadGamePlay(new LevelToPlay(level, "bench", 600));
        var spawned = host.World.Get<LoadAssetbundles>()!.MapSpawn;
        while (sw.Elapsed.TotalSeconds < 30)
        {
            double due = host.World.Time.frameCount * HeadlessHost.FrameTime;
            host.Frame();
            if (host.World.Get<LoadAssetbundles>()!.MapSpawn != null && host.World.Get<LoadAssetbundles>()!.MapSpawn != spawned) break;
            // Real pace: a frame never ends before its 1/60 s is up.
            var wait = (host.World.Time.frameCount - (startGame / HeadlessHost.FrameTime)) * HeadlessHost.FrameTime - sw.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return sw.Elapsed.TotalSeconds;
    }

    public static IEnumerable<Figure> Run()
    {
        var dir = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        try
        {
            double fromServer = OpenSeconds(dir, 6);
            double fromCache = OpenSeconds(dir, 6);
            yield return new Figure("Level 6 opened from the cache, against the fixed 1 s wait", $"{fromCache * 1000:0} ms ({(fromCache - 1) * 1000:+0;-0} ms)", "within 100 ms of 1,000 ms", fromCache - 1 <= 0.1,
                "dotnet run -c Release --project bench/Rollbeat.Bench -- open");
            yield return new Figure("Level 6 downloaded from the embedded server the first time, against the fixed 1 s wait", $"{fromServer * 1000:0} ms ({(fromServer - 1) * 1000:+0;-0} ms)", "reported", true,
                "dotnet run -c Release --project bench/Rollbeat.Bench -- open");
        }
        finally { Directory.Delete(dir, true); }
    }
}
