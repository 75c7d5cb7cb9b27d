using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Menu;

/// <summary>A player in front of the menu: boots to the level list and finds and taps what is on screen.</summary>
public sealed class MenuPlayer : IDisposable
{
    public readonly HeadlessHost Host;

    private MenuPlayer(HeadlessHost host) { Host = host; }

    /// <param name="levels">A level data text to use instead of the shipped one.</param>
    public static MenuPlayer Start(Action<GameOptions>? configure = null, Action<Prefs>? seed = null, string? dataDir = null, string? levels = null,
        Action<ADSMANAGER, SceneRefs>? prepareAds = null)
    {
        // Log lines of an earlier game in this process do not count.
        Log.ClearTail();
        var host = TestGame.Start(configure, dataDir, seed, prepareAds);
        if (levels != null)
        {
            // The scene is built at the end of the first scene's last frame; its store wakes a frame later.
            Assert.True(host.RunUntil(() => host.World.Get<SceneRefs>() != null, 2), "the scene was not built");
            host.World.Get<SceneRefs>()!.DATA.GetComponent<DATAMANAGER>()!.AssetData = levels;
        }
        Assert.True(host.RunUntil(() => host.World.Get<LoadDataOpenGame>() != null, 2), "the start-up did not begin");
        bool done = false;
        host.World.Get<LoadDataOpenGame>()!.StartUpDone += () => done = true;
        host.RunUntil(() => done, 4);
        // Without an ad provider that answers, the start-up cover would stay; lift it as the interstitial's close would.
        if (!done) host.World.Get<LoadDataOpenGame>()?.LoadDataDone();
        host.Frame();
        return new MenuPlayer(host);
    }

    public MENUGAMEMANAGER Menu => World.Get<MENUGAMEMANAGER>()!;
    public ShopManager Shop => World.Get<ShopManager>()!;
    public SettingManager Settings => World.Get<SettingManager>()!;
    public DATAMANAGER Data => World.Get<DATAMANAGER>()!;
    public Prefs Prefs => Host.Game.Prefs;
    public World World => Host.World;

    /// <summary>The level cells in list order (the list's other items, such as section titles, left out).</summary>
    public List<InfoLevel> Cells => Menu.scrollAreaNormal!.content.children.Select(c => c.GetComponent<InfoLevel>()).OfType<InfoLevel>().ToList();
    public InfoLevel Cell(int id) => Cells.Single(c => c.id == id);

    public Node Find(string path) => World.Find(path) ?? throw new InvalidOperationException($"no node '{path}'");

    /// <summary>Taps a node where it is drawn; fails the test when it is not on screen or something covers it.</summary>
    public void Tap(Node n)
    {
        Assert.True(n.activeInHierarchy, $"'{n.name}' is not shown");
        var c = World.Ui.ScreenCenterOf(n);
        Assert.True(c != null, $"'{n.name}' is not drawn");
        var hit = World.Ui.HitTest(c!.Value);
        Assert.True(hit != null && IsInside(hit.node, n), $"'{n.name}' is covered by '{hit?.node.name}'");
        Host.Tap(c.Value);
    }

    public void Tap(string path) => Tap(Find(path));

    private static bool IsInside(Node hit, Node target)
    {
        for (var p = hit; p != null; p = p.parent) if (p == target) return true;
        for (var p = target; p != null; p = p.parent) if (p == hit) return true;
        return false;
    }

    /// <summary>Scrolls the level list with the mouse wheel until the cell is wholly in view, then taps it.</summary>
    public void TapCell(int id) => TapInList(Cell(id).SprBGLevel!.node);

    /// <summary>Scrolls the level list with the mouse wheel until an item's drawn body is wholly in view, then taps it.</summary>
    public void TapInList(Node body)
    {
        ScrollIntoView(body);
        Tap(body);
    }

    public void ScrollIntoView(Node body)
    {
        var area = Menu.scrollAreaNormal!;
        var areaCenter = World.Ui.ScreenCenterOf(area.node)!.Value;
        Host.PointerMove(areaCenter);
        for (int i = 0; i < 60 && !WhollyInList(body); i++)
        {
            var c = World.Ui.ScreenCenterOf(body)!.Value;
            Host.Wheel(c.Y > areaCenter.Y ? -1 : 1);
        }
        Assert.True(WhollyInList(body), $"'{body.parent?.name}/{body.name}' could not be scrolled into view");
    }

    private bool WhollyInList(Node node)
    {
        var items = World.Ui.Build();
        var body = items.First(i => i.Graphic.node == node);
        var clip = body.Clip!.Value;
        var b = body.Bounds;
        return b.Y >= clip.Y - 0.5f && b.Y + b.W <= clip.Y + clip.W + 0.5f;
    }

    /// <summary>The effects heard so far, by clip name, oldest first.</summary>
    public List<string> Sounds => World.Get<AUDIOMANAGER>()?.node.GetComponent<AudioSource>()?.OneShotLog ?? new List<string>();

    /// <summary>Chooses a level in the list and waits until the level play manager has it and the cover is up.</summary>
    public void PlayLevel(int id)
    {
        TapCell(id);
        Assert.True(Host.RunUntil(() => World.Get<GAMEPLAYMANAGER>()?.idSong == id && !Menu.node.activeSelf, 2), $"level {id} did not start");
        // The loading screen goes once the map is in place. A build without the level's map file still
        // gets the level's screen, as the loader would report it, so the level end can be played.
        var loader = World.Get<LoadAssetbundles>();
        Host.Until($"level {id} loads or its error panel shows", () => !Menu.OBJLoading!.activeSelf || loader?.ErrorNetwork?.activeSelf == true, 6);
        if (loader?.ErrorNetwork?.activeSelf == true)
        {
            loader.ErrorNetwork.SetActive(false);
            World.Get<GAMEPLAYMANAGER>()!.DownloadABDone();
        }
        Assert.True(Host.RunUntil(() => !Menu.OBJLoading!.activeSelf, 4), $"level {id} did not finish loading");
    }

    /// <summary>The ball hands over a run's result, as it does when it dies or wins.</summary>
    public void EndRun(int score, int stars, int diamonds, bool won)
    {
        // The ball stops as it does at a wrong ball or the win note, so a later touch does not set it off.
        if (World.Get<PlayerController>() is { } ball) { ball.isRun = false; ball.isStartGame = false; }
        var gm = World.Get<GAMEPLAYMANAGER>()!;
        gm.getDataEndGame(new RunResult(score, stars, diamonds));
        if (won) gm.EndGameWin(); else gm.EndGameLose();
        Host.Frame();
    }

    public Rollbeat.LevelEnd.EndGameManager End => World.Get<EndGameManager>()!;

    /// <summary>Waits until the results panel has slid into place.</summary>
    public void WaitForResults()
    {
        Assert.True(Host.RunUntil(() => End.ShowOBJEndGame!.activeInHierarchy && End.ShowOBJEndGame.localPosition.Y == 0, 3), "the results did not show");
    }

    /// <summary>From the results, home to the menu, waiting until the cover is gone.</summary>
    public void GoHome()
    {
        WaitForResults();
        Tap(End.ShowOBJEndGame!.FindPath("Card/ButtonHome")!);
        Assert.True(Host.RunUntil(() => Menu.node.activeInHierarchy && !Menu.OBJLoading!.activeSelf, 2), "did not get home");
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);
    public void PressEscape() => Host.PressKey(Key.Escape);

    public List<string> Texts() => Host.VisibleTexts();

    public void Dispose() => Host.Dispose();
}
