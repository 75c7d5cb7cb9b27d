using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Rollbeat.Platform;

/// <summary>
/// The live scene: root nodes, the behaviours that are active, the clock, the scheduler, tweens and
/// contacts. One frame runs, in order: work posted from other threads, pending Starts, the fixed steps
/// owed by the accumulator (each followed by the contact sweep), Update, timed calls, coroutines,
/// tweens, LateUpdate, and last the destruction of nodes destroyed during the frame.
/// </summary>
public sealed class World
{
    public readonly GameTime Time = new();
    public readonly Scheduler Scheduler;
    public readonly TweenEngine Tweens;
    public readonly ContactSystem Contacts;
    public readonly InputState Input = new();
    public readonly MainThreadQueue MainThread = new();
    public readonly UiSystem Ui;
    public readonly Rng Rng;

    /// <summary>The thread that runs this world's frames; work from other threads must be posted to <see cref="MainThread"/>.</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Hands the world to the calling thread, which runs its frames from now on (a world built on a worker while the window opened).</summary>
    public void RunOnThisThread() => MainThreadId = Environment.CurrentManagedThreadId;
    public bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>When set and it reports an advance, fixed steps follow it instead of the frame time (the song clock).</summary>
    public IMasterClock? MasterClock;

    /// <summary>Runs after the host has read this frame's input and before anything uses it (the autopilot steers here).</summary>
    public Action<InputState>? InputHook;

    /// <summary>Most fixed steps run in one frame; the rest of the debt carries over to the next frames.</summary>
    public int MaxFixedStepsPerFrame = 5;

    private readonly List<Node> _roots = new();
    private readonly BehaviourList _updates = new(static (b, i) => b.SlotUpdate = i);
    private readonly BehaviourList _fixed = new(static (b, i) => b.SlotFixed = i);
    private readonly BehaviourList _late = new(static (b, i) => b.SlotLate = i);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Node> _pendingDestroy = new();
    private double _accumulator;
    private IMasterClock? _following;
    private bool _inFrame;

    public World()
    {
        Scheduler = new Scheduler(this);
        Tweens = new TweenEngine(this);
        Contacts = new ContactSystem();
        Ui = new UiSystem(this);
        Rng = new Rng(this);
    }

    public ListView<Node> Roots => new(_roots);
    public double FixedAccumulator => _accumulator;

    // ---- tree --------------------------------------------------------------------------------

    /// <summary>Adds a node (and its subtree) to this world as a root, or under <paramref name="parent"/>.</summary>
    public Node Add(Node node, Node? parent = null)
    {
        if (parent != null) { node.SetParent(parent); if (node.World != this) Attach(node); return node; }
        if (node.World == this) { node.SetParent(null); return node; }
        if (node.parent != null) node.SetParent(null);
        AddRootInternal(node);
        Attach(node);
        return node;
    }

    public Node CreateNode(string name, Node? parent = null) => Add(new Node(name), parent);

    public Node? FindRoot(string name) => _roots.FirstOrDefault(r => r.name == name && !r.Destroyed);

    /// <summary>Finds a node anywhere by slash path from a root ("Canvas/Menu/Title") or by name.</summary>
    public Node? Find(string pathOrName)
    {
        var parts = pathOrName.Split('/', 2);
        foreach (var r in _roots)
        {
            if (r.Destroyed) continue;
            if (parts.Length == 2 && r.name == parts[0]) { var n = r.FindPath(parts[1]); if (n != null) return n; }
            if (parts.Length == 1) { if (r.name == pathOrName) return r; var n = r.Find(pathOrName); if (n != null) return n; }
        }
        return null;
    }

    internal void AddRootInternal(Node n) { if (!_roots.Contains(n)) _roots.Add(n); }
    internal void RemoveRoot(Node n) => _roots.Remove(n);

    internal void Attach(Node root)
    {
        foreach (var n in root.SelfAndDescendants()) n.World = this;
        RefreshActive(root);
    }

    internal void Detach(Node root)
    {
        SetHierarchyActive(root, false, true);
        foreach (var n in root.SelfAndDescendants()) n.World = null;
    }

    internal void RefreshActive(Node node) => SetHierarchyActive(node, node.activeSelf && node.ParentActiveInHierarchy, false);

    private void SetHierarchyActive(Node node, bool active, bool force)
    {
        // Collect first, then run hooks, so a hook that changes the tree sees a consistent state. Rows show and
        // hide all through play, so the lists are kept for the next change (a hook may start one of its own meanwhile).
        var changed = _changedLists.Count > 0 ? _changedLists.Pop() : new List<(Node n, bool a)>();
        var behaviours = _behaviourLists.Count > 0 ? _behaviourLists.Pop() : new List<Behaviour>();
        try
        {
            Collect(node, active, force, changed);
            foreach (var (n, a) in changed)
            {
                if (n.World != this) continue;
                behaviours.Clear();
                behaviours.AddRange(n.Behaviours);
                foreach (var b in behaviours)
                {
                    if (a && n.ActiveInHierarchyCached) ActivateBehaviour(b);
                    else if (!a) DeactivateBehaviour(b);
                }
            }
        }
        finally
        {
            changed.Clear();
            behaviours.Clear();
            _changedLists.Push(changed);
            _behaviourLists.Push(behaviours);
        }
    }

    private readonly Stack<List<(Node n, bool a)>> _changedLists = new();
    private readonly Stack<List<Behaviour>> _behaviourLists = new();

    private static void Collect(Node n, bool active, bool force, List<(Node, bool)> changed)
    {
        bool now = active && !n.Destroyed;
        if (n.ActiveInHierarchyCached != now || force)
        {
            bool was = n.ActiveInHierarchyCached;
            n.ActiveInHierarchyCached = now;
            if (was != now) changed.Add((n, now));
        }
        foreach (var c in n.ChildList) Collect(c, now && c.activeSelf, force, changed);
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.Awake();
            if (!b.node.activeInHierarchy) return; // Awake may hide its own node
        }
        if (!b.enabled || b.EnabledCalled) return;
        b.EnabledCalled = true;
        var k = b.Kinds;
        if ((k & UpdateKinds.Update) != 0) b.SlotUpdate = _updates.Add(b);
        if ((k & UpdateKinds.Fixed) != 0) b.SlotFixed = _fixed.Add(b);
        if ((k & UpdateKinds.Late) != 0) b.SlotLate = _late.Add(b);
        if (!b.Started && !b.PendingStart) { b.PendingStart = true; _pendingStart.Add(b); }
        b.OnEnable();
    }

    internal void DeactivateBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        if (b.SlotUpdate >= 0) { _updates.Remove(b.SlotUpdate); b.SlotUpdate = -1; }
        if (b.SlotFixed >= 0) { _fixed.Remove(b.SlotFixed); b.SlotFixed = -1; }
        if (b.SlotLate >= 0) { _late.Remove(b.SlotLate); b.SlotLate = -1; }
        Scheduler.StopAll(b);
        b.OnDisable();
    }

    /// <summary>Destroys a node with its subtree: it leaves play at once and the tree at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        if (node.Destroyed) return;
        if (node.World != this) { foreach (var n in node.SelfAndDescendants()) n.Destroyed = true; node.SetParent(null); return; }
        foreach (var n in node.SelfAndDescendants()) n.Destroyed = true;
        SetHierarchyActive(node, false, false);
        var all = node.SelfAndDescendants().ToList();
        foreach (var n in all)
            foreach (var b in n.Behaviours.ToArray())
            {
                Scheduler.CancelAllOf(b);
                Tweens.KillOwnedBy(n);
                if (b.Awoken) b.OnDestroy();
            }
        if (_inFrame) _pendingDestroy.Add(node);
        else RemoveDestroyed(node);
    }

    private void RemoveDestroyed(Node node)
    {
        if (node.parent != null) node.parent.ChildList.Remove(node);
        else _roots.Remove(node);
        foreach (var n in node.SelfAndDescendants()) n.World = null;
    }

    // ---- services ------------------------------------------------------------------------------

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// Makes a service findable through this world by its type. A live registration of the same type is
    /// kept (the first one woken wins); one whose node was destroyed or left the world is replaced.
    /// </summary>
    public void Register<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var old) && old != service && IsLive(old)) return;
        _services[typeof(T)] = service;
    }

    /// <summary>The registered service of this type, or null when none is registered or its node is gone.</summary>
    public T? Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) && IsLive(s) ? (T)s : null;

    /// <summary>Takes a service out again, if it is the one registered.</summary>
    public void Unregister<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && s == service) _services.Remove(typeof(T));
    }

    private bool IsLive(object service) => service is not Behaviour b || (b.node.World == this && !b.node.IsDestroyed);

    // ---- copies --------------------------------------------------------------------------------

    /// <summary>
    /// Deep-copies <paramref name="template"/> with its subtree and behaviours. Fields that point at nodes
    /// or behaviours inside the copied subtree are pointed at their copies; all other references are shared.
    /// The copy joins this world under <paramref name="parent"/> (or as a root) and wakes if active.
    /// </summary>
    public Node Instantiate(Node template, Node? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var copy = CopyDetached(template);
        if (parent != null) { copy.SetParent(parent); }
        if (position is { } p) copy.position = p;
        if (rotation is { } r) copy.rotation = r;
        if (parent == null) { AddRootInternal(copy); Attach(copy); }
        else if (copy.World != this) Attach(copy);
        return copy;
    }

    /// <summary>Copies a subtree without adding it to any world (a new template).</summary>
    public static Node CopyDetached(Node template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyNode(template, map);
        foreach (var (orig, dup) in map)
            if (orig is Behaviour && dup is Behaviour db) RemapFields(db, map);
        foreach (var (orig, dup) in map)
            if (orig is Behaviour ob && dup is Behaviour db) db.OnCloned(ob);
        return copy;
    }

    private static Node CopyNode(Node src, Dictionary<object, object> map)
    {
        var n = new Node(src.name) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) n.SetActive(false);
        n.localPosition = src.localPosition;
        n.localRotation = src.localRotation;
        n.localScale = src.localScale;
        map[src] = n;
        foreach (var b in src.Behaviours)
        {
            var cb = b.CloneShallow();
            map[b] = cb;
            cb.node = n;
            n.Behaviours.Add(cb);
        }
        foreach (var c in src.ChildList)
        {
            var cc = CopyNode(c, map);
            cc.SetParent(n);
        }
        return n;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] RefFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Behaviour); ty = ty.BaseType)
                // Read-only fields too: a copy's references must point into the copy whatever the field's modifiers.
                list.AddRange(ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.Where(fi => IsRemappable(fi.FieldType)).ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    // Collections are copied too (a copy's list is its own, as in a saved template), with their elements remapped.
    private static bool IsRemappable(Type ft) =>
        typeof(Node).IsAssignableFrom(ft) || typeof(Behaviour).IsAssignableFrom(ft) || typeof(IRemappable).IsAssignableFrom(ft) ||
        (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || ft.IsArray;

    private static void RemapFields(Behaviour b, Dictionary<object, object> map)
    {
        foreach (var fi in RefFields(b.GetType()))
        {
            var v = fi.GetValue(b);
            if (v == null) continue;
            fi.SetValue(b, Remap(v, map));
        }
    }

    private static object Remap(object v, Dictionary<object, object> map)
    {
        if (v is Node or Behaviour) return map.TryGetValue(v, out var m) ? m : v;
        if (v is IRemappable r) return r.Remap(o => map.TryGetValue(o, out var m2) ? m2 : o);
        if (v is IList list && v.GetType().IsGenericType)
        {
            var copy = (IList)Activator.CreateInstance(v.GetType())!;
            foreach (var e in list) copy.Add(e == null ? null : Remap(e, map));
            return copy;
        }
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) { var e = arr.GetValue(i); copy.SetValue(e == null ? null : Remap(e, map), i); }
            return copy;
        }
        return v;
    }

    // ---- frame ---------------------------------------------------------------------------------

    /// <summary>Runs one frame. <paramref name="realDelta"/> is the wall time since the last frame.</summary>
    public void Frame(double realDelta)
    {
        _inFrame = true;
        try
        {
            MainThread.Drain();
            var t = Time;
            t.unscaledDeltaTime = realDelta;
            t.unscaledTime += realDelta;
            double dt = realDelta * t.timeScale;
            t.deltaTime = dt;
            t.time += dt;
            t.frameCount++;
            Scheduler.BeginFrame();

            RunPendingStarts();
            InputHook?.Invoke(Input);
            Ui.ProcessInput();

            var clock = t.timeScale > 0 ? MasterClock : null;
            double? master = clock?.TakeAdvance();
            // When a new song's clock takes play over from the wall clock, play starts level with the song: what
            // the wall clock had put by towards the next step is dropped, or play would run that much (up to a
            // step) ahead of the song for as long as it lasts. The same clock going on after a pause keeps what
            // it had handed out.
            if (master != null && !ReferenceEquals(clock, _following)) { _accumulator = 0; _following = clock; }
            _accumulator += master ?? dt;
            // Never owe more than a quarter second: after a long stall the game skips ahead rather than spiralling.
            _accumulator = Math.Min(_accumulator, 0.25);
            int steps = 0;
            while (_accumulator >= GameTime.FixedStep - 1e-9 && steps < MaxFixedStepsPerFrame)
            {
                _accumulator -= GameTime.FixedStep;
                steps++;
                t.fixedTime += GameTime.FixedStep;
                t.fixedStepCount++;
                var saved = t.deltaTime;
                t.deltaTime = GameTime.FixedStep;
                Contacts.BeginStep();
                _fixed.ForEach(static b => { if (b.isActiveAndEnabled) b.FixedUpdate(); });
                Contacts.Step();
                t.deltaTime = saved;
            }

            _updates.ForEach(static b => { if (b.isActiveAndEnabled && b.Started) b.Update(); });
            Scheduler.RunTimedCalls(t.time);
            Scheduler.RunCoroutines(t.time);
            Tweens.Update(t.time);
            _late.ForEach(static b => { if (b.isActiveAndEnabled && b.Started) b.LateUpdate(); });
        }
        finally
        {
            _inFrame = false;
            foreach (var n in _pendingDestroy) RemoveDestroyed(n);
            _pendingDestroy.Clear();
            _updates.Compact(); _fixed.Compact(); _late.Compact();
        }
    }

    private void RunPendingStarts()
    {
        // A Start that activates other behaviours appends them; they start in this same pass.
        // Behaviours hidden before their Start are queued again when they next become active.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.PendingStart = false;
            if (b.Started || !b.isActiveAndEnabled) continue;
            b.Started = true;
            b.Start();
        }
        _pendingStart.Clear();
    }

    /// <summary>Starts a coroutine owned by the given behaviour; a convenience for code that is not a behaviour.</summary>
    public Coroutine StartCoroutine(Behaviour owner, IEnumerator routine) => Scheduler.StartCoroutine(owner, routine);
}
