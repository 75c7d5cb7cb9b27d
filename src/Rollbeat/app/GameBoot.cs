using Rollbeat.Ads;
using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>Sets a new game up: its options, seeded random numbers, the log, and its two scenes.</summary>
public static class GameBoot
{
    /// <param name="prepareAds">Runs on the ad manager before it wakes (tests put a scripted SDK in there).</param>
    public static void Boot(Game game, GameOptions options, Action<ADSMANAGER, SceneRefs>? prepareAds = null)
    {
        game.World.Rng.Seed(options.Seed);
        Log.OpenFile(Path.Combine(game.DataDir, "log.txt"));
        if (game.Prefs.RecoveredFrom != null)
            Log.Write($"progress file was unreadable and was kept as {game.Prefs.RecoveredFrom}");
        game.RegisterScene("Start", OpenGame.BuildScene);
        game.RegisterScene("Gameplay", w => GameplayScene.Build(w, options, prepareAds));
        game.LoadScene("Start", immediately: true);
        if (options.CrashTest is { } place) CrashTest.Arm(game, place);
    }
}
