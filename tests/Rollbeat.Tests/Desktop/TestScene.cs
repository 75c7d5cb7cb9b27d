using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Desktop;

/// <summary>Pieces the window tests build their small scenes from.</summary>
internal static class TestScene
{
    /// <summary>A camera behind and above the origin looking along +z, tilted down, like the game's.</summary>
    public static CameraView Camera(World w, Color4 clear)
    {
        var cam = w.CreateNode("Camera");
        cam.localPosition = new Vector3(0, 420, -700);
        cam.localEulerAngles = new Vector3(24, 0, 0);
        var cv = cam.AddComponent<CameraView>();
        cv.fieldOfView = 60;
        cv.clearColor = clear;
        return cv;
    }

    /// <summary>
    /// The same strip laid flat twice with a light that changes every frame: on the left as floor (which may be
    /// kept in the still background), on the right drawn live, so the two can be compared pixel by pixel. The
    /// light takes <paramref name="light"/> and <paramref name="next"/> in turns.
    /// </summary>
    public static List<(int Side, Node Node)> FloorAndLiveStrips(World w, SpriteDef strip, float light = 0.5f, float next = 0.54f)
    {
        var strips = new List<(int Side, Node Node)>();
        foreach (var side in new[] { -1, 1 })
        {
            var n = w.CreateNode(side < 0 ? "Floor" : "Live");
            n.localPosition = new Vector3(side * 150, 0, 500);
            n.localEulerAngles = new Vector3(90, 0, 0);
            var ws = n.AddComponent<WorldSprite>();
            ws.sprite = strip;
            ws.size = new Vector2(220, 1000);
            ws.Floor = side < 0;
            var changing = n.AddComponent<EveryFrameLight>();
            (changing.target, changing.light, changing.next) = (ws, light, next);
            strips.Add((side, n));
        }
        return strips;
    }
}

/// <summary>A beat's light that changes every frame, as a pulse does.</summary>
internal sealed class EveryFrameLight : Behaviour
{
    public WorldSprite? target;
    public float light = 0.5f, next = 0.54f;
    protected internal override void Update() { if (target != null) target.Brighten = world.Time.frameCount % 2 == 0 ? light : next; }
}
