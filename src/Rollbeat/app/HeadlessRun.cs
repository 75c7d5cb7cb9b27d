using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>The game without a window or sound: frames of 1/60 s, as fast as the CPU allows with --fast, else in real time.</summary>
public static class HeadlessRun
{
    public static int Run(GameOptions options, string dataDir)
    {
        using var host = new HeadlessHost(g => GameBoot.Boot(g, options), dataDir);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.Game.QuitRequested)
        {
            host.Frame();
            if (options.QuitAfterSeconds is { } q && host.HostTime >= q) break;
            if (!options.Fast)
            {
                var due = host.World.Time.frameCount * HeadlessHost.FrameTime;
                var wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return host.Game.ExitCode;
    }
}
