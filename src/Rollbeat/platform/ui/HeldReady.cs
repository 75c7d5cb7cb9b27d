namespace Rollbeat.Platform;

/// <summary>
/// Marks a hidden panel whose pictures the renderer holds ready on the GPU while its screen shows, so its first
/// opening draws them at once instead of loading and uploading them in the frame it springs up in. For the few
/// panels a player opens straight from a screen (the ball shop): each holds its pictures' memory meanwhile.
/// </summary>
public sealed class HeldReady : Behaviour
{
}
