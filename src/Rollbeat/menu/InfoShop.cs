/*
 * Keeps one ball's entry in the shop in step with its lock state, passes clicks to ShopManager and
 * carries out a purchase by diamonds or by a rewarded ad. LoadBall reads the state into iLock,
 * which BallClick then hands on. BuyClick reaches BuyDoneGem directly on the diamond path; on the
 * ad path it only starts the offer and returns, and BuyDoneAds is the separate completion step.
 */
using System.Numerics;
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
    /// <summary>
    /// 1 means unlocked and hides the lock icon; LoadBall falls back to 0 when no DATAMANAGER is
    /// registered.
    /// </summary>
    public int iLock;

    public void LoadBall()
    {
        iLock = world.Get<DATAMANAGER>()?.getLockBall(id) ?? 0;
        iconLockBall?.SetActive(iLock != 1);
    }

    public void BallClick()
    {
        world.Get<AUDIOMANAGER>()?.ClipClickBall();
        world.Get<ShopManager>()?.SetFrameInBall(iLock, vtBall(), this);
    }

    public void BuyClick()
    {
        if (isAds)
        {
            world.Get<IAdOffers>()?.ShowAds_Reward_UnlockBall(id);
            return;
        }
        var data = world.Get<DATAMANAGER>();
        if (data != null && data.isUnlockBall(id, ShopManager.BallPrice)) BuyDoneGem();
        else
        {
            world.Get<MENUGAMEMANAGER>()?.FailDiamond();
            // Without a data manager the balance counts as 0, so the whole price is reported
            // missing.
            world.Get<MENUGAMEMANAGER>()?.ShowNotEnoughDiamonds(ShopManager.BallPrice - (data?.getDiamond() ?? 0));
        }
    }

    public void BuyDoneGem()
    {
        iLock = 1;
        world.Get<AUDIOMANAGER>()?.ClipUnlockBall();
        world.Get<ShopManager>()?.BallOpen();
        // The lock and price go first: the caption is placed clear of what still reads.
        iconLockBall?.SetActive(false);
        Celebration.Play(world, node, Celebration.BallCaption);
    }

    public void BuyDoneAds()
    {
        iLock = 1;
        world.Get<AUDIOMANAGER>()?.ClipUnlockBall();
        world.Get<ShopManager>()?.BallOpen();
        iconLockBall?.SetActive(false);
        Celebration.Play(world, node, Celebration.BallCaption);
        // Unlock and selection are written within one saveTogether call; BuyDoneGem itself writes
        // nothing to DATAMANAGER.
        world.Get<DATAMANAGER>()?.saveTogether(() =>
        {
            world.Get<DATAMANAGER>()!.setUnlockBall(id);
            world.Get<DATAMANAGER>()!.setBallSelected(id);
        });
    }

    public Vector3 vtBall() => node.position;
}
