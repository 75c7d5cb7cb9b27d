using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Audio;

/// <summary>The song's course through a level, driven the way the menu, the ball and the level end drive it.</summary>
public class MusicCourseTests
{
    private const double Frame = HeadlessHost.FrameTime;

    [Fact]
    public void Start_up_loops_the_selected_levels_song_in_the_menu()
    {
        using var kit = AudioTestKit.Start();
        int selected = kit.World.Get<DATAMANAGER>()!.getLevelSelected();

        var v = kit.MusicVoice!;
        Assert.NotNull(v);
        Assert.Equal("music_" + selected, v.Clip?.name);
        Assert.Same(v.Clip, kit.Music.CurrentSong);
        Assert.InRange(v.Clip!.length, 30, 180);
        Assert.True(v.MainPlaying);
        Assert.True(v.Loop);
        Assert.Equal(1f, kit.MusicSource.volume);
        Assert.Null(kit.World.MasterClock); // the menu loop does not drive play
        double t = kit.MusicSource.time;
        kit.Host.RunSeconds(1);
        Assert.InRange(kit.MusicSource.time - t, 1 - Frame, 1 + Frame);
    }

    [Fact]
    public void The_menu_loop_goes_round_while_a_loaded_song_waits_its_turn()
    {
        using var kit = AudioTestKit.Start();
        var menu = AudioTestKit.Song(12, "menu");
        kit.Music.LoadMusic(menu);
        kit.Music.PlayMainMusic();
        kit.Host.RunSeconds(13);
        Assert.True(kit.MusicVoice!.MainPlaying);
        Assert.InRange(kit.MusicSource.time, 0.5, 1.5);

        // Loading the level's song changes nothing that is heard.
        kit.Music.LoadMusic(AudioTestKit.Song(30, "level"));
        kit.Host.Frame();
        Assert.Same(menu, kit.MusicVoice.Clip);
        Assert.True(kit.MusicVoice.MainPlaying);
    }

    //  frame:   0    1    2  ...  119  120  121
    //  volume:  1-d  1-2d ...           0    0     (d = 1/120 per frame: about 2 s)
    [Theory]
    [InlineData(true, 1f, 0f)]   // a level is chosen: fade out
    [InlineData(false, 0f, 1f)]  // back to the menu after a failed load: fade in
    public void A_fade_takes_about_two_seconds_and_ends_exactly_on_its_target(bool levelChosen, float from, float to)
    {
        using var kit = AudioTestKit.Start();
        kit.Music.LoadMusic(AudioTestKit.Song(60));
        kit.Music.PlayMainMusic();
        kit.MusicSource.volume = 0.37f; // a fade starts from its own start volume, not the current one

        if (levelChosen) kit.Music.LevelClickPlayGame(); else kit.Music.ChooseBackMenu();
        // The first step runs at once, in the frame the fade starts.
        Assert.Equal(from + (to - from) * (float)(Frame * 0.5), kit.MusicSource.volume, 4);

        var volumes = kit.RunRecordingVolume(150);
        int last = volumes.FindIndex(x => x == to);
        Assert.InRange(last, 116, 121);
        Assert.All(volumes.Skip(last), x => Assert.Equal(to, x));
        var moving = volumes.Take(last + 1).ToList();
        Assert.True(moving.Zip(moving.Skip(1)).All(p => levelChosen ? p.Second <= p.First : p.Second >= p.First), "the fade turned back");
        // The fade only changes the volume: the loop plays on.
        Assert.True(kit.MusicVoice!.MainPlaying);
    }

    [Theory]
    [InlineData(true)]   // a level chosen during a fade-in
    [InlineData(false)]  // a fade-in started during a fade-out
    public void A_new_fade_replaces_the_running_one(bool outDuringIn)
    {
        using var kit = AudioTestKit.Start();
        kit.Music.LoadMusic(AudioTestKit.Song(60));
        kit.Music.PlayMainMusic();
        if (outDuringIn) kit.Music.ChooseBackMenu(); else kit.Music.LevelClickPlayGame();
        kit.Host.RunSeconds(1);

        if (outDuringIn) kit.Music.LevelClickPlayGame(); else kit.Music.ChooseBackMenu();
        float end = outDuringIn ? 0 : 1;
        // It jumps to its own start at once ...
        Assert.InRange(kit.MusicSource.volume, outDuringIn ? 0.99f : 0f, outDuringIn ? 1f : 0.01f);
        var volumes = kit.RunRecordingVolume(150);
        // ... and the old fade no longer pulls the other way: the new one runs its whole course.
        Assert.InRange(volumes.FindIndex(x => x == end), 116, 121);
        Assert.Equal(end, volumes[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_touch_plays_the_levels_song_once_at_full_volume_or_unheard_with_music_off(bool musicOn)
    {
        using var kit = AudioTestKit.Start();
        var level = AudioTestKit.Song(40, "level");
        kit.Music.LoadMusic(level);
        kit.Music.PlayMainMusic();
        if (!musicOn) { kit.World.Get<MUSICMANAGER>()!.isOnMusic = false; kit.Music.SetVolumeMusic(0); }
        kit.Music.LevelClickPlayGame();
        kit.Host.RunSeconds(2.5);
        Assert.Equal(0f, kit.MusicSource.volume);

        kit.Music.PlayMusic();

        var v = kit.MusicVoice!;
        Assert.Equal(musicOn ? 1f : 0f, kit.MusicSource.volume);
        Assert.Equal(level, v.SongShot?.Clip);
        Assert.False(v.MainPlaying);            // the menu loop is gone
        Assert.Null(kit.MusicSource.clip);
        Assert.False(kit.MusicSource.loop);
        Assert.Contains("level", kit.MusicSource.OneShotLog);
        Assert.Same(kit.Music.SongClock, kit.World.MasterClock);
        kit.Host.RunSeconds(3);
        Assert.InRange(kit.MusicSource.time, 3 - 2 * Frame, 3 + Frame);
    }

    [Fact]
    public void The_song_runs_out_once_and_play_falls_back_to_the_frame_clock()
    {
        using var kit = AudioTestKit.Start();
        kit.Music.LoadMusic(AudioTestKit.Song(11));
        kit.Music.PlayMusic();
        kit.Host.RunSeconds(12);
        Assert.Null(kit.MusicVoice!.SongShot);
        Assert.False(kit.MusicSource.isPlaying);
        Assert.Null(kit.World.MasterClock!.TakeAdvance());
    }

    [Fact]
    public void Death_pauses_the_song_and_a_continue_resumes_it_where_it_stopped()
    {
        using var kit = AudioTestKit.Start();
        kit.Music.LoadMusic(AudioTestKit.Song(60));
        kit.Music.PlayMusic();
        kit.Host.RunSeconds(4);

        kit.Music.MusicPause();
        double at = kit.MusicSource.time;
        Assert.True(kit.MusicSource.isPaused);
        Assert.Null(kit.World.MasterClock);   // the ball's steps go back to the frame clock
        kit.Host.RunSeconds(5);               // the continue offer counts down
        Assert.Equal(at, kit.MusicSource.time);

        kit.Music.ContinuesMusic();
        Assert.Same(kit.Music.SongClock, kit.World.MasterClock);
        kit.Host.RunSeconds(1);
        Assert.InRange(kit.MusicSource.time, at + 1 - 2 * Frame, at + 1 + Frame);
        // The clock resumes with the song: no leap over the paused seconds.
        var clock = (SongClock)kit.Music.SongClock!;
        Assert.InRange(clock.HeardPosition, kit.MusicSource.time - 2 * Frame, kit.MusicSource.time);
    }

    [Fact]
    public void A_full_screen_ad_holds_the_song_and_play_with_it()
    {
        using var kit = AudioTestKit.Start();
        kit.Music.LoadMusic(AudioTestKit.Song(60));
        kit.Music.PlayMusic();
        kit.Host.RunSeconds(2);
        double at = kit.MusicSource.time;
        long steps = kit.World.Time.fixedStepCount;

        // What the ad layer does while its card is up.
        kit.Host.Game.Audio.SuspendAll(true);
        kit.World.Time.timeScale = 0;
        kit.Host.RunSeconds(3);
        Assert.Equal(at, kit.MusicSource.time);
        Assert.Equal(steps, kit.World.Time.fixedStepCount);

        kit.Host.Game.Audio.SuspendAll(false);
        kit.World.Time.timeScale = 1;
        kit.Host.RunSeconds(1);
        Assert.InRange(kit.MusicSource.time, at + 1 - 2 * Frame, at + 1 + Frame);
        // The steps taken follow the song: 50 per second of music.
        Assert.InRange(kit.World.Time.fixedStepCount - steps, 49, 51);
    }

    [Fact]
    public void Replay_stops_the_song_and_the_next_first_touch_starts_it_from_the_top()
    {
        using var kit = AudioTestKit.Start();
        kit.Music.LoadMusic(AudioTestKit.Song(60));
        kit.Music.PlayMusic();
        kit.Host.RunSeconds(6);
        kit.Music.MusicPause();

        kit.Music.setStopSong();
        Assert.False(kit.MusicSource.isPlaying);
        Assert.False(kit.MusicSource.isPaused);
        Assert.Empty(kit.MusicVoice!.Sounding);
        Assert.Null(kit.World.MasterClock);

        kit.Host.RunSeconds(2.5); // the 2 s before the ball is armed again
        kit.Music.PlayMusic();
        Assert.InRange(kit.MusicSource.time, 0, 1e-9);
        kit.Host.RunSeconds(1);
        Assert.InRange(kit.MusicSource.time, 1 - 2 * Frame, 1 + Frame);
        Assert.Single(kit.MusicVoice.Sounding);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]  // music switched off: home stays silent
    public void Home_after_a_level_loops_that_levels_song_in_the_menu(bool musicOn, bool loops)
    {
        using var kit = AudioTestKit.Start();
        var level = AudioTestKit.Song(50, "level");
        kit.Music.LoadMusic(AudioTestKit.Song(30, "menu"));
        kit.Music.PlayMainMusic();
        kit.Music.LoadMusic(level);
        kit.Music.PlayMusic();
        kit.Host.RunSeconds(5);
        kit.World.Get<MUSICMANAGER>()!.isOnMusic = musicOn;

        kit.Music.setStopSong();
        kit.Music.PlayMainMusic();

        var v = kit.MusicVoice!;
        Assert.Equal(loops, v.MainPlaying);
        Assert.Null(v.SongShot);
        Assert.Null(kit.World.MasterClock);
        if (loops)
        {
            Assert.Same(level, v.Clip);
            Assert.True(v.Loop);
            Assert.Equal(0, kit.MusicSource.time);
        }
    }

    [Fact]
    public void Home_from_the_network_error_restarts_the_loop_and_fades_it_back_in()
    {
        using var kit = AudioTestKit.Start();
        kit.Music.LoadMusic(AudioTestKit.Song(60));
        kit.Music.PlayMainMusic();
        kit.Music.LevelClickPlayGame();
        kit.Host.RunSeconds(3);

        kit.Music.PlayMainMusic();
        kit.Music.ChooseBackMenu();
        kit.Host.RunSeconds(2.1);
        Assert.Equal(1f, kit.MusicSource.volume);
        Assert.True(kit.MusicVoice!.MainPlaying);
        Assert.InRange(kit.MusicSource.time, 2, 2.2);
    }

    [Fact]
    public void Nothing_is_heard_before_a_song_is_loaded_or_when_music_is_switched_back_on()
    {
        using var kit = AudioTestKit.Start();
        kit.Music.setStopSong();
        kit.Music.LoadMusic(null);              // the loader handed over no song
        kit.Music.PlayMainMusic();
        kit.Host.Frame();
        Assert.False(kit.MusicSource.isPlaying);

        kit.Music.LoadMusic(AudioTestKit.Song(30));
        kit.World.Get<MUSICMANAGER>()!.isOnMusic = false;
        kit.Music.SetVolumeMusic(0);
        kit.Music.PlayMainMusic();              // switched off: no loop
        kit.World.Get<MUSICMANAGER>()!.isOnMusic = true;
        kit.Music.SetVolumeMusic(1);            // switched on: the volume, nothing more
        kit.Host.Frame();
        Assert.False(kit.MusicSource.isPlaying);
        Assert.Equal(1f, kit.MusicSource.volume);
    }

    [Fact]
    public void A_new_game_starts_with_music_and_effects_on()
    {
        using (var kit = AudioTestKit.Start())
        {
            kit.World.Get<MUSICMANAGER>()!.isOnMusic = false;
            kit.World.Get<AUDIOMANAGER>()!.isOnAudio = false;
        }
        using var again = AudioTestKit.Start();
        Assert.True(again.World.Get<MUSICMANAGER>()!.isOnMusic);
        Assert.True(again.World.Get<AUDIOMANAGER>()!.isOnAudio);
    }
}
