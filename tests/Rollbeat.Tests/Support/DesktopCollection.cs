namespace Rollbeat.Tests.Support;

/// <summary>
/// Tests that open a window or a sound device inside the test process. The window library has one
/// window and one device per process, so these take turns; as a collection of their own they still run
/// beside the other tests (games started as child processes get a screen of their own, see ChildDisplay).
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection
{
    public const string Name = "Window and sound device";
}
