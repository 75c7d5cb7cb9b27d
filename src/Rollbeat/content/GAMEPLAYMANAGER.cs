/*
 * Holds one level's song, score and screen references, and gives the level loader its callbacks:
 * DownloadABDone once a map is spawned, ABBackHome when loading is cancelled.
 */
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

namespace Rollbeat.Content;

/// <summary>Runs one level from the menu's choice to the hand-over of its result to the level end.</summary>
public sealed class GAMEPLAYMANAGER : Behaviour
{
    public static GAMEPLAYMANAGER? ins;

    protected internal override void Awake()
    {
        // The static reference outlives a world, so one left from a removed or destroyed node is
        // replaced here; while the first instance is still live, a second one waking up does not
        // take its place.
        if (ins == null || !ins.node.InWorld || ins.node.IsDestroyed) ins = this;
    }

    public Node? GAMEMENU, TUTORIALS, ENDGAME, ErrorNetwork;
    public UiSprite? ObjLoading, SprHelp;
    public UiText? txtLoading;
    public int idSong;
    public string nameSong = "";
    public int iScore, iStar, iDiamondPlus;
    
    public void LoadGamePlay(int id, string name, float speed) { }
    public void DownloadABDone() { }
    public void InvABDone() { }
    public void getDataEndGame(int iScore, int iStar, int iDiamondPlus) { }
    public void EndGameLose() { }
    public void EndGameWin() { }
    public void ABBackHome() { }
}
