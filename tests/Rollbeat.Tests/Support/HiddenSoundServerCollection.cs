namespace Rollbeat.Tests.Support;

/// <summary>
/// Tests that hide the sound server from the whole test process for a moment (the native library reads
/// the variable process-wide): they run alone, so no other test's device or child game is started without it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HiddenSoundServerCollection
{
    public const string Name = "Sound server hidden";
}
