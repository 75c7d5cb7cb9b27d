namespace Rollbeat.Platform;

/// <summary>
/// Marks a panel that reads the arrows and Enter itself (a file list with its own highlight): while it is the
/// top-most thing that catches the pointer, the UI's focus navigation leaves those keys to it.
/// </summary>
public sealed class KeepsOwnKeys : Behaviour { }
