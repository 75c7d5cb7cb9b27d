using System.Numerics;
using Rollbeat.Ads;
using Rollbeat.Audio;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Core;
using Rollbeat.Skin;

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

        var game = Ui.Rect(canvas, "GAME", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        game.SetActive(false);
        Node View(string name, bool active)
        {
            var n = Ui.Rect(game, name, 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
            n.SetActive(active);
            return n;
        }
        var gameplayView = View("GamePlay", false);
        var menuView = View("Menu", true);
        var endView = View("EndGame", false);

        // The loading cover catches the pointer: nothing under it can be pressed while a level loads.
        var coverSprite = Ui.Sprite(game, "Loading", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, CoverSprites.Cover, Color4.Clear, catchPointer: true);
        var cover = coverSprite.node;
        cover.SetActive(false);
        var helpSprite = Ui.Sprite(cover, "Help", 0, 80, 600, 600, CoverSprites.Help, Color4.Clear);
        var helpText = Ui.Text(helpSprite.node, "HelpLine", 0, -250, 600, 60, "DRAG TO ROLL INTO YOUR COLOUR", 32, Color4.Clear, bold: true);
        FadeWith.Attach(helpText.node, helpSprite);
        var txt = Ui.Text(cover, "LoadingText", 0, -420, 680, 60, "", 34, Color4.Clear, bold: true);

        var startCanvas = w.CreateNode("StartCover");
        var startCanvasUi = startCanvas.AddComponent<UiCanvas>();
        startCanvasUi.sortOrder = 100;
        // The menu is painted under the cover as it will first show, with the level card under a resting pointer grown.
        startCanvasUi.hoverThrough = true;
        var startFace = Ui.Sprite(startCanvas, "Face", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, CoverSprites.Cover, catchPointer: true).node;
        Ui.Text(startFace, "Title", 0, 120, 700, 120, "ROLLBEAT", 96, bold: true);
        Ui.Text(startFace, "Subtitle", 0, 20, 700, 60, "roll to the beat", 36, new Color4(0.75f, 0.85f, 1f, 0.9f));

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
        FocusRingLook.Attach(w);
        AudioSetup.Build(r);
        ContentView.Build(r);
        var loader = r.ASSETBUNDLE.GetComponent<LoadAssetbundles>()!;
        loader.contentServer = options.ContentServer;
        loader.redirectHosts = options.ContentRedirectHosts.ToArray();
        if (w.Get<Game>() is { } owner) ContentServerSettings.StartAhead(options.ContentServer, owner);
        GameplayView.Build(r);
        PauseView.Build(r);
        EndGameView.Build(r);
        MenuView.Build(r);
        AdsSetup.Build(r, new GameAdEffects(w), options.Ads, options.AdFillRate, options.Seed, demo: options.Autoplay, prepareAds);
        if (options.Autoplay) new Autopilot(w).Attach();

        // The loading cover draws over every view.
        cover.SetParent(game);

        var seq = startCanvas.AddComponent<LoadDataOpenGame>();
        seq.DATA = r.DATA; seq.ADS = r.ADS; seq.SFX = r.SFX; seq.MUSIC = r.MUSIC; seq.ASSETBUNDLE = r.ASSETBUNDLE; seq.GAME = r.GAME;
        if (options.DropPath != null) ScriptedDrop.Attach(r, options);
        if (options.DriveHints) DriveHints.Attach(r, options);
        else LaunchDirector.Attach(r, options);
        return r;
    }
}
