using Rollbeat.Audio;
using Rollbeat.Platform;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.Audio;

/// <summary>The music as a player meets it: through the level list's own controls.</summary>
public class MusicThroughTheMenuTests
{
    [Fact]
    public void Choosing_a_level_fades_the_menu_loop_out_and_hands_over_that_levels_song()
    {
        using var p = MenuPlayer.Start();
        var source = MUSICMANAGER.ins!.node.GetComponent<AudioSource>()!;
        var voice = (SilentAudioBackend.SilentVoice)source.voice!;
        var menuSong = voice.Clip;
        Assert.Equal("music_1", menuSong?.name);
        Assert.Equal(1f, source.volume);

        p.TapCell(2);
        p.Host.RunSeconds(1);
        Assert.InRange(source.volume, 0.3f, 0.7f);   // half way down
        Assert.Same(menuSong, voice.Clip);            // still the menu loop, fading
        Assert.True(voice.MainPlaying);

        p.Host.RunSeconds(1.5);
        Assert.Equal(0f, source.volume);
        Assert.Equal("music_2", MUSICMANAGER.ins.CurrentSong?.name);
        Assert.Null(p.World.MasterClock);             // nothing drives play before the first touch
    }
}
