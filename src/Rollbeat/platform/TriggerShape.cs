using System.Numerics;

namespace Rollbeat.Platform;

public enum ShapeKind { Sphere, Box }

/// <summary>
/// A trigger volume on a node of the map. Only shapes on shown nodes are registered with the world's
/// contacts, so the cost of a step follows what is on screen, not the length of the map.
/// </summary>
public sealed class TriggerShape : Behaviour
{
    public ShapeKind kind = ShapeKind.Sphere;
    /// <summary>Centre in the node's local space.</summary>
    public Vector3 center;
    /// <summary>Sphere: x is the radius (local units). Box: full size along each local axis.</summary>
    public Vector3 size = new(50, 50, 50);

    internal int Slot = -1;

    public static TriggerShape Sphere(Node n, float radius, Vector3 center = default)
    {
        var s = n.AddComponent<TriggerShape>();
        s.kind = ShapeKind.Sphere; s.size = new Vector3(radius); s.center = center;
        return s;
    }

    public static TriggerShape Box(Node n, Vector3 size, Vector3 center = default)
    {
        var s = n.AddComponent<TriggerShape>();
        s.kind = ShapeKind.Box; s.size = size; s.center = center;
        return s;
    }

    protected internal override void OnEnable() => world.Contacts.Register(this);
    protected internal override void OnDisable() => node.World?.Contacts.Unregister(this);
}
