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

/// <summary>The ball shop panel: frames, selects and buys balls.</summary>
public sealed class ShopManager : Behaviour
{
    public static ShopManager? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    public InfoShop? infoBallClick;
    
    public void LoadShopBall() { }
    public void SetFrameInBall(int iLock, Vector3 vtBall, InfoShop infoBall) { }
    public void BallOpen() { }
    public void BuyCharClick() { }
    public void ButtonShopCharHide() { }
}
