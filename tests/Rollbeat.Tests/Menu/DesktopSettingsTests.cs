/*
 * Works the settings and timing pages by pointer, keyboard and pad, and compares what the page
 * shows, what is stored and what the audio sources play. Tests about keeping a choice start two
 * games one after the other on the same data folder; the first must be disposed before the second
 * reads it. Others seed raw numbers to see how stored values are read back. The last group follows
 * the audio offset from the player's taps to the stored milliseconds, and from there to the ball's
 * place against the song.
 */
using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Gameplay;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Menu;

/// <summary>The volumes, the audio offset and its timing check, and the window choices, as kept in prefs.json.</summary>
public class DesktopSettingsTests
{
    /// <summary>
    /// Passing the same folder twice lets a second game read what the first one stored. The 20
    /// frames let the page finish opening before a test taps on it.
    /// </summary>
    private static MenuPlayer OpenSettings(string? dataDir = null, Action<Prefs>? seed = null)
    {
        var p = MenuPlayer.Start(dataDir: dataDir, seed: seed);
        p.Tap(p.Find("ButtonSetting"));
        p.Host.Frame(20);
        return p;
    }

    /// <summary>
    /// Reads the volume on the manager's own source, which is what is heard, and not the stored
    /// number.
    /// </summary>
    private static AudioSource Music(MenuPlayer p) => p.World.Get<MUSICMANAGER>()!.node.GetComponent<AudioSource>()!;
    private static AudioSource Effects(MenuPlayer p) => p.World.Get<AUDIOMANAGER>()!.node.GetComponent<AudioSource>()!;

    /// <summary>Drags a slider's knob to a share of its track.</summary>
    private static void Drag(MenuPlayer p, UiSlider slider, float share)
    {
        var c = p.World.Ui.ScreenCenterOf(slider.node)!.Value;
        float w = UiRect.Of(slider.node).size.X;
        // The press lands 10 units inside the left edge so that it hits the slider. The last move
        // sets the value: a share of 0.4 on a track 200 wide ends 80 from the left.
        p.Host.PointerDown(new Vector2(c.X - w / 2 + 10, c.Y));
        p.Host.PointerMove(new Vector2(c.X - w / 2 + w * share * 0.5f, c.Y));
        p.Host.PointerMove(new Vector2(c.X - w / 2 + w * share, c.Y));
        p.Host.PointerUp();
    }

    [Fact]
    public void The_sliders_set_the_music_and_effects_heard_at_once_and_the_switches_keep_their_meaning()
    {
        // A fresh random name gives each run its own folder, so no earlier save can affect the
        // result.
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
        using (var p = OpenSettings(dir))
        {
            Assert.Equal(1f, Music(p).volume, 3);
            Drag(p, p.Settings.sliderMusic!, 0.4f);
            // Settings keep whole percentages, while the source takes a fraction: a share of 0.4
            // is stored as 40 and played at 0.4.
            Assert.Equal(40, p.Host.Game.Settings.Get(PlayerSettings.MusicVolume));
            Assert.Equal(0.4f, Music(p).volume, 2);
            Drag(p, p.Settings.sliderSFX!, 0.75f);
            Assert.Equal(0.75f, Effects(p).volume, 2);
            // Moving the effects slider ends with a click, which lets the player hear the new
            // level.
            Assert.Equal("click", p.Sounds[^1]);

            // Music off is silence whatever the slider; on again, the slider's level.
            p.Tap(p.Settings.bgMusic!.node);
            Assert.Equal(0f, Music(p).volume);
            // Dragging while the music is off changes the stored level but not the silence; the
            // 0.9 is heard only after the switch is turned on again.
            Drag(p, p.Settings.sliderMusic!, 0.9f);
            Assert.Equal(0f, Music(p).volume);
            p.Tap(p.Settings.bgMusic!.node);
            Assert.Equal(0.9f, Music(p).volume, 2);
        }
        // Kept across a restart.
        using (var again = OpenSettings(dir))
        {
            Assert.Equal(90, again.Settings.sliderMusic!.Value);
            Assert.Equal(75, again.Settings.sliderSFX!.Value);
            Assert.Equal(0.9f, Music(again).volume, 2);
        }
        // The folder goes only after the second game has been disposed, since that game was still
        // using it.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Keys_reach_the_music_slider_and_left_or_right_move_it_in_steps_heard_at_once_and_stored()
    {
        // Starting at 50 leaves room to move in both directions.
        using var p = OpenSettings(seed: s => { s.SetInt("Setting Music Volume", 50); s.SetInt("Key Open Game", 802); });
        var slider = p.Settings.sliderMusic!;
        Assert.Equal(50, slider.Value);
        // Tab is pressed until the slider has focus, at most 20 times, so a slider that cannot be
        // reached fails the next check instead of looping for ever.
        for (int i = 0; i < 20 && p.World.Ui.Focused != slider; i++) p.Host.PressKey(Key.Tab);
        Assert.Same(slider, p.World.Ui.Focused);
        Assert.Contains(p.World.Ui.Build(), it => it.Graphic.node.name == "FocusRing");
        p.Host.PressKey(Key.Right);
        p.Host.PressKey(Key.Right);
        Assert.Same(slider, p.World.Ui.Focused);
        // Each press moves the slider by 5, so two presses to the right take 50 to 60, and one
        // step left on the pad gives 55.
        Assert.Equal(60, slider.Value);
        Assert.Equal(60, p.Host.Game.Settings.Get(PlayerSettings.MusicVolume));
        Assert.Equal(0.6f, Music(p).volume, 2);
        // The pad's d-pad acts as the arrows; Down still leaves the slider.
        p.Host.PressPad(PadButton.DpadLeft);
        Assert.Equal(55, p.Host.Game.Settings.Get(PlayerSettings.MusicVolume));
        // Down moves the focus on without changing the value, unlike left and right.
        p.Host.PressKey(Key.Down);
        Assert.NotSame(slider, p.World.Ui.Focused);
        Assert.Equal(55, slider.Value);
    }

    [Fact]
    public void The_display_switches_and_the_frame_rate_choice_are_stored_and_shown()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
        using (var p = OpenSettings(dir))
        {
            var s = p.Host.Game.Settings;
            // These first three checks fix the defaults. Pairing the label with the stored number
            // catches a switch that changes one without the other.
            Assert.Equal(("Off", 0), (p.Settings.txtFullscreen!.text, s.Get(PlayerSettings.Fullscreen)));
            Assert.Equal(("On", 1), (p.Settings.txtVSync!.text, s.Get(PlayerSettings.VSync)));
            Assert.Equal(("On", 1), (p.Settings.txtSmoothEdges!.text, s.Get(PlayerSettings.SmoothEdges)));
            p.Tap(p.Settings.bgFullscreen!.node);
            p.Tap(p.Settings.bgVSync!.node);
            p.Tap(p.Settings.bgSmoothEdges!.node);
            Assert.Equal(("On", 1), (p.Settings.txtFullscreen.text, s.Get(PlayerSettings.Fullscreen)));
            Assert.Equal(("Off", 0), (p.Settings.txtVSync.text, s.Get(PlayerSettings.VSync)));
            Assert.Equal(("Off", 0), (p.Settings.txtSmoothEdges.text, s.Get(PlayerSettings.SmoothEdges)));

            // The list begins with the text shown before any tap, so four taps give five entries
            // and prove that the choices wrap round to 60 fps.
            var shown = new List<string> { p.Settings.txtFrameRate!.text };
            for (int i = 0; i < 4; i++) { p.Tap(p.Find("ButtonFrameRate")); shown.Add(p.Settings.txtFrameRate.text); }
            Assert.Equal(new[] { "60 fps", "120 fps", "144 fps", "Unlimited", "60 fps" }, shown);
            // One more tap leaves 120 fps, which differs from the default, so the check after the
            // restart cannot pass by accident.
            p.Tap(p.Find("ButtonFrameRate"));
        }
        using (var again = OpenSettings(dir))
        {
            Assert.Equal("On", again.Settings.txtFullscreen!.text);
            Assert.Equal("Off", again.Settings.txtVSync!.text);
            Assert.Equal("Off", again.Settings.txtSmoothEdges!.text);
            Assert.Equal("120 fps", again.Settings.txtFrameRate!.text);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Escape_leaves_the_timing_page_for_the_settings_and_stops_the_clicks()
    {
        using var p = OpenSettings();
        p.Tap(p.Find("ButtonCalibrate"));
        p.Host.Frame(20);
        var cal = p.World.Get<TimingCalibrator>()!;
        p.Tap(cal.node.FindPath("Card/ButtonTry")!);
        Assert.Equal(TimingCalibrator.Mode.Trying, cal.mode);
        p.Run(1.5);
        // The number of clicks played so far, taken just before Escape. After another 1.5 s it
        // must be the same, which shows that the loop has really stopped and is not merely hidden.
        var clicks = cal.node.GetComponent<AudioSource>()!.OneShotLog.Count;
        Assert.True(clicks >= 2, "the loop does not click");
        p.PressEscape();
        Assert.Equal(TimingCalibrator.Mode.Idle, cal.mode);
        Assert.False(cal.node.activeInHierarchy);
        Assert.True(p.Settings.SETTINGON!.activeInHierarchy, "not back on the settings");
        p.Run(1.5);
        Assert.Equal(clicks, cal.node.GetComponent<AudioSource>()!.OneShotLog.Count);
    }

    /// <summary>
    /// A value outside the range is replaced by the default and not pulled to the nearest limit: an
    /// effects volume of -5 reads 100, and an offset of 301 reads 0, not 300. A frame rate must be
    /// one of the offered choices, so 90 reads 60.
    /// </summary>
    [Theory]
    //          key                          stored   reads
    [InlineData("Setting Music Volume",      55,      55)]
    [InlineData("Setting Music Volume",      101,     100)]
    [InlineData("Setting Effects Volume",    -5,      100)]
    [InlineData("Setting Master Volume",     0,       0)]
    [InlineData("Setting Audio Offset Ms",   -300,    -300)]
    [InlineData("Setting Audio Offset Ms",   301,     0)]
    [InlineData("Setting Fullscreen",        1,       1)]
    [InlineData("Setting Fullscreen",        2,       0)]
    [InlineData("Setting VSync",             0,       0)]
    [InlineData("Setting VSync",             7,       1)]
    [InlineData("Setting Smooth Edges",      0,       0)]
    [InlineData("Setting Smooth Edges",      -1,      1)]
    [InlineData("Setting Frame Rate",        144,     144)]
    [InlineData("Setting Frame Rate",        0,       0)]
    [InlineData("Setting Frame Rate",        90,      60)]
    [InlineData("Setting Window Width",      -40,     0)]
    public void A_stored_choice_is_kept_and_an_out_of_range_one_reads_as_the_default(string key, int stored, int reads)
    {
        using var p = MenuPlayer.Start(seed: s => { s.SetInt(key, stored); s.SetInt("Key Open Game", 802); });
        // Single also fails when the key is missing from the list of settings or appears in it
        // twice.
        var setting = PlayerSettings.All.Single(s => s.Key == key);
        Assert.Equal(reads, p.Host.Game.Settings.Get(setting));
        // The game's own keys are left as they were.
        Assert.Equal(802, p.Prefs.GetInt("Key Open Game"));
    }

    [Fact]
    public void An_unknown_key_is_left_alone_and_every_setting_reads_its_default()
    {
        // The stray key looks like a setting but belongs to none, so it must neither disturb the
        // others nor be removed.
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Setting Something Else", 5); s.SetInt("Key Open Game", 802); });
        foreach (var s in PlayerSettings.All) Assert.Equal(p.Host.Game.Settings.DefaultOf(s), p.Host.Game.Settings.Get(s));
        Assert.Equal(5, p.Prefs.GetInt("Setting Something Else"));
    }

    [Theory]
    //          offset ms
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(250)]
    [InlineData(-100)]
    public void The_audio_offset_moves_the_ball_against_the_song(int offsetMs)
    {
        // A positive offset holds the ball back behind the song's position, and a negative one
        // puts it ahead.
        using var p = MenuPlayer.Start(seed: s => s.SetInt("Setting Audio Offset Ms", offsetMs));
        p.PlayLevel(1);
        var ball = p.World.Get<PlayerController>()!;
        // A touch before the ball is armed would not start the run, so the test waits for it.
        p.Host.Until("the ball is armed", () => ball.isStartGame, 5);
        p.Host.Tap(new Vector2(360, 900));
        p.Host.Until("the song is 1.5 s in", () => Music(p).time >= 1.5, 3);
        // Distance over speed gives the time the ball has moved in fixed steps, and the
        // accumulator adds the time not yet spent on a step. With the song at 1.5 s and an offset
        // of 150 ms, this should be 1.35 s less one frame.
        double played = ball.node.localPosition.Y / ball.vSpeed + p.World.FixedAccumulator;
        // The ball is where the song is heard as play read it at the frame's start: the song's position less the
        // offset, less the frame the silent device has played since.
        Assert.InRange(Music(p).time - HeadlessHost.FrameTime - offsetMs / 1000.0 - played, -0.001, 0.001);
    }

    [Fact]
    public void The_timing_check_stores_how_late_the_player_taps_after_the_clicks()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
        using (var p = OpenSettings(dir))
        {
            p.Tap(p.Find("ButtonCalibrate"));
            p.Host.Frame(20);
            var cal = p.World.Get<TimingCalibrator>()!;
            p.Tap(cal.node.FindPath("Card/ButtonStart")!);
            Assert.Equal(TimingCalibrator.Mode.Listening, cal.mode);
            var sfx = cal.node.GetComponent<AudioSource>()!;
            // Tap 180 ms after each click heard (the headless device has no latency of its own).
            int taps = 0;
            // Each pass either presses Space for the click that is due or runs one frame. The
            // count of taps doubles as the index of the next click to answer, and tapping stops at
            // the number the check wants.
            while (cal.mode == TimingCalibrator.Mode.Listening)
            {
                double now = p.World.Time.unscaledTime;
                // Tap on the frame nearest each click's heard time plus 180 ms.
                if (taps < TimingCalibrator.Tapped && ClickDue(cal, now, taps, 0.18)) { p.Host.PressKey(Key.Space); taps++; }
                else p.Host.Frame();
                // A check that never finishes fails here after 60 s of unscaled time instead of
                // hanging the test.
                Assert.True(p.World.Time.unscaledTime < 60, "the check never ended");
            }
            Assert.Equal(20, sfx.OneShotLog.Count(n => n == "timing_click"));
            Assert.NotNull(cal.LastResult);
            // Presses can only fall on whole frames, so the result may lie up to 10 ms either side
            // of the 180 aimed at.
            Assert.InRange(p.Host.Game.Settings.Get(PlayerSettings.AudioOffsetMs), 170, 190);
            Assert.Contains("Your offset", cal.txtStatus!.text);

            // By hand, in 1 ms steps.
            int now2 = p.Host.Game.Settings.Get(PlayerSettings.AudioOffsetMs);
            // Two steps later and one earlier come to 1 ms more, for instance 180 to 181.
            p.Tap(cal.node.FindPath("Card/ButtonLater")!);
            p.Tap(cal.node.FindPath("Card/ButtonLater")!);
            p.Tap(cal.node.FindPath("Card/ButtonEarlier")!);
            Assert.Equal(now2 + 1, p.Host.Game.Settings.Get(PlayerSettings.AudioOffsetMs));
            Assert.Equal($"{now2 + 1} ms", cal.txtOffset!.text);
        }
        // The range is the earlier one moved up by the 1 ms added by hand, which shows that the
        // adjusted value is the one kept.
        using (var again = MenuPlayer.Start(dataDir: dir))
            Assert.InRange(again.Host.Game.Settings.Get(PlayerSettings.AudioOffsetMs), 171, 191);
        Directory.Delete(dir, true);
    }

    /// <summary>True when the next frame is the one nearest the next tap, <paramref name="late"/> after its click.</summary>
    private static bool ClickDue(TimingCalibrator cal, double now, int tapIndex, double late)
    {
        // Times are counted from the moment the calibrator started its clicks, on the same
        // unscaled clock as now.
        double start = cal.StartedAt;
        // The first LeadIn beats go unanswered, so tap 0 belongs to the click after them. In the
        // comparison below, one frame covers the delay before the press is read and the extra half
        // picks the nearest frame, not the first one past the target.
        double at = start + (TimingCalibrator.LeadIn + tapIndex) * TimingCalibrator.Beat + late;
        // The press is read in the next frame, one frame time on.
        return now + HeadlessHost.FrameTime * 1.5 >= at;
    }

    [Theory]
    //          taps                          reads (null: too few)
    [InlineData("steady",                     120)]
    [InlineData("jittered",                   200)]
    [InlineData("outliers",                   60)]
    [InlineData("too few",                    null)]
    [InlineData("early",                      -40)]
    [InlineData("near half a beat",           290)]
    public void The_offset_is_the_median_of_the_taps_with_outliers_thrown_away(string kind, int? expected)
    {
        const double beat = 0.6;
        // Sixteen clicks, 0.6 s apart, from 1.0 s to 10.0 s.
        var clicks = Enumerable.Range(0, 16).Select(i => 1.0 + i * beat).ToList();
        // A fixed seed makes the jitter of up to 20 ms either way the same in every run.
        var rng = new Random(7);
        // In "outliers" the taps 2, 7 and 12 come 250 ms late and the other thirteen 60 ms, so
        // three are thrown away and 60 is left. The last case alternates 285 and 295 ms, with a
        // median of 290. That is just short of the 300 ms half beat, beyond which a tap lies
        // nearer to the following click.
        List<double> taps = kind switch
        {
            "steady" => clicks.Select(c => c + 0.120).ToList(),
            "jittered" => clicks.Select(c => c + 0.200 + (rng.NextDouble() - 0.5) * 0.04).ToList(),
            "outliers" => clicks.Select((c, i) => c + (i % 5 == 2 ? 0.25 : 0.060)).ToList(),
            "too few" => clicks.Take(5).Select(c => c + 0.1).ToList(),
            "early" => clicks.Select(c => c - 0.040).ToList(),
            _ => clicks.Select((c, i) => c + (i % 2 == 0 ? 0.285 : 0.295)).ToList(),
        };
        var r = TimingCalibration.Measure(clicks, taps);
        // Five taps are too few to measure from, and the answer is then null, not an offset of 0
        // that could be mistaken for a real result.
        if (expected == null) { Assert.Null(r); return; }
        Assert.NotNull(r);
        // The 6 ms of slack covers rounding to whole milliseconds and what the jitter leaves in
        // the median.
        Assert.InRange(r!.Value.OffsetMs, expected.Value - 6, expected.Value + 6);
        if (kind == "outliers") Assert.Equal(3, r.Value.TapsThrownAway);
    }
}
