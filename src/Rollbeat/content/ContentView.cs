using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Content;

/// <summary>
/// Puts the content loader on its holder and the level play manager on the gameplay view, builds the
/// network error panel over the loading cover, and teaches the resources to read map templates.
/// </summary>
public static class ContentView
{
    public static void Build(SceneRefs r)
    {
        Resources.RegisterLoader<Node>(LoadMapTemplate);

        var panel = BuildErrorNetwork(r.LoadingCover);
        r.ErrorNetwork = panel;

        var loader = r.ASSETBUNDLE.AddComponent<LoadAssetbundles>();
        loader.txtLoading = r.LoadingText;
        loader.ErrorNetwork = panel;
        loader.DownloadBar = BuildDownloadBar(r.LoadingCover, r.LoadingText.node.localPosition.Y - 56);
        // A way home while a level downloads, shown with the bar.
        Button(loader.DownloadBar.node.parent!, "DownloadHome", "HOME", ContentSprites.SecondaryButton, -110, 300, 84, Color4.White)
            .OnClick(() => r.World.Get<LoadAssetbundles>()?.CancelAndGoHome());

        var gm = r.GameplayView.AddComponent<GAMEPLAYMANAGER>();
        gm.GAMEMENU = r.MenuView;
        gm.ENDGAME = r.EndGameView;
        gm.ErrorNetwork = panel;
        gm.TUTORIALS = r.Tutorials;
        gm.ObjLoading = r.LoadingCoverSprite;
        gm.SprHelp = r.HelpSprite;
        gm.txtLoading = r.LoadingText;

        panel.FindPath("Card/Retry")!.GetComponent<UiButton>()!.OnClick(() => r.World.Get<LoadAssetbundles>()?.RetryButton());
        panel.FindPath("Card/Home")!.GetComponent<UiButton>()!.OnClick(() => r.World.Get<GAMEPLAYMANAGER>()?.ABBackHome());
    }

    /// <summary>A map template from assets/ ("Map/map_3" is assets/Map/map_3.json), or null when there is none.</summary>
    private static Node? LoadMapTemplate(string path)
    {
        var file = Resources.FindFile(path, ".json");
        return file == null ? null : MapFile.Read(File.ReadAllText(file));
    }

    /// <summary>A slim bar under the loading text that fills as a level downloads; shown only while it does.</summary>
    private static UiSprite BuildDownloadBar(Node parent, float y)
    {
        var track = Ui.Sprite(parent, "DownloadBar", 0, y, 480, 14, ContentSprites.BarTrack).node;
        var fill = Ui.Sprite(track, "Fill", 0, 0, 480, 14, ContentSprites.BarFill);
        fill.fill = 0;
        track.SetActive(false);
        return fill;
    }

    /// <summary>The panel shown when a level's content could not be fetched: retry, or go home.</summary>
    private static Node BuildErrorNetwork(Node parent)
    {
        var dim = Ui.Sprite(parent, "ErrorNetwork", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, ContentSprites.Dim, Color4.Clear, catchPointer: true);
        var panel = dim.node;
        panel.AddComponent<PanelFadeIn>().sprite = dim;

        var card = Ui.Sprite(panel, "Card", 0, 20, 620, 640, ContentSprites.Card, catchPointer: true).node;
        Ui.Sprite(card, "Badge", 0, 210, 170, 170, ContentSprites.Badge);

        var words = panel.AddComponent<NetworkErrorPanel>();
        words.txtTitle = Ui.Text(card, "Title", 0, 85, 560, 70, "", 52, Color4.White, bold: true);
        words.txtMessage = Ui.Text(card, "Message", 0, -5, 560, 110, "", 29, new Color4(0.8f, 0.84f, 1f, 0.95f));
        words.txtMessage.wrap = true;
        words.Explain(LoadFailure.NoConnection);

        Button(card, "Retry", "RETRY", ContentSprites.PrimaryButton, -135, 440, 104, Color4.White);
        Button(card, "Home", "HOME", ContentSprites.SecondaryButton, -250, 440, 90, Color4.White);

        panel.SetActive(false);
        return panel;
    }

    /// <summary>A face with its caption set a little above the middle.</summary>
    private static UiButton Button(Node parent, string name, string text, SpriteDef face, float y, float w, float h, Color4 textColour)
    {
        var b = Ui.Button(parent, name, 0, y, w, h, face, null);
        Ui.Text(b.node, "Label", 0, 3, w, h, text, 40, textColour, bold: true);
        return b;
    }
}
