namespace Rollbeat.Platform;

/// <summary>
/// A clock that drives the fixed steps while it runs (the level's song). Each frame the world asks it
/// how far it moved since the last question; null means it is not running and the frame time serves.
/// </summary>
public interface IMasterClock
{
    double? TakeAdvance();
}
