using System.Collections;

namespace Rollbeat.Platform;

/// <summary>
/// A component on a <see cref="Node"/>. Lifecycle: Awake on the first activation, OnEnable each time
/// it becomes active, Start before its first update, Update every frame, FixedUpdate every fixed step,
/// OnDisable, OnDestroy, and OnTriggerEnter for each new contact of its node's contact body.
/// </summary>
public abstract class Behaviour
{
    public Node node = null!;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int SlotUpdate = -1, SlotFixed = -1, SlotLate = -1;
    internal bool PendingStart;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (node?.World is { } w && node.activeInHierarchy)
            {
                if (value) w.ActivateBehaviour(this);
                else w.DeactivateBehaviour(this);
            }
        }
    }

    public bool isActiveAndEnabled => _enabled && node != null && node.activeInHierarchy;
    public World world => node.World ?? throw new InvalidOperationException($"{GetType().Name} on '{node?.name}' is not in a world");

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Node other) { }

    /// <summary>Which of Update / FixedUpdate / LateUpdate this type overrides, so idle behaviours cost nothing per frame.</summary>
    internal UpdateKinds Kinds => UpdateKindsCache.Of(GetType());

    // ---- coroutines and timed calls -------------------------------------------------------------

    /// <summary>Runs an iterator across frames. Yield null for one frame, a <see cref="WaitForSeconds"/> for a timed wait,
    /// or another iterator to run it to its end first. It stops when this node is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => world.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? c) { if (c != null) node.World?.Scheduler.Stop(c); }

    public void StopAllCoroutines() => node.World?.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="call"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public TimedCall Invoke(Action call, float seconds) => world.Scheduler.Invoke(this, call, seconds, -1);

    /// <summary>Calls <paramref name="call"/> after <paramref name="first"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public TimedCall InvokeRepeating(Action call, float first, float rate) => world.Scheduler.Invoke(this, call, first, rate);

    /// <summary>Cancels the pending calls of that operation on this behaviour, or all of them.</summary>
    public void CancelInvoke(Action? call = null) => node.World?.Scheduler.CancelInvoke(this, call);

    public bool IsInvoking(Action call) => node.World?.Scheduler.IsInvoking(this, call) ?? false;

    /// <summary>Copies this behaviour for <see cref="Instantiate"/>; fields are remapped afterwards.</summary>
    internal virtual Behaviour CloneShallow()
    {
        var b = (Behaviour)MemberwiseClone();
        b.node = null!;
        b.Awoken = b.Started = b.EnabledCalled = false;
        b.SlotUpdate = b.SlotFixed = b.SlotLate = -1;
        b.PendingStart = false;
        return b;
    }

    /// <summary>Called on the copy after all fields that pointed into the copied tree have been remapped.</summary>
    protected internal virtual void OnCloned(Behaviour original) { }
}

[Flags]
internal enum UpdateKinds { None = 0, Update = 1, Fixed = 2, Late = 4 }

internal static class UpdateKindsCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, UpdateKinds> Cache = new();

    public static UpdateKinds Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var k = UpdateKinds.None;
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        if (type.GetMethod(nameof(Behaviour.Update), F)!.DeclaringType != typeof(Behaviour)) k |= UpdateKinds.Update;
        if (type.GetMethod(nameof(Behaviour.FixedUpdate), F)!.DeclaringType != typeof(Behaviour)) k |= UpdateKinds.Fixed;
        if (type.GetMethod(nameof(Behaviour.LateUpdate), F)!.DeclaringType != typeof(Behaviour)) k |= UpdateKinds.Late;
        return k;
    });
}
