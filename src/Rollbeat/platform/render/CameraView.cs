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

    /// <summary>The world's main camera: the first one enabled, until it is disabled.</summary>
    public static CameraView? MainOf(World world) => world.Get<CameraView>();

    protected internal override void OnEnable() => world.Register(this);
    protected internal override void OnDisable() => world.Unregister(this);
}
