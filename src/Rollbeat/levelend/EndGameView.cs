using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.LevelEnd;

/// <summary>Builds the level-end view: the continue offer and the results panel.</summary>
public static class EndGameView
{
    public static void Build(SceneRefs r)
    {
        r.EndGameView.AddComponent<EndGameManager>();
    }
}
