using System.Diagnostics;
using Rollbeat.Platform;
using Xunit.Sdk;

namespace Rollbeat.Tests.Support;

/// <summary>Waits that fail with what they waited for when the time runs out.</summary>
public static class Waits
{
    /// <summary>
    /// The bound on a wall-clock wait for something a working game does by itself (a window, a saved file, a
    /// clean exit): far beyond what a machine loaded many times over takes, so only a fault reaches it.
    /// </summary>
    public static readonly TimeSpan GamePatience = TimeSpan.FromMinutes(5);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after <paramref name="timeoutSeconds"/> of game time.</summary>
    public static void Until(this HeadlessHost host, string description, Func<bool> condition, double timeoutSeconds)
    {
        if (!host.RunUntil(condition, timeoutSeconds))
            throw new XunitException($"timed out after {timeoutSeconds:0.###} s of game time waiting until {description}");
    }

    /// <summary>Runs frames to the game time <paramref name="time"/> (the first frame at or after it).</summary>
    public static void RunTo(this HeadlessHost host, double time) =>
        host.Until($"the clock reads {time:0.###} s", () => host.Time >= time - 1e-6, Math.Max(0, time - host.Time) + 1);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving other threads (a server, an ad network)
    /// real time between frames; fails after <paramref name="wallSeconds"/> of wall time.
    /// </summary>
    public static void UntilReal(this HeadlessHost host, string description, Func<bool> condition, double wallSeconds = 10)
    {
        if (!host.RunUntilReal(condition, wallSeconds))
            throw new XunitException($"timed out after {wallSeconds:0.###} s of wall time waiting until {description}");
    }

    /// <summary>As <see cref="UntilReal"/>, for tests that go on either way: true when the condition came to hold in time.</summary>
    public static bool RunUntilReal(this HeadlessHost host, Func<bool> condition, double wallSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }
}
