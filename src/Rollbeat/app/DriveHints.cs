using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>
/// For a driver outside the process that plays through real window input: prints, as "hint" lines on
/// stdout, what a player would press next. In the menu it names the level's play button, during the
/// run the ball's x and the x the autopilot steers for (the driver drags by the difference), and on
/// the results the home button. Back in the menu it prints the diamond total and the level's best
/// score as the menu shows them, and quits. Coordinates are virtual-screen pixels (720x1280).
/// After a tap hint it prints "hint held" in the frame that sees the press, so the driver lets go only
/// then: a press and release sent within one long frame would be no press at all.
/// </summary>
public sealed class DriveHints : Behaviour
{
    private enum Phase { WaitMenu, Playing, Results, Home, Done }

    private Phase _phase;
    private double _since, _lastTap = -10;
    private SceneRefs _scene = null!;
    private Autopilot _pilot = null!;
    private readonly InputState _scratch = new();
    private string _lastBall = "";
    private int Level = 1;

    public static void Attach(SceneRefs scene, GameOptions options)
    {
        var d = scene.World.CreateNode("DriveHints").AddComponent<DriveHints>();
        d._scene = scene;
        d.Level = options.Level ?? 1;
        d._pilot = new Autopilot(scene.World);
        scene.World.InputHook += d.Hook;
    }

    private static void Say(string line) { Console.Out.WriteLine(line); Console.Out.Flush(); }

    private void Enter(Phase p) { _phase = p; _since = world.Time.time; }

    private void TapEvery(Node? target, double seconds)
    {
        if (target == null || world.Time.time - _lastTap < seconds) return;
        var c = world.Ui.ScreenCenterOf(target);
        if (c == null) return;
        _lastTap = world.Time.time;
        Say(FormattableString.Invariant($"hint tap {c.Value.X:0} {c.Value.Y:0}"));
    }

    private InfoLevel? Cell => world.Get<MENUGAMEMANAGER>()?.node.GetComponentsInChildren<InfoLevel>().FirstOrDefault(c => c.id == Level && c.node.InWorld);

    private void Hook(InputState input)
    {
        if (_phase is Phase.WaitMenu or Phase.Results && input.PointerDown) Say("hint held");
        if (_phase != Phase.Playing) return;
        // The autopilot plans on a scratch pointer; the driver outside turns the plan into real input.
        _pilot.Steer(_scratch);
        var ball = world.Get<PlayerController>();
        if (ball == null) return;
        var line = FormattableString.Invariant($"hint ball {(ball.isStartGame ? 1 : 0)} {(ball.isRun && world.Get<CameraFollow>() is { isCameraRun: true } ? 1 : 0)} {ball.node.position.X:0.0} {_pilot.TargetX:0.0}");
        if (line != _lastBall) { _lastBall = line; Say(line); }
    }

    protected internal override void Update()
    {
        switch (_phase)
        {
            case Phase.WaitMenu:
                if (!_scene.StartCover.IsDestroyed) return;
                if (_scene.GameplayView.activeInHierarchy) { Enter(Phase.Playing); return; }
                if (!_scene.MenuView.activeInHierarchy) return;
                if (world.Time.time - _since > 0.5) TapEvery(Cell?.SprButtonPlay?.node, 1.0);
                break;
            case Phase.Playing:
                var panel = world.Get<EndGameManager>()?.ShowOBJEndGame;
                if (panel is { activeInHierarchy: true } && MathF.Abs(panel.localPosition.Y) < 1) { Say("hint results"); Enter(Phase.Results); }
                break;
            case Phase.Results:
                if (world.Time.time - _since < 2.5) return;
                if (_scene.MenuView.activeInHierarchy && !_scene.GameplayView.activeInHierarchy) { Enter(Phase.Home); return; }
                TapEvery(world.Get<EndGameManager>()?.ShowOBJEndGame?.Find("ButtonHome"), 1.0);
                break;
            case Phase.Home:
                // The diamond total counts up for a second after the return.
                if (world.Time.time - _since < 1.8) return;
                var menu = world.Get<MENUGAMEMANAGER>();
                Say($"E2E menu diamonds={menu?.txtDiamondMenu?.text} best={Cell?.BESTSCORE?.text}");
                world.Get<Game>()!.Quit(0);
                Enter(Phase.Done);
                break;
        }
    }
}
