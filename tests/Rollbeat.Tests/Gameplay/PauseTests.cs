/*
 * Checks the pause from a real run of level 1: the song, the ball and the world clock must stop as
 * one, go on after a count-in, or give way to a restart or the menu. Most tests get a moving ball
 * from Rolling, press a key, then read PauseManager, PlayerController and the music source through
 * the small helpers, which look the objects up in the world again at every call. Time moves only
 * when a test runs frames, so the order of press, run and assert matters. The last test needs no
 * game and feeds CountIn.Ticks plain numbers.
 */
using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.Gameplay;

/// <summary>Pausing a run with Esc, P or the window losing focus, and going on, restarting or going home from the pause.</summary>
public class PauseTests
{
    /// <summary>
    /// Returns only once the ball moves, because a pause is refused before that. The autopilot has
    /// to be attached before the level is played; without it the ball waits armed until the tap in
    /// the middle of the screen. Pass false when the test itself must tap buttons, as the autopilot
    /// holds the pointer. The caller owns the player and disposes it.
    /// </summary>
    private static MenuPlayer Rolling(bool autopilot = true)
    {
        var p = MenuPlayer.Start();
        if (autopilot) new Autopilot(p.World).Attach();
        p.PlayLevel(1);
        var ball = p.World.Get<PlayerController>()!;
        p.Host.Until("the ball is armed", () => ball.isStartGame, 5);
        if (!autopilot) p.Host.Tap(new Vector2(360, 900));
        p.Host.Until("the run is under way", () => ball.isRun, 2);
        return p;
    }

    private static PauseManager Pause(MenuPlayer p) => p.World.Get<PauseManager>()!;
    private static PlayerController Ball(MenuPlayer p) => p.World.Get<PlayerController>()!;
    /// <summary>
    /// Reads the one source that plays both the level's song and the menu's music, so after going
    /// home the same position belongs to the menu.
    /// </summary>
    private static double Song(MenuPlayer p) => p.World.Get<MUSICMANAGER>()!.node.GetComponent<AudioSource>()!.time;

    /// <summary>How far the song is ahead of where play has brought the ball (its last step plus what the clock has run past it).</summary>
    private static double Gap(MenuPlayer p) => Song(p) - (Ball(p).node.localPosition.Y / Ball(p).vSpeed + p.World.FixedAccumulator);

    [Fact]
    public void Ten_pauses_stop_the_song_and_the_ball_together_and_play_stays_on_the_beat()
    {
        using var p = Rolling();
        p.Run(1.5);
        // The gap need not be zero, so it is taken once as a baseline and only its change over the
        // ten pauses is judged.
        double before = Gap(p);
        for (int i = 0; i < 10; i++)
        {
            // The stretches grow from 0.37 s to 0.82 s, so the pauses fall at different places
            // between beats and steps.
            p.Run(0.37 + 0.05 * i);
            // Pausing alternates between the two keys while resuming goes by threes, so every
            // pairing occurs: Esc then P at 0, P then Esc at 1, Esc twice at 2, P twice at 3.
            p.Host.PressKey(i % 2 == 0 ? Key.Escape : Key.P);
            Assert.Equal(PauseManager.State.Paused, Pause(p).state);
            Assert.True(p.Find("Canvas/GAME/GamePlay/Pause/PAUSE").activeInHierarchy, "no pause panel");
            double song = Song(p), y = Ball(p).node.localPosition.Y, time = p.World.Time.time;
            p.Run(1.3);
            // Compared without tolerance: a frozen song, ball and clock must not move at all in
            // 1.3 s.
            Assert.Equal(song, Song(p));
            Assert.Equal(y, Ball(p).node.localPosition.Y);
            Assert.Equal(time, p.World.Time.time);

            // (The autopilot holds the pointer, so the panel's Resume is tapped in the tests without it.)
            p.Host.PressKey(i % 3 == 0 ? Key.P : Key.Escape);
            Assert.True(Pause(p).state == PauseManager.State.CountingIn, $"no count-in at pause {i + 1}");
            p.Host.Until("the count-in ends", () => Pause(p).state == PauseManager.State.Running, 3);
            // The song goes on from exactly where it stopped.
            Assert.Equal(song, Song(p), 6);
            Assert.True(Ball(p).isRun, $"the ball died during pause {i + 1}");
        }
        p.Run(0.5);
        Assert.True(Ball(p).isRun, "the ball died after the pauses");
        // The 1 ms bound covers all ten pauses together, so small slips cannot hide: 0.2 ms lost
        // at each pause would add up to 2 ms and fail.
        Assert.InRange(Gap(p) - before, -0.001, 0.001);
    }

    [Fact]
    public void The_count_in_clicks_three_times_and_lasts_about_a_second_and_a_half_before_the_song_moves()
    {
        using var p = Rolling(autopilot: false);
        p.Run(1);
        p.Host.PressKey(Key.Escape);
        var sfx = p.World.Get<AUDIOMANAGER>()!.node.GetComponent<AudioSource>()!;
        // The log also holds sounds from before the pause, so clicks are counted now and the
        // difference is checked at the end.
        int clicksBefore = sfx.OneShotLog.Count(n => n == p.World.Get<AUDIOMANAGER>()!.sfxCount?.name);
        double song = Song(p);
        p.Tap("Canvas/GAME/GamePlay/Pause/PAUSE/Card/ButtonResume");
        var shown = new List<string>();
        int frames = 0;
        // The cap of 300 frames, 5 s at 60 a second, turns a count-in that never ends into a
        // failed assertion instead of a hang.
        while (Pause(p).state != PauseManager.State.Running && frames < 300)
        {
            var t = p.World.Get<PauseManager>()!.CountText!;
            // A number is added only when it differs from the last one, so many frames of the same
            // text give one entry.
            if (t.node.activeInHierarchy && (shown.Count == 0 || shown[^1] != t.text)) shown.Add(t.text);
            // Checked before each frame, so the frame that ends the count-in, in which the song
            // may move again, is left out.
            Assert.Equal(song, Song(p));
            p.Host.Frame();
            frames++;
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        // This allows 72 to 138 frames, as the count-in stretches to meet the map's beat.
        Assert.InRange(frames / 60.0, 1.2, 2.3);
        Assert.Equal(3, sfx.OneShotLog.Count(n => n == p.World.Get<AUDIOMANAGER>()!.sfxCount?.name) - clicksBefore);
        p.Run(0.2);
        Assert.True(Song(p) > song, "the song did not go on");
    }

    /// <summary>
    /// The stages of a play at which a pause is asked for; only Rolling grants it.
    /// </summary>
    public enum Moment { StartHint, Rolling, ContinueOffer, Results }

    [Theory]
    //          when                    how                 pauses
    [InlineData(Moment.Rolling,         "esc",              true)]
    [InlineData(Moment.Rolling,         "p",                true)]
    [InlineData(Moment.Rolling,         "focus",            true)]
    [InlineData(Moment.Rolling,         "pad start",        true)]
    [InlineData(Moment.StartHint,       "pad start",        false)]
    [InlineData(Moment.StartHint,       "esc",              false)]
    [InlineData(Moment.StartHint,       "focus",            false)]
    [InlineData(Moment.ContinueOffer,   "esc",              false)]
    [InlineData(Moment.Results,         "esc",              false)]
    [InlineData(Moment.Results,         "focus",            false)]
    public void Only_a_rolling_ball_pauses(Moment when, string how, bool pauses)
    {
        using var p = MenuPlayer.Start();
        p.PlayLevel(1);
        var ball = Ball(p);
        // Every case comes this far. StartHint stops here with the ball armed, and the others tap
        // to start before they go on to their stage.
        p.Host.Until("the ball is armed", () => ball.isStartGame, 5);
        if (when == Moment.Rolling) { p.Host.Tap(new Vector2(360, 900)); p.Run(0.3); }
        if (when == Moment.ContinueOffer) { p.Host.Tap(new Vector2(360, 900)); p.Run(0.3); p.EndRun(3, 0, 0, won: false); }
        if (when == Moment.Results) { p.Host.Tap(new Vector2(360, 900)); p.Run(0.3); p.EndRun(3, 0, 0, won: true); p.WaitForResults(); }

        switch (how)
        {
            case "esc": p.Host.PressKey(Key.Escape); break;
            case "p": p.Host.PressKey(Key.P); break;
            case "focus": p.Host.SetFocus(false); p.Run(0.1); break;
            // The button is held for one frame and released for the next, so the game sees a full
            // press.
            case "pad start": p.Host.SetPad(0, 0, PadButton.Start); p.Host.Frame(); p.Host.SetPad(0); p.Host.Frame(); break;
        }
        Assert.Equal(pauses, Pause(p).IsPaused);
        // A refused pause must leave time running as well, or the offer or the results would
        // freeze.
        Assert.Equal(pauses ? 0 : 1, p.World.Time.timeScale);
        // Esc keeps its meaning at the results: home.
        if (when == Moment.Results && how == "esc")
            p.Host.Until("home after Esc at the results", () => p.Menu.node.activeInHierarchy, 2);
        // The key or lost focus must not count as the press that starts the run.
        if (when == Moment.StartHint) Assert.True(ball.Tutorials!.activeInHierarchy, "the start hint went away");
    }

    [Fact]
    public void Restart_from_the_pause_starts_the_level_again_as_replay_does()
    {
        using var p = Rolling(autopilot: false);
        p.Run(1);
        p.Host.PressKey(Key.Escape);
        p.Tap("Canvas/GAME/GamePlay/Pause/PAUSE/Card/ButtonRestart");
        Assert.False(Pause(p).IsPaused);
        Assert.Equal(1, p.World.Time.timeScale);
        Assert.False(p.Find("Canvas/GAME/GamePlay/Pause/PAUSE").activeInHierarchy);
        Assert.True(Ball(p).Tutorials!.activeInHierarchy, "no start hint after restart");
        // The ball's place, the score and the continue flag are read before any further frames are
        // run, so the reset must be complete when the tap returns.
        Assert.Equal(0f, Ball(p).node.localPosition.Y);
        Assert.Equal("0", Ball(p).ScoreOnGame!.text);
        Assert.False(p.End.isContinues);
        p.Host.Until("the ball is armed", () => Ball(p).isStartGame, 2);
        p.Host.Tap(new Vector2(360, 900));
        p.Run(0.5);
        // Half a second after the new start the song must be near 0.5 s. One that carried on from
        // the pause, about 1 s in, would read near 1.5 s.
        Assert.InRange(Song(p), 0.3, 0.7);
    }

    [Fact]
    public void Home_from_the_pause_goes_back_to_the_level_list_as_the_results_home_does()
    {
        using var p = Rolling(autopilot: false);
        p.Run(1);
        p.Host.PressKey(Key.Escape);
        p.Tap("Canvas/GAME/GamePlay/Pause/PAUSE/Card/ButtonHome");
        p.Host.Until("the menu is back", () => p.Menu.node.activeInHierarchy && !p.Menu.OBJLoading!.activeSelf, 3);
        Assert.False(Pause(p).IsPaused);
        Assert.Equal(1, p.World.Time.timeScale);
        // The pattern also passes when there is no player controller in the world, so either a
        // stopped ball or none will do.
        Assert.False(p.World.Get<PlayerController>() is { isRun: true });
        // During play the song's clock drives the world; it must be let go here, or the menu would
        // hang on a song that is over.
        Assert.Null(p.World.MasterClock);
        // The menu's music loops again.
        var music = p.World.Get<MUSICMANAGER>()!.node.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying && music.loop, "the menu music is not back");
        double t = music.time;
        p.Run(0.5);
        Assert.True(music.time > t, "the menu music does not move");
    }

    [Theory]
    //          stopped at   row gap  step   first row   clicks on   total from   total to
    [InlineData(10.0,        0,       0.5,   0,          0,          1.5,         1.5)]   // no beat: three steps
    [InlineData(10.1,        0.5,     0.5,   0,          0.5,        1.5,         2.0)]   // on a 120 bpm grid
    [InlineData(7.33,        0.25,    0.5,   0.1,        0.25,       1.5,         1.75)]  // two beats a number
    [InlineData(4.0,         0.6,     0.5,   0.3,        0.6,        1.8,         2.4)]   // one slow beat a number
    [InlineData(9.5,         1.091,   0.5,   2.282,      0.5455,     1.63,        2.19)]  // rows every second beat at 110 bpm
    public void The_count_in_clicks_on_the_maps_beat(double stoppedAt, double beat, double step, double firstRow, double clicksOn, double totalFrom, double totalTo)
    {
        // A gap of 0 stands for a map without a beat and gives an empty list; otherwise 40 rows
        // are laid out from the first one.
        var rows = beat > 0 ? Enumerable.Range(0, 40).Select(i => firstRow + i * beat).ToList() : new List<double>();
        var ticks = CountIn.Ticks(stoppedAt, rows, step, out double total);
        Assert.Equal(3, ticks.Length);
        Assert.InRange(total, totalFrom - 1e-9, totalTo + 1e-9);
        Assert.Equal(0, ticks[0]);
        for (int i = 0; i < ticks.Length; i++)
        {
            // Where the song would be at the click, had it played on up to the resume.
            double songThen = stoppedAt - total + ticks[i];
            // With no grid there is nothing to line up with, and the division below would be by
            // zero. On the 120 bpm row the song stops at 10.1, so a total of 1.6 puts the first
            // click at 8.5, which is 17 whole beats of 0.5.
            if (clicksOn > 0)
            {
                double off = (songThen - firstRow) / clicksOn;
                Assert.InRange(off - Math.Round(off), -1e-6, 1e-6);
            }
            // Numbers may stretch or shrink to fit the beat, but only by half a step: 0.25 s to
            // 0.75 s apart for a step of 0.5.
            if (i > 0) Assert.InRange(ticks[i] - ticks[i - 1], step * 0.5, step * 1.5);
        }
        // The last number shows for at least one step.
        Assert.True(total - ticks[^1] >= Math.Min(step, ticks.Length > 1 ? ticks[1] : step) - 1e-9);
    }
}
