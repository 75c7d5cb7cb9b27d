namespace Rollbeat.Platform;

/// <summary>
/// Marks a panel that reads the arrows and Enter itself (a file list with its own highlight): while it is the
/// top-most thing that catches the pointer, the UI's focus navigation leaves those keys to it. Tab still moves
/// the ring over the panel's controls outside <see cref="list"/>, and Enter or Space presses the ringed one.
/// </summary>
public sealed class KeepsOwnKeys : Behaviour
{
    /// <summary>The part whose rows the panel highlights itself; the ring does not go there.</summary>
    public Node? list;
}
