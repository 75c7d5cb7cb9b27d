using Rollbeat.Ads;
using Rollbeat.Audio;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;

namespace Rollbeat.Core;

/// <summary>
/// The class-wide values a run of the game starts from. A process normally runs one game; tests run
/// many in turn, so each new game puts these back as a fresh launch would find them.
/// </summary>
public static class GameStatics
{
    public static void ResetForNewGame()
    {
        DATAMANAGER.instance = null;
        DATAMANAGER.listLevels.Clear();
        DATAMANAGER.strData = "";
        DATAMANAGER.catalogueError = null;
        GameplayScene.ClearCurrent();
        LoadDataOpenGame.instance = null;
        LoadDataOpenGame.ClearListeners();
        ADSMANAGER.instance = null;
        AUDIOMANAGER.ins = null;
        AUDIOMANAGER.isOnAudio = true;
        MUSICMANAGER.ins = null;
        MUSICMANAGER.isOnMusic = true;
        LoadAssetbundles.instance = null;
        GAMEPLAYMANAGER.ins = null;
        PlayerController.instance = null;
        PlayerController.vSpeed = 0;
        CameraFollow.instance = null;
        CameraFollow.isCameraRun = false;
        BgConvert.ins = null;
        BgConvert.idBG = 1;
        EndGameManager.instance = null;
        MENUGAMEMANAGER.ins = null;
        ShopManager.instance = null;
        SettingManager.instance = null;
        GAMEMANAGER.ins = null;
    }
}
