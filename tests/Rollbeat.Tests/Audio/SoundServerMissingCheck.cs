using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Audio;

/// <summary>The fallback to silence, checked with the sound server hidden from the sound library.</summary>
[Collection(HiddenSoundServerCollection.Name)]
public class SoundServerMissingCheck
{
    [SkippableFact]
    public void Without_a_sound_server_the_game_goes_on_silently_with_one_log_line()
    {
        Log.Echo = false;
        int before = Log.Lines().Count;
        IAudioBackend? made = null;
        Needs.WithoutSoundServer(() => made = RaylibAudioBackend.Create());
        using var backend = made!;
        var lines = Log.Lines().Skip(before).ToList();
        // A sound card of the machine's own answers without any server.
        Skip.If(backend.HasDevice, "this machine has a sound card of its own");
        Assert.IsType<SilentAudioBackend>(backend);
        var line = Assert.Single(lines);
        Assert.Contains("silently", line);
    }
}
