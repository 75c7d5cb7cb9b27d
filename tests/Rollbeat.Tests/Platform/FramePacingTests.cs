using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class FramePacingTests
{
    private const double Cap = 1.0 / 60;

    /// <summary>60 frames whose work takes <paramref name="workMs"/> each, but <paramref name="oddMs"/> for frame 20.</summary>
    private static List<double> FrameLengths(double workMs, double oddMs)
    {
        double now = 0, next = 0, lastEnd = 0;
        var lengths = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            now += (i == 20 ? oddMs : workMs) / 1000;
            now += FramePacing.Wait(now, ref next, Cap);
            lengths.Add((now - lastEnd) * 1000);
            lastEnd = now;
        }
        return lengths;
    }

    [Theory]
    // work per frame, the one odd frame's work, longest frame, all 60 frames together (ms)
    [InlineData(5, 5, 16.67, 1000)]        // the cap holds
    [InlineData(5, 30, 30, 1000)]          // a late frame is made up by the next
    [InlineData(20, 20, 20, 1200)]         // slow frames stay as slow as their work, never a whole frame more
    [InlineData(5, 100, 100, 1083.3)]      // after a stall the marks start again, without an extra frame's wait
    public void Frames_end_on_their_marks_and_late_ones_wait_no_more(double workMs, double oddMs, double longestMs, double totalMs)
    {
        var lengths = FrameLengths(workMs, oddMs);
        Assert.Equal(longestMs, lengths.Max(), 1);
        Assert.Equal(totalMs, lengths.Sum(), 0);
    }
}
