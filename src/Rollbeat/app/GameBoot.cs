using Rollbeat.Ads;
using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>Sets a new game up: its options, seeded random numbers, the log, and its two scenes.</summary>
public static class GameBoot
{
    /// <param name="prepareAds">Runs on the ad manager before it wakes (tests put a scripted SDK in there).</param>
    /// <param name="rehearse">run the start-up once ahead in a sandbox on a worker (see <see cref="SceneRehearsal"/>): the window does, so the frames that build the scene and wake the managers are short</param>
    public static void Boot(Game game, GameOptions options, Action<ADSMANAGER, SceneRefs>? prepareAds = null, bool rehearse = false)
    {
        game.World.Rng.Seed(options.Seed);
        Log.OpenFile(Path.Combine(game.DataDir, "log.txt"));
        if (game.Prefs.RecoveredFrom != null)
            Log.Write($"progress file was unreadable and was kept as {game.Prefs.RecoveredFrom}");
        game.RegisterScene("Start", OpenGame.BuildScene);
        // The rehearsal's own options: the same content, no ads and none of the launch commands.
        var sandbox = new GameOptions { Seed = options.Seed, SeedGiven = true, Ads = "none", ContentServer = options.ContentServer };
        var rehearsal = rehearse ? new SceneRehearsal(w => GameplayScene.Build(w, sandbox)) : null;
        if (rehearsal != null) game.World.Register(rehearsal);
        game.RegisterScene("Gameplay", w =>
        {
            rehearsal?.Finish();
            GameplayScene.Build(w, options, prepareAds);
            // The window's game only: a headless game has no frames for the packing to hold back (and the tests make hundreds).
            if (rehearse && w.Get<Game>() is { } owner) Content.ContentServerSettings.PackIndexAhead(owner);
        });
        game.LoadScene("Start", immediately: true);
        if (options.CrashTest is { } place) CrashTest.Arm(game, place);
    }
}
