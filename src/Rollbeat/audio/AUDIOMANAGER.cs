using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Audio;

/// <summary>The game's short sound effects, one operation per effect, silenced by the sound switch.</summary>
public sealed class AUDIOMANAGER : Behaviour, ISoundEffects
{

    public AudioClip? sfxDie;
    public AudioClip? sfxGetGold;
    public AudioClip? sfxHit;

    /// <summary>Sound effects on or off; on at every start, flipped by the settings panel.</summary>
    public bool isOnAudio = true;

    private AudioSource? aSource;

    public AudioClip? sfxEndGame, sfxUnlockSong, sfxClick, sfxPlay, sfxUnlockBall, sfxClickBall, sfxStarLine, sfxDeath,
        sfxUpDiamondFail, sfxUpDiamondTrue, sfxEndless, sfxEnemyFindDone, sfxCount, sfxCountStart, sfxCountEnd, sfxShowRank;

    protected internal override void Awake()
    {
        world.Register(this);
        world.Register<ISoundEffects>(this);
    }

    protected internal override void Start()
    {
        aSource = node.GetComponent<AudioSource>();
        isOnAudio = true;
    }

    public void ClipClick() => Play(sfxClick);
    public void ClipPlay() => Play(sfxPlay);
    public void ClipEndGame() => Play(sfxEndGame);
    public void ClipShowRank() => Play(sfxShowRank);
    public void ClipUnlockSong() => Play(sfxUnlockSong);
    public void ClipDiamondFail() => Play(sfxUpDiamondFail);
    public void ClipDiamondTrue() => Play(sfxUpDiamondTrue);
    public void ClipUnlockBall() => Play(sfxUnlockBall);
    public void ClipClickBall() => Play(sfxClickBall);
    public void ClipStarLine() => Play(sfxStarLine);
    public void ClipDeath() => Play(sfxDeath);
    public void ClipFindDoneEnemy() => Play(sfxEnemyFindDone);
    public void ClipEndLess() => Play(sfxEndless);
    public void ClipCount() => Play(sfxCount);
    public void ClipCountStart() => Play(sfxCountStart);
    public void ClipCountEnd() => Play(sfxCountEnd);
    public void ClipDie() => Play(sfxDie);
    public void ClipGetGold() => Play(sfxGetGold);
    /// <summary>The diamond's sound, heard <paramref name="heardIn"/> seconds of play from now (on its row's beat).</summary>
    public void ClipGetGoldOnBeat(double heardIn) => Play(sfxGetGold, heardIn);
    public void ClipHitOnBeat(double heardIn) => Play(sfxHit, heardIn);

    /// <summary>Once, over whatever the source already plays; never looped, never cut short.</summary>
    private void Play(AudioClip? clip, double heardIn = 0)
    {
        if (!isOnAudio) return;
        // A caller may ask for an effect in the same frame the manager woke, before its Start.
        aSource ??= node.GetComponent<AudioSource>();
        if (aSource == null) return;
        aSource.volume = world.Get<Game>()?.Settings.Level(PlayerSettings.EffectsVolume) ?? 1;
        aSource.PlayOneShotIn(clip, heardIn);
    }
}
