using System.Numerics;
using Rollbeat.Ads;
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>One ball of the ball shop.</summary>
public sealed class InfoShop : Behaviour
{
    public int id;
    public Node? iconLockBall;
    public bool isAds;
    public int iLock;

    public void LoadBall()
    {
        iLock = DATAMANAGER.instance?.getLockBall(id) ?? 0;
        iconLockBall?.SetActive(iLock != 1);
    }

    public void BallClick()
    {
        AUDIOMANAGER.ins?.ClipClickBall();
        ShopManager.instance?.SetFrameInBall(iLock, vtBall(), this);
    }

    public void BuyClick()
    {
        if (isAds)
        {
            ADSMANAGER.instance?.ShowAds_Reward_UnlockBall(this);
            return;
        }
        var data = DATAMANAGER.instance;
        if (data != null && data.isUnlockBall(id, ShopManager.BallPrice)) BuyDoneGem();
        else
        {
            MENUGAMEMANAGER.ins?.FailDiamond();
            MENUGAMEMANAGER.ins?.ShowNotEnoughDiamonds(ShopManager.BallPrice - (data?.getDiamond() ?? 0));
        }
    }

    public void BuyDoneGem()
    {
        iLock = 1;
        AUDIOMANAGER.ins?.ClipUnlockBall();
        ShopManager.instance?.BallOpen();
        iconLockBall?.SetActive(false);
    }

    public void BuyDoneAds()
    {
        iLock = 1;
        AUDIOMANAGER.ins?.ClipUnlockBall();
        ShopManager.instance?.BallOpen();
        DATAMANAGER.instance?.saveTogether(() =>
        {
            DATAMANAGER.instance.setUnlockBall(id);
            DATAMANAGER.instance.setBallSelected(id);
        });
        iconLockBall?.SetActive(false);
    }

    public Vector3 vtBall() => node.position;
}
