using System.Numerics;
using Rollbeat.Ads;
using Rollbeat.Audio;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>
/// Builds the "Gameplay" scene the way an editor would have laid it out: the manager holders (inactive
/// until the start-up sequence wakes them), the 3D world, the views under one canvas, the loading cover,
/// the start-up cover and the overlay. Each subsystem's view builder then fills in its own part.
/// </summary>
public static class GameplayScene
{
    /// <param name="prepareAds">Runs on the ad manager before it wakes (tests put a scripted SDK in there).</param>
    public static SceneRefs Build(World w, GameOptions options, Action<ADSMANAGER, SceneRefs>? prepareAds = null)
    {
        var managers = w.CreateNode("Managers");
        Node Holder(string name) { var n = w.CreateNode(name, managers); n.SetActive(false); return n; }

        var world3d = w.CreateNode("World3D");
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>().sortOrder = 0;
        UiRect.Of(canvas).size = new Vector2(InputState.VirtualWidth, InputState.VirtualHeight);

        var game = w.CreateNode("GAME", canvas);
        UiRect.Of(game).size = new Vector2(InputState.VirtualWidth, InputState.VirtualHeight);
        game.SetActive(false);
        Node View(string name, bool active)
        {
            var n = w.CreateNode(name, game);
            UiRect.Of(n).size = new Vector2(InputState.VirtualWidth, InputState.VirtualHeight);
            n.SetActive(active);
            return n;
        }
        var gameplayView = View("GamePlay", false);
        var menuView = View("Menu", true);
        var endView = View("EndGame", false);

        var cover = View("Loading", false);
        var coverSprite = cover.AddComponent<UiSprite>();
        coverSprite.sprite = CoreSprites.Cover;
        coverSprite.color = Color4.Clear;
        var help = w.CreateNode("Help", cover);
        UiRect.Of(help).size = new Vector2(600, 600);
        help.localPosition = new Vector3(0, 80, 0);
        var helpSprite = help.AddComponent<UiSprite>();
        helpSprite.sprite = CoreSprites.Help;
        helpSprite.color = Color4.Clear;
        helpSprite.raycastTarget = false;
        var helpLine = w.CreateNode("HelpLine", help);
        UiRect.Of(helpLine).size = new Vector2(600, 60);
        helpLine.localPosition = new Vector3(0, -250, 0);
        var helpText = helpLine.AddComponent<UiText>();
        helpText.text = "DRAG TO ROLL INTO YOUR COLOUR";
        helpText.fontSize = 32;
        helpText.bold = true;
        helpText.color = Color4.Clear;
        FadeWith.Attach(helpLine, helpSprite);
        var loadingText = w.CreateNode("LoadingText", cover);
        UiRect.Of(loadingText).size = new Vector2(680, 60);
        loadingText.localPosition = new Vector3(0, -420, 0);
        var txt = loadingText.AddComponent<UiText>();
        txt.fontSize = 34;
        txt.bold = true;
        txt.color = Color4.Clear;

        var startCanvas = w.CreateNode("StartCover");
        startCanvas.AddComponent<UiCanvas>().sortOrder = 100;
        var startFace = w.CreateNode("Face", startCanvas);
        UiRect.Of(startFace).size = new Vector2(InputState.VirtualWidth, InputState.VirtualHeight);
        startFace.AddComponent<UiSprite>().sprite = CoreSprites.Cover;
        var title = w.CreateNode("Title", startFace);
        UiRect.Of(title).size = new Vector2(700, 120);
        title.localPosition = new Vector3(0, 120, 0);
        var tt = title.AddComponent<UiText>();
        tt.text = "ROLLBEAT";
        tt.fontSize = 96;
        tt.bold = true;
        var sub = w.CreateNode("Subtitle", startFace);
        UiRect.Of(sub).size = new Vector2(700, 60);
        sub.localPosition = new Vector3(0, 20, 0);
        var st = sub.AddComponent<UiText>();
        st.text = "roll to the beat";
        st.fontSize = 36;
        st.color = new Color4(0.75f, 0.85f, 1f, 0.9f);

        var overlay = w.CreateNode("Overlay");
        overlay.AddComponent<UiCanvas>().sortOrder = 200;

        var r = new SceneRefs
        {
            World = w, Canvas = canvas, GAME = game, MenuView = menuView, GameplayView = gameplayView, EndGameView = endView,
            LoadingCover = cover, LoadingCoverSprite = coverSprite, HelpSprite = helpSprite, LoadingText = txt,
            DATA = Holder("DATA"), ADS = Holder("ADS"), SFX = Holder("SFX"), MUSIC = Holder("MUSIC"), ASSETBUNDLE = Holder("ASSETBUNDLE"),
            StartCover = startCanvas, Overlay = overlay, World3D = world3d,
        };

        var data = r.DATA.AddComponent<DATAMANAGER>();
        data.AssetData = Resources.LoadText("levels") ?? "";
        data.DiamondsSpent += () => w.Get<MENUGAMEMANAGER>()?.UpDiamond();

        w.Register(r);
        AudioSetup.Build(r);
        ContentView.Build(r);
        r.ASSETBUNDLE.GetComponent<LoadAssetbundles>()!.contentServer = options.ContentServer;
        GameplayView.Build(r);
        EndGameView.Build(r);
        MenuView.Build(r);
        AdsSetup.Build(r, new GameAdEffects(w), options.Ads, options.AdFillRate, options.Seed, demo: options.Autoplay, prepareAds);
        if (options.Autoplay) new Autopilot(w).Attach();

        // The loading cover draws over every view.
        cover.SetParent(game);

        var seq = startCanvas.AddComponent<LoadDataOpenGame>();
        seq.DATA = r.DATA; seq.ADS = r.ADS; seq.SFX = r.SFX; seq.MUSIC = r.MUSIC; seq.ASSETBUNDLE = r.ASSETBUNDLE; seq.GAME = r.GAME;
        if (options.DriveHints) DriveHints.Attach(r, options);
        else LaunchDirector.Attach(r, options);
        return r;
    }
}
