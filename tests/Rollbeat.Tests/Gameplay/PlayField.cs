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

    public PlayerController Ball => PlayerController.instance!;
    public CameraFollow Camera => CameraFollow.instance!;
    public World World => Host.World;
    public float BallX => Ball.node.localPosition.X;
    public float BallY => Ball.node.localPosition.Y;

    private PlayField(HeadlessHost host, SceneRefs scene, Node map)
    {
        Host = host; Scene = scene; Map = map;
    }

    /// <summary>Boots, waits for the menu, shows the gameplay view, places the map and arms the ball.</summary>
    public static PlayField Start(Func<RowTemplateSet, Node> buildMap, float speed = 600, bool autopilot = false)
    {
        var host = TestGame.Start(o => o.Autoplay = autopilot);
        // The menu's start-up sequence wakes every manager; play starts once its cover is gone.
        bool Ours() => GameplayScene.Current is { } c && c.World == host.World;
        host.RunUntil(() => Ours() && GameplayScene.Current!.StartCover.IsDestroyed, 10);
        if (!Ours() || DATAMANAGER.instance == null) throw new InvalidOperationException("start-up did not reach the menu");
        var scene = GameplayScene.Current!;
        scene.MenuView.SetActive(false);
        scene.GameplayView.SetActive(true);
        var template = buildMap(RowTemplateSet.Build());
        var map = host.World.Instantiate(template, scene.World3D);
        var ball = PlayerController.instance!;
        ball.getDataPlayLevel(speed);
        ball.getListMap(map.children.ToList());
        BgConvert.ins!.LoadBG();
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
