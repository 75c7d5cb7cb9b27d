using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>A perspective camera. It looks along its node's +z, with its node's +y as up.</summary>
public sealed class CameraView : Behaviour
{
    public float fieldOfView = 60;
    public float near = 1, far = 6000;
    /// <summary>
    /// Moves the 3D picture down the screen by this many virtual pixels without turning the camera (a
    /// shifted lens), so the far end of what it sees can sit below the screen's top bar.
    /// </summary>
    public float shiftDown;
    public Color4 clearColor = Color4.FromHex(0x101020);
    /// <summary>Draws nothing in 3D when false (menu screens).</summary>
    public bool drawWorld = true;
    /// <summary>
    /// Screen-filling pictures drawn before the 3D world while <see cref="drawWorld"/> is on, first item
    /// at the back, each stretched over the whole virtual screen and tinted by its colour. Their nodes
    /// sit outside any canvas, so the UI pass never draws them.
    /// </summary>
    public readonly List<UiSprite> backdrop = new();
    /// <summary>
    /// Every set of pictures the backdrop may be given (all its themes): the renderer has them painted and
    /// stored ahead, so changing the backdrop's pictures never waits for painting.
    /// </summary>
    public readonly List<SpriteSet> backdropSets = new();

    /// <summary>
    /// Where a world point is drawn on the virtual screen, in UI units (origin at the middle, y up), both the
    /// point and the camera taken where the clock has carried them past their last fixed step. Null behind the camera.
    /// </summary>
    public Vector2? ToScreen(Vector3 worldPoint)
    {
        var rot = node.rotation;
        var rel = worldPoint - (node.position + FixedStepMotion.LeadOf(node));
        float z = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitZ, rot));
        if (z <= near) return null;
        float x = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitX, rot));
        float y = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitY, rot));
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1, 170) * MathF.PI / 360f);
        float aspect = InputState.VirtualWidth / InputState.VirtualHeight;
        return new Vector2(x / (z * tan * aspect) * InputState.VirtualWidth / 2, y / (z * tan) * InputState.VirtualHeight / 2 - shiftDown);
    }

    /// <summary>The world's main camera: the first one enabled, until it is disabled.</summary>
    public static CameraView? MainOf(World world) => world.Get<CameraView>();

    protected internal override void OnEnable() => world.Register(this);
    protected internal override void OnDisable() => world.Unregister(this);
}
