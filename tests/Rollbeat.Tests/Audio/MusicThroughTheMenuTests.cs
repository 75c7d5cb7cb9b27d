using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Tests.Content;
using Rollbeat.Tests.Menu;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Audio;

/// <summary>The music as a player meets it: through the level list's own controls.</summary>
public class MusicThroughTheMenuTests
{
    [Fact]
    public void Choosing_a_level_fades_the_menu_loop_out_and_hands_over_that_levels_song()
    {
        using var p = MenuPlayer.Start();
        var source = p.World.Get<MUSICMANAGER>()!.node.GetComponent<AudioSource>()!;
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
        Assert.Equal("music_2", p.World.Get<MUSICMANAGER>()!.CurrentSong?.name);
        Assert.Null(p.World.MasterClock);             // nothing drives play before the first touch
    }

    [Fact]
    public void A_whole_level_runs_on_its_song_from_the_first_touch_to_the_win_and_home_loops_it()
    {
        // The launch options open level 1 from the menu and let the autopilot play it, as the demo does.
        using var host = TestGame.Start(o => { o.Level = 1; o.Autoplay = true; });
        Assert.True(host.RunUntil(() => host.World.Get<PlayerController>() is { isRun: true }, 20), "the run never started");
        var music = host.World.Get<MUSICMANAGER>()!;
        var source = music.node.GetComponent<AudioSource>()!;
        var voice = (SilentAudioBackend.SilentVoice)source.voice!;
        var ball = host.World.Get<PlayerController>()!;

        // The first touch: the song once, from its start, at full volume, driving the steps.
        Assert.Equal("music_1", voice.SongShot?.Clip.name);
        Assert.False(voice.MainPlaying);
        Assert.Equal(1f, source.volume);
        Assert.Same(music.SongClock, host.World.MasterClock);
        double startY = ball.node.position.Y, startSong = source.time;

        // All through the run, the ball is where the song says: distance over speed is song time,
        // within the fixed step the ball moves by and the frame the song clock is read in.
        double worst = 0;
        bool ended = host.RunUntil(() =>
        {
            if (!ball.isRun) return true;
            double byBall = (ball.node.position.Y - startY) / host.World.Get<PlayerController>()!.vSpeed;
            worst = Math.Max(worst, Math.Abs(byBall - (source.time - startSong)));
            return false;
        }, 120);
        Assert.True(ended);
        double ran = source.time - startSong;
        Assert.True(ran > 20, $"the run ended after {ran:F1} s of song"); // long enough for drift to show
        Assert.InRange(worst, 0, GameTime.FixedStep + HeadlessHost.FrameTime + 1e-6);
        Assert.True(host.RunUntil(() => host.World.Get<EndGameManager>() is { ShowOBJEndGame.activeInHierarchy: true }, 10), "no results");

        // Home: the level's song loops in the menu.
        host.World.Get<EndGameManager>()!.ButtonHome();
        host.Frame();
        Assert.True(voice.MainPlaying);
        Assert.Equal("music_1", voice.Clip?.name);
        Assert.True(voice.Loop);
        Assert.Null(voice.SongShot);
        Assert.Null(host.World.MasterClock);
    }

    [Theory]
    [InlineData(false)] // a built-in level, played
    [InlineData(true)]  // a download that fails, and home from its error panel
    public void With_music_switched_off_no_music_is_heard_on_the_way_into_a_level_or_back(bool failedLoad)
    {
        using var server = new ScriptedContentServer { Script = _ => new Reply.Status(503) };
        using var p = MenuPlayer.Start(o => o.ContentServer = server.BaseUrl, seed: s =>
        {
            s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Lock Level2", 1); s.SetInt("Key Lock Level7", 1);
            s.SetInt("Key Song Selected", 1); s.SetInt("Key Level Selected", 1); s.SetInt("Key Lock Ball1", 1); s.SetInt("Key Char Selected", 1);
        });
        p.World.Get<LoadAssetbundles>()!.downloadTimeouts = LevelSession.QuickTimeouts;
        var source = p.World.Get<MUSICMANAGER>()!.node.GetComponent<AudioSource>()!;
        p.Tap(p.Find("ButtonSetting"));
        p.Host.Frame(20);
        p.Tap(p.Settings.bgMusic!.node);
        p.PressEscape();
        p.Host.Frame(20);
        Assert.False(p.World.Get<MUSICMANAGER>()!.isOnMusic);

        // The loudest the music source got while it played anything, frame by frame.
        float loudest = 0;
        void Listen(double seconds, Func<bool>? until = null)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            for (int f = 0; f < seconds * 60 || (until != null && !until() && DateTime.UtcNow < end); f++)
            {
                p.Host.Frame();
                if (source.isPlaying) loudest = Math.Max(loudest, source.volume);
                if (until != null) Thread.Sleep(1);
            }
        }

        p.TapCell(failedLoad ? 7 : 2);
        Listen(2.5);
        if (failedLoad)
        {
            Listen(0, () => p.Find("ErrorNetwork").activeInHierarchy);
            p.Tap(p.Find("ErrorNetwork").FindPath("Card/Home")!);
            Listen(3);
            Assert.True(p.Menu.node.activeInHierarchy);
        }
        else
        {
            Listen(0, () => p.World.Get<PlayerController>()!.isStartGame);
            p.Host.Tap(new Vector2(360, 900));
            Listen(2);
            // The song still runs (it keeps the beat), unheard.
            Assert.Equal("music_2", ((SilentAudioBackend.SilentVoice)source.voice!).SongShot?.Clip.name);
        }
        Assert.Equal(0f, loudest);
    }
}
