using Rollbeat.Audio;
using Rollbeat.Content;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Audio;

/// <summary>A whole game woken up to the menu, with handles on what the music and effect sources hold.</summary>
internal sealed class AudioTestKit : IDisposable
{
    public readonly HeadlessHost Host;

    private AudioTestKit(HeadlessHost host) { Host = host; }

    /// <summary>Boots the game and runs the start-up sequence until the sound players and the loader are awake.</summary>
    public static AudioTestKit Start()
    {
        var host = TestGame.Start();
        bool awake = host.RunUntil(() => host.World.Get<MUSICMANAGER>() != null && host.World.Get<AUDIOMANAGER>() != null && host.World.Get<LoadAssetbundles>() != null, 5);
        Assert.True(awake, "the start-up sequence did not wake the sound players");
        host.Frame(2);
        return new AudioTestKit(host);
    }

    public MUSICMANAGER Music => World.Get<MUSICMANAGER>()!;
    public AUDIOMANAGER Sfx => World.Get<AUDIOMANAGER>()!;
    public AudioSource MusicSource => Music.node.GetComponent<AudioSource>()!;
    public AudioSource SfxSource => Sfx.node.GetComponent<AudioSource>()!;

    /// <summary>The silent voice behind the music source (made on its first play).</summary>
    public SilentAudioBackend.SilentVoice? MusicVoice => MusicSource.voice as SilentAudioBackend.SilentVoice;
    public SilentAudioBackend.SilentVoice? SfxVoice => SfxSource.voice as SilentAudioBackend.SilentVoice;

    public World World => Host.World;

    /// <summary>A song of the given length; the silent backend needs only its length.</summary>
    public static AudioClip Song(double seconds, string name = "song") => new(name, new byte[16], ".ogg", seconds);

    /// <summary>Runs frames and records the music source's volume after each.</summary>
    public List<float> RunRecordingVolume(int frames)
    {
        var v = new List<float>();
        for (int i = 0; i < frames; i++) { Host.Frame(); v.Add(MusicSource.volume); }
        return v;
    }

    public void Dispose() => Host.Dispose();
}
