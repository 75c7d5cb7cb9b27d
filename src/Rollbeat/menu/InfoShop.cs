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

/// <summary>One ball of the ball shop.</summary>
public sealed class InfoShop : Behaviour
{
    public int id;
    public bool isAds;
    public int iLock;
    
    public void LoadBall() { }
    public void BallClick() { }
    public void BuyClick() { }
    public void BuyDoneGem() { }
    public void BuyDoneAds() { }
    public Vector3 vtBall() => node.position;
}
