namespace Rollbeat.Platform;

/// <summary>
/// Marks a hidden panel whose pictures the renderer holds ready on the GPU while its screen shows, so its first
/// opening draws them at once instead of loading and uploading them in the frame it springs up in. For the few
/// panels a player opens straight from a screen (the ball shop): each holds its pictures' memory meanwhile.
/// </summary>
public sealed class HeldReady : Behaviour
{
    /// <summary>
    /// Parts hidden inside the panel are held too (a selection frame or a button shown on a tap in it). Off for a
    /// panel whose hidden parts are pages of their own opened from it (the settings' help and credits): those
    /// are stored ahead with the other hidden pictures and load as they open, their large cards not held meanwhile.
    /// </summary>
    public bool hiddenParts = true;
}
