using System.Diagnostics;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Platform;

public class EffectTimerTests
{
    [Fact]
    public void Disposing_waits_for_a_start_under_way_however_long_it_is_held()
    {
        // A start flips a sound to playing: the backend unloads its sounds and closes the device right after
        // the timer is disposed, so a start still running then (its thread held back on a loaded machine)
        // would touch a freed sound.
        var timer = new EffectTimer();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool finished = false;
        timer.At(Stopwatch.GetTimestamp(), () => { entered.Set(); release.Wait(); Volatile.Write(ref finished, true); });
        Assert.True(entered.Wait(TimeSpan.FromMinutes(2)), "the start never ran");
        var disposing = Task.Run(timer.Dispose);
        // Held longer than any grace a join with a time limit would give it.
        Assert.False(disposing.Wait(TimeSpan.FromSeconds(1.5)), "Dispose returned while a start was still running");
        release.Set();
        Assert.True(disposing.Wait(TimeSpan.FromMinutes(2)), "Dispose did not return once the start was done");
        Assert.True(Volatile.Read(ref finished));
    }
}
