using System.Numerics;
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

    public static MenuPlayer Start(Action<GameOptions>? configure = null, Action<Prefs>? seed = null, string? dataDir = null)
    {
        var host = TestGame.Start(configure, dataDir, seed);
        bool done = false;
        LoadDataOpenGame.StartUpDone += () => done = true;
        host.RunUntil(() => done, 4);
        // Without an ad provider that answers, the start-up cover would stay; lift it as the interstitial's close would.
        if (!done) LoadDataOpenGame.instance?.LoadDataDone();
        host.Frame();
        return new MenuPlayer(host);
    }

    public MENUGAMEMANAGER Menu => MENUGAMEMANAGER.ins!;
    public DATAMANAGER Data => DATAMANAGER.instance!;
    public Prefs Prefs => Host.Game.Prefs;
    public World World => Host.World;

    public List<InfoLevel> Cells => Menu.scrollAreaNormal!.content.children.Select(c => c.GetComponent<InfoLevel>()!).ToList();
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
    public void TapCell(int id)
    {
        var cell = Cell(id);
        var area = Menu.scrollAreaNormal!;
        var areaCenter = World.Ui.ScreenCenterOf(area.node)!.Value;
        Host.PointerMove(areaCenter);
        for (int i = 0; i < 40 && !WhollyInList(cell); i++)
        {
            var c = World.Ui.ScreenCenterOf(cell.node)!.Value;
            Host.Wheel(c.Y > areaCenter.Y ? -1 : 1);
        }
        Assert.True(WhollyInList(cell), $"cell {id} could not be scrolled into view");
        Tap(cell.SprBGLevel!.node);
    }

    private bool WhollyInList(InfoLevel cell)
    {
        var items = World.Ui.Build();
        var body = items.First(i => i.Graphic.node == cell.SprBGLevel!.node);
        var clip = body.Clip!.Value;
        var b = body.Bounds;
        return b.Y >= clip.Y - 0.5f && b.Y + b.W <= clip.Y + clip.W + 0.5f;
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);
    public void PressEscape() => Host.PressKey(Key.Escape);

    public List<string> Texts() => Host.VisibleTexts();

    public void Dispose() => Host.Dispose();
}
