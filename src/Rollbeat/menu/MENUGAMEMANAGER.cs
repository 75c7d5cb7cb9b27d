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

namespace Rollbeat.Menu;

/// <summary>The main menu: the level list, the diamond total, the panels and notices, and the way into and back from a level.</summary>
public sealed class MENUGAMEMANAGER : Behaviour
{
    public static MENUGAMEMANAGER? ins;

    protected internal override void Awake()
    {
        if (ins == null || !ins.node.InWorld || ins.node.IsDestroyed) ins = this;
    }

    public Node? GAMEPLAY, CONNECTFAIL, REWARDGEM, SHOWRATE, OBJLoading, SHOPBALL, SETTING;
    public InfoLevel? ilPlay;
    
    public void LoadDataLevel() { }
    public void LevelClickPlay(InfoLevel infoLevel) { }
    public void EndGameBackHome() { }
    public void ABBackHome() { }
    public void UpDiamond() { }
    public void RewardDiamondDone() { }
    public void Auto_ShowConnectFail_MenuGame() { }
    public void FailDiamond() { }
    public void DownloadAB(int id) { }
}
