using Rollbeat.Content;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>
/// Carries out what the command line asked of a launch: with --level N it opens that level as soon as
/// the menu shows; with --autoplay it also sees the play through (the autopilot steers) and, for a
/// single level, reports the result and quits once the results are on screen. Autoplay without a level
/// is the demo mode: it plays the open levels one after another, going home between them.
/// </summary>
public sealed class LaunchDirector : Behaviour
{
    private enum Phase { WaitMenu, Playing, Results, GoingHome, Done }

    private Phase _phase = Phase.WaitMenu;
    private double _phaseSince;
    private int _demoIndex;
    private SceneRefs _scene = null!;

    public static LaunchDirector Attach(SceneRefs scene, GameOptions options)
    {
        var d = scene.World.CreateNode("LaunchDirector").AddComponent<LaunchDirector>();
        d._scene = scene;
        d.O = options;
        return d;
    }

    private GameOptions O = null!;

    private void Enter(Phase p) { _phase = p; _phaseSince = world.Time.time; }
    private double InPhase => world.Time.time - _phaseSince;

    protected internal override void Update()
    {
        if (O.Level == null && !O.Autoplay) { enabled = false; return; }
        switch (_phase)
        {
            case Phase.WaitMenu:
                if (!_scene.StartCover.IsDestroyed || world.Get<MENUGAMEMANAGER>() == null) return;
                if (!_scene.MenuView.activeInHierarchy || InPhase < 0.5) return;
                OpenNextLevel();
                break;
            case Phase.Playing:
                if (!O.Autoplay) { Enter(Phase.Done); return; }
                // Without autoplay the error panel is the player's to answer.
                if (O.Autoplay && _scene.ErrorNetwork is { activeInHierarchy: true })
                {
                    Log.Error($"autoplay: level {CurrentLevel} could not be loaded");
                    if (O.Level != null) { world.Get<Game>()!.Quit(1); Enter(Phase.Done); }
                    else { world.Get<GAMEPLAYMANAGER>()?.ABBackHome(); Enter(Phase.GoingHome); }
                    return;
                }
                if (ResultsShown) Enter(Phase.Results);
                break;
            case Phase.Results:
                // Let the score finish counting before reading it.
                if (InPhase < 2.5) return;
                var end = world.Get<EndGameManager>()!;
                Log.Write($"RESULT level={end.idSong} score={end.iScore} stars={end.iStar} diamonds={end.iDiamondPlus} best={world.Get<DATAMANAGER>()?.getBestScore(end.idSong)} hits={world.Get<PlayerController>()?.iBallsHit}");
                if (O.Level != null)
                {
                    if (O.Autoplay) { world.Get<Game>()!.Quit(0); Enter(Phase.Done); }
                    else Enter(Phase.Done);
                    return;
                }
                end.ButtonHome();
                Enter(Phase.GoingHome);
                break;
            case Phase.GoingHome:
                if (_scene.MenuView.activeInHierarchy && !_scene.LoadingCover.activeInHierarchy && InPhase > 1) Enter(Phase.WaitMenu);
                break;
        }
    }

    private int CurrentLevel;

    private bool ResultsShown
    {
        get
        {
            var panel = world.Get<EndGameManager>()?.ShowOBJEndGame;
            return panel is { activeInHierarchy: true } && MathF.Abs(panel.localPosition.Y) < 1;
        }
    }

    private void OpenNextLevel()
    {
        var menu = world.Get<MENUGAMEMANAGER>()!;
        var cells = menu.node.GetComponentsInChildren<InfoLevel>().Where(c => c.node.InWorld).ToList();
        InfoLevel? cell;
        if (O.Level is { } wanted)
        {
            // One of the player's songs at a difficulty it has a chart for, but is not set to, switches to it.
            cell = cells.FirstOrDefault(c => c.id == wanted) ?? menu.node.GetComponent<MySongsSection>()?.SwitchToLevel(wanted)?.level;
            if (cell == null)
            {
                Console.Error.WriteLine($"rollbeat: there is no level {wanted}; the levels are {string.Join(", ", cells.Select(c => c.id))}");
                world.Get<Game>()!.Quit(2);
                Enter(Phase.Done);
                return;
            }
        }
        else
        {
            var open = cells.Where(c => c.iDataLockLevel == 1).ToList();
            if (open.Count == 0) { enabled = false; return; }
            cell = open[_demoIndex++ % open.Count];
        }
        CurrentLevel = cell.id;
        Log.Write($"launch: opening level {cell.id} '{cell.name}'");
        // As a tap on the cell would, except that a locked level opens too: the command line asked for it.
        world.Get<MENUGAMEMANAGER>()!.LevelClickPlay(cell);
        Enter(Phase.Playing);
    }
}
