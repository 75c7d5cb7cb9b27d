namespace Rollbeat.Platform;

/// <summary>The root of a screen-space UI: its centre is the centre of the 720x1280 virtual screen.
/// Canvases draw after the 3D world, in order of <see cref="sortOrder"/>. A canvas is a root node of the scene.</summary>
public sealed class UiCanvas : Behaviour
{
    public int sortOrder;
}
