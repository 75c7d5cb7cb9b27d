using Rollbeat.Platform;

namespace Rollbeat.Core;

/// <summary>Sets a new game up: fresh class-wide state, seeded random numbers, the log, and its two scenes.</summary>
public static class GameBoot
{
    public static void Boot(Game game, GameOptions options)
    {
        GameOptions.Current = options;
        GameStatics.ResetForNewGame();
        Rng.Seed(options.Seed);
        Log.OpenFile(Path.Combine(game.DataDir, "log.txt"));
        if (game.Prefs.RecoveredFrom != null)
            Log.Write($"progress file was unreadable and was kept as {game.Prefs.RecoveredFrom}");
        game.RegisterScene("Start", OpenGame.BuildScene);
        game.RegisterScene("Gameplay", w => GameplayScene.Build(w));
        game.LoadScene("Start", immediately: true);
    }
}
