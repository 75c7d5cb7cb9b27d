using System.Collections;
using Rollbeat.Platform;

namespace Rollbeat.Core;

/// <summary>The first scene: sets the frame rate and, half a second later, loads "Gameplay".</summary>
public sealed class OpenGame : Behaviour
{
    protected internal override void Awake() => world.Time.targetFrameRate = 60;

    protected internal override void Start() => StartCoroutine(LoadGameplay());

    private IEnumerator LoadGameplay()
    {
        yield return new WaitForSeconds(0.5);
        Game.Current.LoadScene("Gameplay");
    }
}
