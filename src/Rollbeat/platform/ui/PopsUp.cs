namespace Rollbeat.Platform;

/// <summary>
/// Marks an element that waits at scale zero and pops up from nothing to <see cref="peak"/> of its size when it
/// shows (a won star). While it waits, the renderer gets a painting ready for every size its growth passes
/// through, so the frames of the pop draw them at once instead of painting each new size and waiting for it.
/// </summary>
public sealed class PopsUp : Behaviour
{
    public float peak = 1;
}
