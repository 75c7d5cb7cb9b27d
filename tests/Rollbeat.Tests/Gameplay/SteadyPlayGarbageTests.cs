using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// Steady play leaves next to nothing for the garbage collector: a collection would stop the sound device's
/// thread, which mixes the rows' sounds in managed code, and would hold up a frame.
/// </summary>
public class SteadyPlayGarbageTests
{
    /// <summary>
    /// What the main thread may allocate per frame of steady play, on average. What is left is made by events,
    /// not frames: the tweens a row starts when it is met or when the theme changes (a few hundred bytes each,
    /// with their steps and timed calls), 80 B a frame at level 12's pace. Something made every frame (a boxed
    /// enumerator, a closure, a copied list: 24 B and more) or every fixed step adds 40-100 B and more; the
    /// code before this bound made 588. The headless game runs on its fake clock, so the same frames allocate
    /// the same bytes on every run (two runs differed by 32 B in half a million).
    /// </summary>
    private const double BytesPerFrame = 120;

    [Fact]
    public void A_minute_of_level_12_allocates_next_to_nothing_per_frame()
    {
        // Level 12 comes from the embedded content server, as a first play downloads it.
        using var host = TestGame.Start(o => { o.Level = 12; o.Autoplay = true; });
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (host.World.MasterClock == null && host.Time < 60 && wall.Elapsed.TotalSeconds < 120)
        {
            host.Frame();
            if (host.World.MasterClock == null) Thread.Sleep(1);
        }
        Assert.True(host.World.MasterClock != null, "level 12 did not start playing");
        // Past play's first seconds: every kind of row has come into view and every path has run once.
        host.RunSeconds(10);
        const int frames = 3600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frame(frames);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Assert.True(host.World.MasterClock != null, "play ended inside the minute");
        Assert.True(perFrame < BytesPerFrame, $"{perFrame:0.0} B a frame of steady play (at most {BytesPerFrame})");
    }
}
