namespace Rollbeat.Tests.Support;

/// <summary>
/// Tests that open a window or a sound device inside the test process. The window library has one window
/// and one device per process, and these tests time real frames and real playback, so they take turns
/// after the rest, with the machine quiet. Games started as child processes do not need this: each gets a
/// screen of its own (see ChildDisplay) and runs beside the other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Window and sound device";
}
