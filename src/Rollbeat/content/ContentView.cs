using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>Puts the content loader on its holder and the level play manager on the gameplay view.</summary>
public static class ContentView
{
    public static void Build(SceneRefs r)
    {
        var loader = r.ASSETBUNDLE.AddComponent<LoadAssetbundles>();
        loader.txtLoading = r.LoadingText;
        var gm = r.GameplayView.AddComponent<GAMEPLAYMANAGER>();
        gm.GAMEMENU = r.MenuView;
        gm.ENDGAME = r.EndGameView;
        gm.ObjLoading = r.LoadingCoverSprite;
        gm.SprHelp = r.HelpSprite;
        gm.txtLoading = r.LoadingText;
    }
}
