/*
 * Passes ad outcomes on to the manager or cell that carries them out, and keeps no state itself.
 * Managers are looked up through their static instance at the moment of the call, so an absent one
 * makes the call do nothing instead of throwing. The cell operations act directly on the cell
 * passed in.
 */
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;

namespace Rollbeat.Ads;

/// <summary>The ad effects on the game's own managers, each reached through its shared instance if it is there.</summary>
public sealed class GameAdEffects : IAdEffects
{
    public void StartUpDone() => LoadDataOpenGame.instance?.LoadDataDone();
    public void ShowResults() => EndGameManager.instance?.caluEndGame();
    public void UnlockLevel(InfoLevel cell) => cell.UnlockLevel();
    public void PlayRewardSound() => AUDIOMANAGER.ins?.ClipUnlockSong();
    /// <summary>
    /// With no data manager present the amount is dropped, not kept for later.
    /// </summary>
    public void AddDiamonds(int amount) => DATAMANAGER.instance?.setDiamondPlus(amount);
    public void MenuDiamondsRewarded() => MENUGAMEMANAGER.ins?.RewardDiamondDone();
    public void UnlockBall(InfoShop cell) => cell.BuyDoneAds();
    public void ContinueRun() => EndGameManager.instance?.ContinuesNow();
    public void DoubleDiamonds() => EndGameManager.instance?.x2DiamondOnly_Done();
    public void ShowMenuNoVideo() => MENUGAMEMANAGER.ins?.Auto_ShowConnectFail_MenuGame();
    public void ShowLevelEndNoVideo() => EndGameManager.instance?.ShowConnectFail();
}
