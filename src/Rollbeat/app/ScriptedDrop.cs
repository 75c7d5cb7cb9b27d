using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.App;

/// <summary>
/// <c>--drop FILE [SECONDS]</c>: once the start-up cover is gone and the menu has shown for that long,
/// hands the file to the frame's input as the window hands a file dragged onto it, so it takes the
/// player's own path from there (benchmarks and scripted runs that cannot drag from a file manager).
/// </summary>
public sealed class ScriptedDrop : Behaviour
{
    private SceneRefs _scene = null!;
    private string _path = "";
    private double _after;
    private double? _menuSince;
    private bool _dropped;

    public static void Attach(SceneRefs scene, GameOptions options)
    {
        var d = scene.World.CreateNode("ScriptedDrop").AddComponent<ScriptedDrop>();
        d._scene = scene;
        d._path = Path.GetFullPath(options.DropPath!);
        d._after = options.DropAfterSeconds;
        scene.World.InputHook += d.Hook;
    }

    // In the input hook, so the file is in this frame's input before the menu reads it.
    private void Hook(InputState input)
    {
        if (_dropped) return;
        if (!_scene.StartCover.IsDestroyed || !_scene.MenuView.activeInHierarchy) return;
        _menuSince ??= world.Time.unscaledTime;
        if (world.Time.unscaledTime - _menuSince < _after) return;
        _dropped = true;
        Log.Write($"drop: {_path} at {ProcessClock.SecondsSinceStart * 1000:0} ms after process start");
        input.DropFiles([_path]);
    }
}
