using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// The moving sphere that raises contacts (the player's ball). After every fixed step it is swept from
/// where it was to where it is; every shape it touches on the way that it did not touch on the
/// previous step raises one OnTriggerEnter on the behaviours of this node, nearest first.
/// </summary>
public sealed class ContactBody : Behaviour
{
    public float radius = 30;
    /// <summary>Centre in the node's local space.</summary>
    public Vector3 center;

    internal Vector3 LastPosition;
    internal bool HasLast;
    internal readonly HashSet<TriggerShape> Touching = new();

    public Vector3 WorldCenter => Vector3.Transform(center, node.localToWorld);

    protected internal override void OnEnable()
    {
        HasLast = false;
        Touching.Clear();
        world.Contacts.Register(this);
    }

    protected internal override void OnDisable() => node.World?.Contacts.Unregister(this);

    /// <summary>Forgets where the body was, so a teleport (reset, continue) is not swept.</summary>
    public void ResetSweep() { HasLast = false; Touching.Clear(); }
}
