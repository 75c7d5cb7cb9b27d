using System.Diagnostics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Audio;

/// <summary>
/// The raylib voices on a real sound device, in real time: pause, resume, an ad's suspension, stop,
/// the end of a clip that plays once, and effects that overlap. Needs a sound server (PULSE_SERVER);
/// without one the device checks report skipped (under CI they fail). The fallback to silence is
/// checked with the server hidden from the sound library.
/// </summary>
[Collection(DesktopCollection.Name)]
public class SoundDeviceVoiceCheck
{
    /// <summary>Updates the backend for at least <paramref name="seconds"/> of real time; returns how long it really ran (longer on a busy machine).</summary>
    private static double RunReal(IAudioBackend backend, double seconds)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(15);
            double now = sw.Elapsed.TotalSeconds;
            backend.Update(now - last);
            last = now;
        }
        return sw.Elapsed.TotalSeconds;
    }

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

    [SkippableFact]
    public void Voices_pause_resume_stop_and_overlap_on_a_real_device()
    {
        Needs.SoundServer();
        var backend = RaylibAudioBackend.Create();
        if (!backend.HasDevice) { backend.Dispose(); Needs.Lacking("the sound server offered no device"); }
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-voice-" + Guid.NewGuid().ToString("N")[..8]);
        using var game = new Game(dir, backend, new HeadlessPlatform());
        try
        {
            var song = Resources.Load<AudioClip>("Music/music_2")!;
            var coin = Resources.Load<AudioClip>("Sounds/get_gold")!;
            var jingle = Resources.Load<AudioClip>("Sounds/end_game")!;

            // The menu loop, cued under the start-up cover: silent and still until played, then from its start.
            var music = backend.CreateVoice();
            music.Cue(song);
            RunReal(backend, 0.2);
            Assert.False(music.IsPlaying);
            Assert.Equal(0, music.Position);
            // It moves, holds still while paused or suspended, and goes on from there.
            music.Play(song, loop: true);
            double ran = RunReal(backend, 0.6);
            Assert.True(music.IsAdvancing);
            Assert.InRange(music.Position, 0.1, ran + 0.3);

            music.Pause();
            double held = music.Position;
            RunReal(backend, 0.4);
            Assert.False(music.IsAdvancing);
            Assert.Equal(held, music.Position, 3);
            music.Resume();
            ran = RunReal(backend, 0.4);
            Assert.InRange(music.Position, held + 0.1, held + ran + 0.3);

            backend.SuspendAll(true);
            held = music.Position;
            RunReal(backend, 0.3);
            Assert.False(music.IsAdvancing);
            Assert.Equal(held, music.Position, 3);
            backend.SuspendAll(false);
            RunReal(backend, 0.3);
            Assert.True(music.Position > held + 0.1);
            // Another song cued while the loop plays leaves the loop playing.
            held = music.Position;
            music.Cue(jingle);
            RunReal(backend, 0.3);
            Assert.True(music.IsAdvancing);
            Assert.True(music.Position > held + 0.1);

            // The run's song as a one-shot: the voice reports its position once the loop is gone.
            music.Volume = 1;
            music.PlayOneShot(song, 1);
            music.StopMain();
            ran = RunReal(backend, 0.5);
            Assert.InRange(music.Position, 0.1, ran + 0.3);
            music.Stop();
            Assert.False(music.IsPlaying);
            Assert.Equal(0, music.Position);

            // Effects asked for in one frame all sound, then let go of their copies.
            var sfx = (RaylibAudioVoice)backend.CreateVoice();
            sfx.PlayOneShot(coin, 1);
            sfx.PlayOneShot(coin, 1);
            sfx.PlayOneShot(jingle, 1);
            RunReal(backend, 0.05);
            Assert.Equal(3, sfx.EffectsSounding);
            RunReal(backend, Math.Max(coin.length, jingle.length) + 0.3);
            Assert.Equal(0, sfx.EffectsSounding);

            // A main clip that plays once stops at its end.
            var once = backend.CreateVoice();
            once.Play(coin, loop: false);
            RunReal(backend, coin.length + 0.5);
            Assert.False(once.IsPlaying);
            Assert.Equal(0, once.Position);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
