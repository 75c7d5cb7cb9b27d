using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.Core;

/// <summary>
/// For a driver outside the process that plays through real window input: prints, as "hint" lines on
/// stdout, what a player would press next. In the menu it names the level's play button, during the
/// run the ball's x and the x the autopilot steers for (the driver drags by the difference), and on
/// the results the home button. Back in the menu it prints the diamond total and the level's best
/// score as the menu shows them, and quits. Coordinates are virtual-screen pixels (720x1280).
/// </summary>
public sealed class DriveHints : Behaviour
{
    private enum Phase { WaitMenu, Playing, Results, Home, Done }

    private Phase _phase;
    private double _since, _lastTap = -10;
    private SceneRefs _scene = null!;
    private readonly Autopilot _pilot = new();
    private readonly InputState _scratch = new();
    private string _lastBall = "";
    private int Level => GameOptions.Current.Level ?? 1;

    public static void Attach(SceneRefs scene)
    {
        var d = scene.World.CreateNode("DriveHints").AddComponent<DriveHints>();
        d._scene = scene;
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

    private InfoLevel? Cell => MENUGAMEMANAGER.ins?.node.GetComponentsInChildren<InfoLevel>().FirstOrDefault(c => c.id == Level && c.node.InWorld);

    private void Hook(InputState _)
    {
        if (_phase != Phase.Playing) return;
        // The autopilot plans on a scratch pointer; the driver outside turns the plan into real input.
        _pilot.Steer(_scratch);
        var ball = PlayerController.instance;
        if (ball == null) return;
        var line = FormattableString.Invariant($"hint ball {(ball.isStartGame ? 1 : 0)} {(ball.isRun && CameraFollow.isCameraRun ? 1 : 0)} {ball.node.position.X:0.0} {_pilot.TargetX:0.0}");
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
                var panel = EndGameManager.instance?.ShowOBJEndGame;
                if (panel is { activeInHierarchy: true } && MathF.Abs(panel.localPosition.Y) < 1) { Say("hint results"); Enter(Phase.Results); }
                break;
            case Phase.Results:
                if (world.Time.time - _since < 2.5) return;
                if (_scene.MenuView.activeInHierarchy && !_scene.GameplayView.activeInHierarchy) { Enter(Phase.Home); return; }
                TapEvery(EndGameManager.instance?.ShowOBJEndGame?.Find("ButtonHome"), 1.0);
                break;
            case Phase.Home:
                // The diamond total counts up for a second after the return.
                if (world.Time.time - _since < 1.8) return;
                var menu = MENUGAMEMANAGER.ins;
                Say($"E2E menu diamonds={menu?.txtDiamondMenu?.text} best={Cell?.BESTSCORE?.text}");
                Game.Current.Quit(0);
                Enter(Phase.Done);
                break;
        }
    }
}
