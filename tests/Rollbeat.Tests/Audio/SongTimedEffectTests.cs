using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Audio;

/// <summary>
/// Effects started with a sample of the song: driven pass by pass as the sound device's mixing would drive
/// them, with passes of uneven lengths, the effect's first sample must go out with the song's sample it was
/// meant for, whatever pass it was asked for in.
/// </summary>
public class SongTimedEffectTests
{
    private const int Rate = 44100;
    private static readonly int[] Passes = { 441, 512, 300, 1024, 37, 441, 700, 256, 480 };

    /// <summary>Runs passes until <paramref name="songFrames"/> of the song were mixed; the output laid out by song sample.</summary>
    private static float[] Run(SongTimedMixer mixer, int songFrames, Action<long>? beforePass = null)
    {
        var heard = new float[songFrames * 2];
        long at = 0;
        for (int k = 0; at < songFrames; k++)
        {
            int n = (int)Math.Min(Passes[k % Passes.Length], songFrames - at);
            beforePass?.Invoke(at);
            var pass = new float[n * 2];
            mixer.SongMixed(n);
            mixer.Mix(pass);
            pass.CopyTo(heard, at * 2);
            at += n;
        }
        return heard;
    }

    private static int FirstSound(float[] stereo) => Array.FindIndex(stereo, v => v != 0) / 2;

    [Theory]
    [InlineData(5000, 0)]        // asked for long before its moment
    [InlineData(5000, 4000)]     // asked for a pass before the one that holds its moment
    [InlineData(5000, 4600)]     // asked for just before the pass that holds it
    [InlineData(22051, 21000)]
    public void An_effect_starts_with_the_song_sample_it_was_meant_for(int due, int askedAt)
    {
        using var mixer = SongTimedMixer.Detached(Rate);
        using var click = SongTimedMixer.Samples.FromFrames(new float[] { 0.5f, 0.25f, 0.4f, 0.2f, 0.3f, 0.1f });
        SongTimedMixer.Shot? shot = null;
        var heard = Run(mixer, 30000, at => { if (shot == null && at >= askedAt) shot = mixer.Schedule(click, due, 0.5f); });
        Assert.Equal(due, FirstSound(heard));
        Assert.Equal(new[] { 0.25f, 0.125f, 0.2f, 0.1f, 0.15f, 0.05f }, heard.AsSpan(due * 2, 6).ToArray());
        Assert.True(shot!.Done);
        Assert.Equal(0, shot.LateFrames);
    }

    [Fact]
    public void An_effect_asked_for_after_its_moment_starts_at_once_and_says_how_late()
    {
        using var mixer = SongTimedMixer.Detached(Rate);
        using var click = SongTimedMixer.Samples.FromFrames(new float[] { 1, 1 });
        Run(mixer, 2000);
        var shot = mixer.Schedule(click, 1500, 1);
        var pass = new float[441 * 2];
        mixer.SongMixed(441);
        mixer.Mix(pass);
        Assert.Equal(0, FirstSound(pass));
        Assert.Equal(500, shot.LateFrames);
    }

    [Fact]
    public void Without_the_song_nothing_starts_and_an_effect_the_song_stopped_short_of_is_let_go()
    {
        using var mixer = SongTimedMixer.Detached(Rate);
        using var click = SongTimedMixer.Samples.FromFrames(new float[] { 1, 1 });
        Run(mixer, 1000);
        var passed = mixer.Schedule(click, 900, 1);   // its moment was mixed just before the song stopped
        var ahead = mixer.Schedule(click, 1200, 1);
        var quiet = new float[441 * 2];
        mixer.Mix(quiet); // a pass without the song: paused or stopped
        Assert.Equal(-1, Array.FindIndex(quiet, v => v != 0));
        Assert.True(passed.Done);
        Assert.False(ahead.Started);
        var pass = new float[441 * 2];
        mixer.SongMixed(441);
        mixer.Mix(pass);
        Assert.Equal(200, FirstSound(pass));
    }

    [Fact]
    public void A_stopped_or_paused_effect_is_not_heard_and_a_paused_one_goes_on_where_it_was()
    {
        using var mixer = SongTimedMixer.Detached(Rate);
        using var ramp = SongTimedMixer.Samples.FromFrames(Enumerable.Range(1, 1000).SelectMany(i => new[] { i / 1000f, i / 1000f }).ToArray());
        var stopped = mixer.Schedule(ramp, 100, 1);
        stopped.Stopped = true;
        var paused = mixer.Schedule(ramp, 100, 1);
        var pass = new float[441 * 2];
        mixer.SongMixed(441);
        mixer.Mix(pass);
        Assert.True(stopped.Done);
        Assert.Equal(341 / 1000f, pass[440 * 2], 5);
        paused.Paused = true;
        Array.Clear(pass);
        mixer.SongMixed(441);
        mixer.Mix(pass);
        Assert.All(pass, v => Assert.Equal(0, v));
        paused.Paused = false;
        mixer.SongMixed(441);
        mixer.Mix(pass);
        Assert.Equal(342 / 1000f, pass[0], 5);
    }
}
