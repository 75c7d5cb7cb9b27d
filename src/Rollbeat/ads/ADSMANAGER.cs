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

namespace Rollbeat.Ads;

/// <summary>Where the game meets the ad SDK: keeps an interstitial and a rewarded video loaded and turns their reports into game actions.</summary>
public sealed class ADSMANAGER : Behaviour
{
    public static ADSMANAGER? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    public void RequestInterstitial() { }
    public void RequestRewardBasedVideo() { }
    public void ShowAds_Video_OpenGame() { }
    public void ShowAds_Video_EndGame() { }
    public void ShowAds_Reward_UnlockLevel(InfoLevel infoLevel) { }
    public void ShowAds_Reward_20Diamond_MenuGame() { }
    public void ShowAds_Reward_UnlockBall(InfoShop infoShop) { }
    public void ShowAds_Reward_Continues() { }
    public void ShowAds_Reward_x2Diamond_Only() { }
    public void ShowAds_Reward_x2Diamond_Online() { }
}
