namespace Rollbeat.Platform;

public enum MeshKind { Sphere, Cube, Plane, Cylinder, Diamond, Torus, Capsule }

/// <summary>Draws a unit mesh (size 1 along each axis, scaled by the node) with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind mesh = MeshKind.Sphere;
    public Material material = new();
    public bool castShadow = true;

    /// <summary>The material, first made private to this renderer, as engines do on first access.</summary>
    public Material OwnMaterial()
    {
        if (!_own) { material = material.Clone(); _own = true; }
        return material;
    }

    private bool _own;

    internal override Behaviour CloneShallow()
    {
        var c = (MeshRenderer)base.CloneShallow();
        c._own = false;
        return c;
    }
}
