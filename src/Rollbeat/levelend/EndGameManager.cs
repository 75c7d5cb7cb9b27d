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

namespace Rollbeat.LevelEnd;

/// <summary>The level end: the continue offer, the results with their stored bests and diamonds, doubling, home and replay.</summary>
public sealed class EndGameManager : Behaviour
{
    public static EndGameManager? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    public bool isContinues;
    public int countEndGame;
    
    public void getDataEndGame(int id, string name, int score, int star, int iDiamondPlus) { }
    public void EndGameLoseCheck() { }
    public void ShowEndGame() { }
    public void caluEndGame() { }
    public void ContinuesNow() { }
    public void x2DiamondOnly_Done() { }
    public void ShowConnectFail() { }
    public void Button_NoThankContinues() { }
    public void ContinuesAds_Click() { }
    public void Button_x2Diamond_Only_Click() { }
    public void OFFConnectFail() { }
    public void ButtonHome() { }
    public void ButtonReplay() { }
}
