/*
 * Checks that the sound-effect operations start the right clip, obey the sound switch and overlap.
 * Each test starts its own kit, calls operations on its effects manager, then reads two records:
 * the source's log of one-shots asked for, and the voice's list of those still sounding. Time
 * moves only when the test runs the kit's host, so a clip's end is reached by stepping frames, not
 * by waiting.
 */
using Rollbeat.Audio;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Audio;

public class SoundEffectTests
{
    /// <summary>
    /// Pairs an operation's name with its clip's name. Both the per-effect test and the
    /// switched-off test go through these rows, so a new row is covered by both.
    /// </summary>
    public static readonly TheoryData<string, string> Effects = new()
    {
        { nameof(AUDIOMANAGER.ClipClick), "click" },
        { nameof(AUDIOMANAGER.ClipPlay), "play" },
        { nameof(AUDIOMANAGER.ClipEndGame), "end_game" },
        { nameof(AUDIOMANAGER.ClipShowRank), "show_rank" },
        { nameof(AUDIOMANAGER.ClipUnlockSong), "unlock_song" },
        { nameof(AUDIOMANAGER.ClipDiamondFail), "diamond_fail" },
        { nameof(AUDIOMANAGER.ClipDiamondTrue), "diamond_true" },
        { nameof(AUDIOMANAGER.ClipUnlockBall), "unlock_ball" },
        { nameof(AUDIOMANAGER.ClipClickBall), "click_ball" },
        { nameof(AUDIOMANAGER.ClipStarLine), "star_line" },
        { nameof(AUDIOMANAGER.ClipDeath), "death" },
        { nameof(AUDIOMANAGER.ClipFindDoneEnemy), "enemy_find_done" },
        { nameof(AUDIOMANAGER.ClipEndLess), "endless" },
        { nameof(AUDIOMANAGER.ClipCount), "count" },
        { nameof(AUDIOMANAGER.ClipCountStart), "count_start" },
        { nameof(AUDIOMANAGER.ClipCountEnd), "count_end" },
        { nameof(AUDIOMANAGER.ClipDie), "die" },
        { nameof(AUDIOMANAGER.ClipGetGold), "get_gold" },
    };

    /// <summary>
    /// Looks the operation up by name, so it must be public, without parameters and not overloaded;
    /// otherwise the lookup or the call throws.
    /// </summary>
    private static void Call(AUDIOMANAGER m, string operation) => typeof(AUDIOMANAGER).GetMethod(operation)!.Invoke(m, null);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_operation_plays_its_own_effect_once(string operation, string file)
    {
        using var kit = AudioTestKit.Start();
        Call(kit.Sfx, operation);

        // Comparing the whole log also catches a second play or an extra clip.
        Assert.Equal(new[] { file }, kit.SfxSource.OneShotLog);
        var shot = Assert.Single(kit.SfxVoice!.Sounding);
        Assert.Equal(file, shot.Clip.name);
        Assert.InRange(shot.Clip.length, 0.02, 5);   // a short effect, not a song
        Assert.False(kit.SfxSource.loop);
        // It plays to its end and is gone.
        kit.Host.RunSeconds(shot.Clip.length + 0.05);
        Assert.Empty(kit.SfxVoice.Sounding);
    }

    [Fact]
    public void With_sound_switched_off_none_of_the_eighteen_is_heard()
    {
        using var kit = AudioTestKit.Start();
        kit.World.Get<AUDIOMANAGER>()!.isOnAudio = false;
        foreach (var row in Effects) Call(kit.Sfx, (string)row[0]);
        kit.Host.Frame();
        Assert.Empty(kit.SfxSource.OneShotLog);
        Assert.False(kit.SfxSource.isPlaying);

        // Switched back on, the settings panel's click is heard at once.
        kit.World.Get<AUDIOMANAGER>()!.isOnAudio = true;
        kit.Sfx.ClipClick();
        // A single entry also shows that the calls made while sound was off were dropped, not held
        // back until now.
        Assert.Equal(new[] { "click" }, kit.SfxSource.OneShotLog);
    }

    [Fact]
    public void Switching_off_lets_an_effect_already_sounding_play_to_its_end()
    {
        using var kit = AudioTestKit.Start();
        kit.Sfx.ClipEndGame();
        // The effect must start before the switch goes off, since a call made afterwards would log
        // nothing.
        kit.World.Get<AUDIOMANAGER>()!.isOnAudio = false;
        kit.Host.Frame();
        Assert.Single(kit.SfxVoice!.Sounding);
    }

    [Fact]
    public void Two_effects_in_one_frame_both_sound_over_each_other()
    {
        using var kit = AudioTestKit.Start();
        kit.Sfx.ClipGetGold();
        kit.Sfx.ClipStarLine();
        kit.Sfx.ClipGetGold();
        kit.Host.Frame(3);

        Assert.Equal(new[] { "get_gold", "star_line", "get_gold" }, kit.SfxSource.OneShotLog);
        var sounding = kit.SfxVoice!.Sounding;
        Assert.Equal(3, sounding.Count);
        // All three started before the first frame, so each has run three frame times; the
        // repeated get_gold neither restarts nor replaces the first.
        Assert.All(sounding, s => Assert.Equal(3 * HeadlessHost.FrameTime, s.Elapsed, 9));
    }
}
