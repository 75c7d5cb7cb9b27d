namespace Rollbeat.Tests.Support;

/// <summary>
/// Tests that open a real window or a real sound device. They share the one virtual screen and sound
/// server of the run, so they take turns, while every other test runs in parallel with its own game.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Window and sound device";
}
