namespace Rollbeat.Platform;

/// <summary>
/// Fails on purpose once the game has started and saved its first progress, so the crash report, the
/// message and the exit code can be seen working: on the main loop ("main") or on a thread of its own ("worker").
/// </summary>
public static class CrashTest
{
    public static readonly string[] Places = { "main", "worker" };

    public static void Arm(Game game, string place)
    {
        var prefs = Path.Combine(game.DataDir, "prefs.json");
        var thread = new Thread(() =>
        {
            for (int i = 0; i < 100 && !File.Exists(prefs); i++) Thread.Sleep(50);
            Thread.Sleep(300);
            Log.Write($"crash test: failing on the {place} thread");
            if (place == "worker") throw new CrashTestException("a crash test on a worker thread");
            game.World.MainThread.Post(() => throw new CrashTestException("a crash test on the main loop"));
        }) { IsBackground = true, Name = "crash test" };
        thread.Start();
    }
}

public sealed class CrashTestException(string message) : Exception(message);
