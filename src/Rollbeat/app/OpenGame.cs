using System.Collections;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.App;

/// <summary>The first scene: sets the frame rate and, half a second later, loads "Gameplay".</summary>
public sealed class OpenGame : Behaviour
{
    /// <summary>The first scene: the same cover the start-up shows next, so the screen never flashes between them.</summary>
    public static void BuildScene(World w)
    {
        var canvas = w.CreateNode("OpenGame");
        canvas.AddComponent<UiCanvas>();
        Ui.Sprite(canvas, "Face", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, CoverSprites.Cover, catchPointer: true);
        canvas.AddComponent<OpenGame>();
    }

    protected internal override void Awake() => world.Time.targetFrameRate = 60;

    protected internal override void Start() => StartCoroutine(LoadGameplay());

    private IEnumerator LoadGameplay()
    {
        double start = world.Time.time;
        // The play scene is rehearsed once the cover is on screen (see SceneRehearsal).
        yield return null;
        yield return null;
        world.Get<SceneRehearsal>()?.Begin();
        yield return new WaitForSeconds(0.5 - (world.Time.time - start));
        world.Get<Game>()!.LoadScene("Gameplay");
    }
}
