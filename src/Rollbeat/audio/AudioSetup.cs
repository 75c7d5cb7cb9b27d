using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Audio;

/// <summary>Puts the sound-effects player and the music player on their holders, with the effects' clips.</summary>
public static class AudioSetup
{
    public static void Build(SceneRefs r)
    {
        r.SFX.AddComponent<AudioSource>();
        var sfx = r.SFX.AddComponent<AUDIOMANAGER>();
        sfx.sfxClick = Clip("click");
        sfx.sfxPlay = Clip("play");
        sfx.sfxEndGame = Clip("end_game");
        sfx.sfxShowRank = Clip("show_rank");
        sfx.sfxUnlockSong = Clip("unlock_song");
        sfx.sfxUpDiamondFail = Clip("diamond_fail");
        sfx.sfxUpDiamondTrue = Clip("diamond_true");
        sfx.sfxUnlockBall = Clip("unlock_ball");
        sfx.sfxClickBall = Clip("click_ball");
        sfx.sfxStarLine = Clip("star_line");
        sfx.sfxDeath = Clip("death");
        sfx.sfxEnemyFindDone = Clip("enemy_find_done");
        sfx.sfxEndless = Clip("endless");
        sfx.sfxCount = Clip("count");
        sfx.sfxCountStart = Clip("count_start");
        sfx.sfxCountEnd = Clip("count_end");
        sfx.sfxDie = Clip("die");
        sfx.sfxGetGold = Clip("get_gold");
        sfx.sfxHit = Clip("hit");

        r.MUSIC.AddComponent<AudioSource>();
        r.MUSIC.AddComponent<MUSICMANAGER>();
    }

    // The effects are loaded once per scene; a missing file leaves its effect silent, with a log line.
    private static AudioClip? Clip(string name)
    {
        var clip = Resources.Load<AudioClip>("Sounds/" + name);
        if (clip == null) Log.Write($"sound effect Sounds/{name} is missing or unreadable; it stays silent");
        return clip;
    }
}
