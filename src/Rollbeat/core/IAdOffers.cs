namespace Rollbeat.Core;

/// <summary>
/// The ads the screens offer the player (rewarded videos and the level end's interstitial); the ad manager
/// answers through the world, so the level list, the shop and the level end need not know it.
/// </summary>
public interface IAdOffers
{
    void ShowAds_Reward_UnlockLevel(int idLevel);
    void ShowAds_Reward_UnlockBall(int idBall);
    void ShowAds_Reward_20Diamond_MenuGame();
    void ShowAds_Reward_Continues();
    void ShowAds_Reward_x2Diamond_Only();
    void ShowAds_Video_EndGame();
}
