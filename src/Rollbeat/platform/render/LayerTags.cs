namespace Rollbeat.Platform;

/// <summary>
/// Tags that put a node's subtree in one of play's drawing layers, for the window's measurement of what each
/// layer costs to draw (nothing else reads them; a node's nearest tagged ancestor decides).
/// </summary>
public static class LayerTags
{
    public const string Player = "Player", Track = "Track", Effect = "Effect";
}
