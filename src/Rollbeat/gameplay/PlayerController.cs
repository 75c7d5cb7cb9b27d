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

namespace Rollbeat.Gameplay;

/// <summary>The player's ball: runs along the track, follows the drag, and reacts to what it touches.</summary>
public sealed class PlayerController : Behaviour
{
    public static PlayerController? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    /// <summary>The level's speed in world units per second, shared by everything that moves with the track.</summary>
    public static float vSpeed;
    public bool isRun, isStartGame, isContinues;
    public int iStar, iScore, iDiamondPlus, idBall, idConvert;
    public int numStarOne, numStarTwo;
    public List<Node> lstMap = new();
    public Node? objCollFalse;
    
    public void getDataPlayLevel(float speed) { }
    public void getListMap(List<Node> rows) { }
    public void FirtsClickRun() { }
    public void RestartGame() { }
    public void ResetCamBall() { }
    public void ContinuesPlayer() { }
}
