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
    public void UnlockLevel(InfoLevel cell) => cell.UnlockLevel();
    public void PlayRewardSound() => world.Get<AUDIOMANAGER>()?.ClipUnlockSong();
    public void AddDiamonds(int amount) => world.Get<DATAMANAGER>()?.setDiamondPlus(amount);
    public void MenuDiamondsRewarded() => world.Get<MENUGAMEMANAGER>()?.RewardDiamondDone();
    public void UnlockBall(InfoShop cell) => cell.BuyDoneAds();
    public void ContinueRun() => world.Get<EndGameManager>()?.ContinuesNow();
    public void DoubleDiamonds() => world.Get<EndGameManager>()?.x2DiamondOnly_Done();
    public void ShowMenuNoVideo() => world.Get<MENUGAMEMANAGER>()?.Auto_ShowConnectFail_MenuGame();
    public void ShowLevelEndNoVideo() => world.Get<EndGameManager>()?.ShowConnectFail();
}
