using Rollbeat.Ads;
using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>Sets a new game up: its options, seeded random numbers, the log, and its two scenes.</summary>
public static class GameBoot
{
    /// <param name="prepareAds">Runs on the ad manager before it wakes (tests put a scripted SDK in there).</param>
    /// <param name="rehearse">build the play scene once ahead on a worker (see <see cref="SceneRehearsal"/>): the window does, so its frame that builds the scene is short</param>
    public static void Boot(Game game, GameOptions options, Action<ADSMANAGER, SceneRefs>? prepareAds = null, bool rehearse = false)
    {
        game.World.Rng.Seed(options.Seed);
        Log.OpenFile(Path.Combine(game.DataDir, "log.txt"));
        if (game.Prefs.RecoveredFrom != null)
            Log.Write($"progress file was unreadable and was kept as {game.Prefs.RecoveredFrom}");
        game.RegisterScene("Start", OpenGame.BuildScene);
        var rehearsal = rehearse ? new SceneRehearsal(w => GameplayScene.Build(w, options)) : null;
        if (rehearsal != null) game.World.Register(rehearsal);
        game.RegisterScene("Gameplay", w =>
        {
            rehearsal?.Finish();
            GameplayScene.Build(w, options, prepareAds);
        });
        game.LoadScene("Start", immediately: true);
        if (options.CrashTest is { } place) CrashTest.Arm(game, place);
    }
}
