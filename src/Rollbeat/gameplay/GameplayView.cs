using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>Builds the 3D world (camera, ball) and the gameplay view's screen elements.</summary>
public static class GameplayView
{
    public static void Build(SceneRefs r)
    {
        var cam = r.World.CreateNode("Main Camera", r.World3D);
        cam.AddComponent<CameraView>();
        cam.AddComponent<CameraFollow>();
        r.Camera = cam;
        var player = r.World.CreateNode("Player", r.World3D);
        player.AddComponent<PlayerController>();
        r.Player = player;
        r.GameplayView.AddComponent<BgConvert>();
    }
}
