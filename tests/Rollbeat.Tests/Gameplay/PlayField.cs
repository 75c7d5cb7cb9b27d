using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// A booted game on the gameplay view with a small map in place and the ball armed, as the level
/// play manager leaves it: the test then plays it with the scripted pointer or the autopilot.
/// </summary>
internal sealed class PlayField : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneRefs Scene;
    public readonly Node Map;

    public PlayerController Ball => World.Get<PlayerController>()!;
    public CameraFollow Camera => World.Get<CameraFollow>()!;
    public World World => Host.World;
    public float BallX => Ball.node.localPosition.X;
    public float BallY => Ball.node.localPosition.Y;

    private PlayField(HeadlessHost host, SceneRefs scene, Node map)
    {
        Host = host; Scene = scene; Map = map;
    }

    /// <summary>Boots, waits for the menu, shows the gameplay view, places the map and arms the ball.</summary>
    public static PlayField Start(Func<RowTemplateSet, Node> buildMap, float speed = 600, bool autopilot = false, Action<Prefs>? seed = null)
    {
        var host = TestGame.Start(o => o.Autoplay = autopilot, seedPrefs: seed);
        // The menu's start-up sequence wakes every manager; play starts once its cover is gone.
        host.Until("start-up reaches the menu", () => host.World.Get<SceneRefs>() is { StartCover.IsDestroyed: true }, 10);
        if (host.World.Get<SceneRefs>() == null || host.World.Get<DATAMANAGER>() == null) throw new InvalidOperationException("start-up did not reach the menu");
        var scene = host.World.Get<SceneRefs>()!;
        scene.MenuView.SetActive(false);
        scene.GameplayView.SetActive(true);
        var template = buildMap(RowTemplateSet.Build());
        var map = host.World.Instantiate(template, scene.World3D);
        var ball = host.World.Get<PlayerController>()!;
        ball.getDataPlayLevel(speed);
        ball.getListMap(map.children.ToList());
        host.World.Get<BgConvert>()!.LoadBG();
        ball.isStartGame = true;
        host.Frame();
        return new PlayField(host, scene, map);
    }

    /// <summary>A map from rows made by <paramref name="add"/> (y of the first row 600, then every 400), first ten shown.</summary>
    public static Node MapOf(RowTemplateSet t, params Func<RowTemplateSet, Node, float, Node>[] add)
    {
        var map = new Node("map_test");
        for (int i = 0; i < add.Length; i++) add[i](t, map, 600 + 400 * i);
        GeneratedTrack.ApplyFirstTen(map);
        return map;
    }

    public Node Row(int index) => Map.GetChild(index);

    /// <summary>A copy of a row template under the map at (x, y), named and tagged as the recorder does for <paramref name="colour"/>.</summary>
    public static Node Put(Node map, Node template, float x, float y, int colour = 1)
    {
        var row = World.CopyDetached(template);
        row.SetParent(map);
        row.localPosition = new Vector3(x, y, template.localPosition.Z);
        row.name = $"{map.childCount}_row";
        if (row.layer == 11)
            foreach (var c in row.children) c.tag = c.name == colour.ToString() ? "balltrue" : "ballfalse";
        if (row.layer == 9) row.GetChild(0).tag = row.GetChild(0).name == colour.ToString() ? "balltrue_1" : "ballfalse";
        return row;
    }

    /// <summary>A gate giving <paramref name="colour"/>, turned as the recorder turns it.</summary>
    public static Node PutGate(RowTemplateSet t, Node map, float y, int colour)
    {
        var gate = Put(map, t.ConvertB, 0, y);
        gate.localEulerAngles = new Vector3(-15, 0, 0);
        gate.GetComponent<InfoConvert>()!.idColorConver = colour;
        return gate;
    }

    /// <summary><paramref name="count"/> one-ball rows of colour 1 in the middle of the track, 400 apart from y = 600.</summary>
    public static Node Straight(RowTemplateSet t, int count, Action<Node>? more = null)
    {
        var map = new Node("map_test");
        for (int i = 0; i < count; i++) Put(map, t.OneBall_1, 0, 600 + 400 * i);
        more?.Invoke(map);
        GeneratedTrack.ApplyFirstTen(map);
        return map;
    }

    /// <summary>Starts the run with a press in the middle and keeps the finger there.</summary>
    public void Go() => Press(360);

    /// <summary>Holds the finger where the ball is at track x.</summary>
    public void SteerTo(float trackX) => DragTo(ScreenXFor(trackX));

    /// <summary>Presses at screen x, which also starts the run when the ball is armed.</summary>
    public void Press(float screenX) => Host.PointerDown(new Vector2(screenX, 900));
    public void DragTo(float screenX) => Host.PointerMove(new Vector2(screenX, 900));
    public void Release() => Host.PointerUp();

    /// <summary>Screen x that puts the ball at track x, for a press made at screen 360 with the ball at 0.</summary>
    public static float ScreenXFor(float trackX) => 360 + trackX * 0.85f;

    /// <summary>Runs frames until the ball has passed track y (or the time is up).</summary>
    public void RunUntilBallY(float y, double maxSeconds = 10) => Host.RunUntil(() => BallY >= y, maxSeconds);

    public void Dispose() => Host.Dispose();
}
