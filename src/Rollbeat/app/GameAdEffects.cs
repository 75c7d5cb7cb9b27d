/*
 * Carries out the outcome of an ad on the game by passing each IAdEffects call to a manager,
 * looked up in the world at the moment of the call rather than held. GameplayScene can therefore
 * create it while the managers are still inactive. A call whose manager is absent does nothing.
 * Level and ball rewards go to a cell in the menu instead, found by id through Cell.
 */
using Rollbeat.Ads;
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.App;

/// <summary>The ad effects on the game's own managers, each found through the world if it is there.</summary>
public sealed class GameAdEffects(World world) : IAdEffects
{
    public void StartUpDone() => world.Get<LoadDataOpenGame>()?.LoadDataDone();
    public void ShowResults() => world.Get<EndGameManager>()?.caluEndGame();
    public void UnlockLevel(int levelId)
    {
        // Cell is null both when no live cell has this id and when the menu manager itself is
        // absent; either way only the log line remains of the reward.
        if (Cell<InfoLevel>(c => c.id == levelId) is { } cell) cell.UnlockLevel();
        else Log.Write("ads: the level cell to unlock is gone; reward not applied");
    }
    public void PlayRewardSound() => world.Get<AUDIOMANAGER>()?.ClipUnlockSong();
    public void AddDiamonds(int amount) => world.Get<DATAMANAGER>()?.setDiamondPlus(amount);
    public void MenuDiamondsRewarded() => world.Get<MENUGAMEMANAGER>()?.RewardDiamondDone();
    public void UnlockBall(int ballId)
    {
        // Shop cells are searched even while the shop is hidden, so the ball unlocks whichever
        // menu page is showing.
        if (Cell<InfoShop>(c => c.id == ballId) is { } cell) cell.BuyDoneAds();
        else Log.Write("ads: the ball cell to unlock is gone; reward not applied");
    }
    public void ContinueRun() => world.Get<EndGameManager>()?.ContinuesNow();
    public void DoubleDiamonds() => world.Get<EndGameManager>()?.x2DiamondOnly_Done();
    public void ShowMenuNoVideo() => world.Get<MENUGAMEMANAGER>()?.Auto_ShowConnectFail_MenuGame();
    /// <summary>A live cell of the menu (the level list or the shop, shown or not).</summary>
    private T? Cell<T>(Func<T, bool> match) where T : Behaviour =>
        world.Get<MENUGAMEMANAGER>()?.node.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault(c => !c.node.IsDestroyed && match(c));

    public void ShowLevelEndNoVideo() => world.Get<EndGameManager>()?.ShowConnectFail();
    public void FindLevel(int levelId) => world.Get<MENUGAMEMANAGER>()?.ShowLevelInList(levelId);
}
