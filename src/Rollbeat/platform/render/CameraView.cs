namespace Rollbeat.Platform;

/// <summary>A perspective camera. It looks along its node's +z, with its node's +y as up.</summary>
public sealed class CameraView : Behaviour
{
    public float fieldOfView = 60;
    public float near = 1, far = 6000;
    public Color4 clearColor = Color4.FromHex(0x101020);
    /// <summary>Draws nothing in 3D when false (menu screens).</summary>
    public bool drawWorld = true;

    public static CameraView? Main { get; private set; }

    protected internal override void OnEnable() { Main ??= this; }
    protected internal override void OnDisable() { if (Main == this) Main = null; }
}
