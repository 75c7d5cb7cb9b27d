namespace Rollbeat.Platform;

/// <summary>
/// Frame marks for a capped frame rate: each frame is due one frame after the last mark, so a frame a
/// little late is made up by the next one being shorter. After a frame later than a whole frame the
/// marks start again from now, without a wait: waiting a whole frame there (as this once did) turned a
/// run of slightly slow frames into a 40 ms stutter every few frames.
/// </summary>
public static class FramePacing
{
    /// <summary>Seconds to wait at <paramref name="now"/> before the frame ends; moves <paramref name="next"/> to this frame's mark.</summary>
    public static double Wait(double now, ref double next, double frameSeconds)
    {
        next += frameSeconds;
        if (next < now - frameSeconds || next > now + 2 * frameSeconds) next = now;
        return Math.Max(0, next - now);
    }
}
