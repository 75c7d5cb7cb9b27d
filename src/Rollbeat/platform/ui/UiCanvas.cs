namespace Rollbeat.Platform;

/// <summary>The root of a screen-space UI: its centre is the centre of the 720x1280 virtual screen.
/// Canvases draw after the 3D world, in order of <see cref="sortOrder"/>. A canvas is a root node of the scene.</summary>
public sealed class UiCanvas : Behaviour
{
    public int sortOrder;

    /// <summary>
    /// Its pieces hold presses off what lies under them but not a resting pointer's hover: a cover over a screen
    /// being got ready, whose button under the pointer is then drawn grown beneath it, as it will show once the
    /// cover goes, instead of growing a few frames after.
    /// </summary>
    public bool hoverThrough;
}
