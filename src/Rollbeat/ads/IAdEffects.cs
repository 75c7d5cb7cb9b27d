namespace Rollbeat.Ads;

/// <summary>
/// What a finished ad does to the game, one operation per call the ad manager makes into another
/// manager. Everything here runs on the main loop.
/// </summary>
public interface IAdEffects
{
    /// <summary>The start-up interstitial is over: the start-up cover goes.</summary>
    void StartUpDone();
    /// <summary>The level-end interstitial is over: the results are computed and shown.</summary>
    void ShowResults();
    /// <summary>The level the video was asked for opens, as its cell shows it.</summary>
    void UnlockLevel(int levelId);
    void PlayRewardSound();
    void AddDiamonds(int amount);
    void MenuDiamondsRewarded();
    /// <summary>The ball the video was asked for is the player's and chosen, as its cell shows it.</summary>
    void UnlockBall(int ballId);
    void ContinueRun();
    void DoubleDiamonds();
    /// <summary>The menu's notice that no video is available.</summary>
    void ShowMenuNoVideo();
    /// <summary>The level end's notice that no video is available.</summary>
    void ShowLevelEndNoVideo();
    /// <summary>The player followed an ad's call to find a level: the level list scrolls to it and marks it.</summary>
    void FindLevel(int levelId);
}
