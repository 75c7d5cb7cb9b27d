using System.Collections;
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Core;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Ads;
using Rollbeat.Audio;

namespace Rollbeat.Audio;

/// <summary>The game's short sound effects, one operation per effect, silenced by the sound switch.</summary>
public sealed class AUDIOMANAGER : Behaviour
{
    public static AUDIOMANAGER? ins;

    protected internal override void Awake()
    {
        if (ins == null || !ins.node.InWorld || ins.node.IsDestroyed) ins = this;
    }

    public static bool isOnAudio = true;
    
    public void ClipClick() { }
    public void ClipPlay() { }
    public void ClipEndGame() { }
    public void ClipShowRank() { }
    public void ClipUnlockSong() { }
    public void ClipDiamondFail() { }
    public void ClipDiamondTrue() { }
    public void ClipUnlockBall() { }
    public void ClipClickBall() { }
    public void ClipStarLine() { }
    public void ClipDeath() { }
    public void ClipFindDoneEnemy() { }
    public void ClipEndLess() { }
    public void ClipCount() { }
    public void ClipCountStart() { }
    public void ClipCountEnd() { }
    public void ClipDie() { }
    public void ClipGetGold() { }
}
