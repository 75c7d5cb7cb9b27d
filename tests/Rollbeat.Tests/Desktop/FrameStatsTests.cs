/*
 * Feeds FrameStats made-up timestamps with logic, drawing and presenting times in seconds, and
 * checks that frames before the settling time count for nothing in the averages.
 */
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

public class FrameStatsTests
{
    [Fact]
    public void Start_up_frames_are_left_out_and_the_rest_are_averaged()
    {
        var stats = new FrameStats();
        // One slow second of start-up, then 200 frames of 4 ms (2.5 ms logic+drawing, 1.5 ms presenting).
        for (int i = 0; i < 20; i++) stats.Add(i * 0.1, 0.05, 0.05, 0);
        double t = FrameStats.SettleSeconds;
        // These 201 calls, 4 ms apart, bound 200 intervals or 0.8 s, hence 200 frames at 250 fps.
        for (int i = 0; i <= 200; i++, t += 0.004) stats.Add(t, 0.0005, 0.002, 0.0015);
        Assert.Equal(200, stats.Frames);
        Assert.Equal(250, stats.FramesPerSecond, 0);
        Assert.Contains("250 fps", stats.Report());
        Assert.Contains("0.50 ms logic, 2.00 ms drawing, 1.50 ms presenting", stats.Report());
    }

    [Fact]
    public void A_run_shorter_than_the_settling_time_says_so()
    {
        var stats = new FrameStats();
        // The last timestamp is 59/60 s, still within the settling time.
        for (int i = 0; i < 60; i++) stats.Add(i / 60.0, 0.001, 0.001, 0.001);
        Assert.Equal(0, stats.FramesPerSecond);
        Assert.Contains("too short", stats.Report());
    }
}
