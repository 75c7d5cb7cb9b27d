/*
 * Holds the scene tree and its transforms. The parent link and the parent's child list change only
 * in SetParent, which also tells the worlds involved, so structure, world membership and active
 * state move on together. Only local position, rotation and scale are stored; world-space values
 * are worked out on each read by walking up the parents, and world-space setters convert back to
 * local. Activity combines the node's own flag with a cached hierarchy flag, which this class
 * reads but leaves to the world to refresh.
 */
using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// One object of the scene tree: name, tag, layer, active flag, transform, children and behaviours.
/// A node outside any <see cref="World"/> is a template: it can be copied but runs no behaviour.
/// Euler angles are degrees, applied z first, then x, then y.
/// </summary>
public sealed class Node
{
    public string name;
    public string tag = "Untagged";
    public int layer;

    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCached;
    internal bool Destroyed;
    internal World? World;

    private Node? _parent;
    /// <summary>
    /// List order is sibling order. Each entry's _parent must be this node, which SetParent keeps
    /// true by changing both sides.
    /// </summary>
    internal readonly List<Node> ChildList = new();
    internal readonly List<Behaviour> Behaviours = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Node(string name = "Node") { this.name = name; }

    // ---- tree ----------------------------------------------------------------------------

    public Node? parent => _parent;
    public int childCount => ChildList.Count;
    public Node GetChild(int index) => ChildList[index];
    public ListView<Node> children => new(ChildList);
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => World != null && ActiveInHierarchyCached;
    public bool IsDestroyed => Destroyed;
    public bool InWorld => World != null;

    /// <summary>
    /// A node without a parent gives -1, even when it is a root of a world.
    /// </summary>
    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? -1;

    /// <summary>Moves this node under <paramref name="newParent"/> (null: a root of the same world), keeping local values.</summary>
    public void SetParent(Node? newParent, int index = -1)
    {
        // Both checks run before anything changes, so a refused move leaves the tree as it was. A
        // cycle would make every walk up or down the tree endless.
        if (newParent == this) throw new InvalidOperationException("a node cannot be its own parent");
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a node cannot be moved under its own child");
        var oldWorld = World;
        if (_parent != null) _parent.ChildList.Remove(this);
        else oldWorld?.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null)
        {
            // The index counts the list after this node has left it: moving A to 2 in [A, B, C]
            // inserts into [B, C] and gives [B, C, A]. An index out of range appends.
            if (index < 0 || index > newParent.ChildList.Count) newParent.ChildList.Add(this);
            else newParent.ChildList.Insert(index, this);
            var w = newParent.World;
            // Within one world only the active state can differ, since the new parent may be
            // inactive. Between two templates both worlds are null and nothing needs telling.
            if (w != oldWorld) { if (oldWorld != null) oldWorld.Detach(this); if (w != null) w.Attach(this); }
            else World?.RefreshActive(this);
        }
        else if (oldWorld != null)
        {
            // The index plays no part when the node becomes a root.
            oldWorld.AddRootInternal(this);
            oldWorld.RefreshActive(this);
        }
    }

    /// <summary>Depth-first search by name below this node (not including itself).</summary>
    public Node? Find(string childName)
    {
        // A match deep under the first child wins over a direct second child of the same name.
        foreach (var c in ChildList)
        {
            if (c.name == childName) return c;
            var deep = c.Find(childName);
            if (deep != null) return deep;
        }
        return null;
    }

    /// <summary>Follows a slash-separated path of child names, like "Panel/Title".</summary>
    public Node? FindPath(string path)
    {
        Node? n = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first child with the name and never backtracks: if the first of two
            // "Panel" children has no "Title", "Panel/Title" gives null though the second has one.
            n = n?.ChildList.FirstOrDefault(c => c.name == part);
            if (n == null) return null;
        }
        return n;
    }

    /// <summary>
    /// Walks the live child lists lazily, parents before children. Adding or removing a child in a
    /// list being walked makes the next step throw, so copy the sequence before changing the tree.
    /// </summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in ChildList)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World?.RefreshActive(this);
    }

    /// <summary>
    /// A root counts as having an active parent only inside a world. Below a root this reads the
    /// parent's cached flag, so parents must be refreshed before their children.
    /// </summary>
    internal bool ParentActiveInHierarchy => _parent == null ? World != null : _parent.ActiveInHierarchyCached;

    // ---- behaviours ----------------------------------------------------------------------

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var b = new T();
        AttachBehaviour(b);
        return b;
    }

    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        AttachBehaviour(behaviour);
        return behaviour;
    }

    /// <summary>
    /// The node is set and the behaviour listed before activation, so code run by activation can
    /// already find both. On an inactive node or a template, activation is left for later.
    /// </summary>
    private void AttachBehaviour(Behaviour b)
    {
        if (b.node != null) throw new InvalidOperationException("behaviour already belongs to a node");
        b.node = this;
        Behaviours.Add(b);
        if (activeInHierarchy) World!.ActivateBehaviour(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in Behaviours) if (b is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            // A skipped node's descendants are still visited. Within a template nothing counts as
            // active, so passing false finds nothing there.
            if (!includeInactive && !n.activeInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.activeInHierarchy) continue;
            foreach (var b in n.Behaviours) if (b is T t) list.Add(t);
        }
        return list;
    }

    public ListView<Behaviour> components => new(Behaviours);

    // ---- transform -----------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => _localRotation = EulerMath.FromEuler(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        // Takes the parent's turn out of the wanted one: under a parent at 30 degrees about z, a
        // world turn of 90 stores 60.
        set => _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            // With row vectors the leftmost matrix applies first: scale, turn, move, then the
            // parent's. A child at x = 1 under an unrotated parent at x = 10 with scale 2 lands at
            // x = 12.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.localToWorld;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorld);
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorld, out var inv);
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation, so it differs from the matrix's true
    /// stretch when a turned child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    /// <summary>This node's own +y axis in world space (the track's forward direction for the ball).</summary>
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        // The local branch turns delta by this node's own rotation but not its scale: at 90
        // degrees about z, (0, 1, 0) moves it by (-1, 0, 0) in the parent's space.
        if (worldSpace) position += delta;
        else _localPosition += Vector3.Transform(delta, _localRotation);
    }

    public override string ToString() => $"Node({name})";
}
