using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Audio;

/// <summary>Puts the sound-effects player and the music player on their holders.</summary>
public static class AudioSetup
{
    public static void Build(SceneRefs r)
    {
        r.SFX.AddComponent<AudioSource>();
        r.SFX.AddComponent<AUDIOMANAGER>();
        r.MUSIC.AddComponent<AudioSource>();
        r.MUSIC.AddComponent<MUSICMANAGER>();
    }
}
