namespace Rollbeat.Platform;

/// <summary>Runs the world's tweens once per frame, after coroutines.</summary>
public sealed class TweenEngine
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private long _nextId;

    internal TweenEngine(World world) { _world = world; }

    public int Count => _tweens.Count(t => t.IsActive);

    /// <summary>The time a tween created now starts from: the due time of the step being run, else the frame's time.</summary>
    internal double Now => _world.Scheduler.Now;

    /// <summary>
    /// A tween of <paramref name="target"/> writing <paramref name="property"/> of <paramref name="subject"/>;
    /// <paramref name="begin"/> reads the start value when it begins and returns the setter for eased progress 0..1.
    /// </summary>
    internal Tween To(object? target, Node? owner, object? subject, TweenProperty property, double duration, Func<Action<float>> begin)
    {
        var t = new Tween(this, ++_nextId, target, owner, subject, property, Now, duration, begin);
        _tweens.Add(t);
        return t;
    }

    /// <summary>A step that only takes time: it writes nothing and replaces nothing.</summary>
    internal Tween Wait(Node? owner, double seconds) => To(null, owner, null, TweenProperty.None, seconds, static () => static _ => { });

    // The loops below go by index over the tweens there when they began: a kill's completion step may add
    // tweens (left for the next pass), but nothing leaves the list outside Update, and no copy is made.

    public void Kill(object target, bool complete = false)
    {
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) t.Kill(complete);
        }
    }

    internal void KillOwnedBy(Node node)
    {
        for (int i = 0, n = _tweens.Count; i < n; i++) if (_tweens[i].OwnerNode == node) _tweens[i].Kill();
    }

    /// <summary>
    /// Called as <paramref name="t"/> begins: every tween of the same subject and property that started
    /// before it stops. One that had reached its end by then finishes (at its own end time); the rest are killed.
    /// </summary>
    internal void ReplaceOlder(Tween t)
    {
        if (t.Subject == null) return;
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var old = _tweens[i];
            if (old == t || !old.IsActive || !ReferenceEquals(old.Subject, t.Subject) || !old.Property.Collides(t.Property)) continue;
            if (old.StartTime > t.StartTime + 1e-9 || (Math.Abs(old.StartTime - t.StartTime) <= 1e-9 && old.Id > t.Id)) continue;
            if (old.EndTime <= t.StartTime + 1e-9) RunAt(old.EndTime, old.Finish);
            else old.Kill();
        }
    }

    internal void Update(double now)
    {
        // Completion steps may start tweens that are already partly due; run passes until nothing new is left.
        for (int pass = 0; pass < 16; pass++)
        {
            int count = _tweens.Count;
            // Tweens that begin now replace older ones before those apply this frame's value.
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.Begun || now + 1e-9 < t.StartTime || Orphaned(t)) continue;
                t.Begin();
            }
            bool any = false;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive) continue;
                if (Orphaned(t)) { t.Kill(); continue; }
                if (t.Advance(now)) { any = true; RunAt(t.EndTime, t.Finish); }
            }
            _tweens.RemoveAll(t => !t.IsActive);
            if (!any || _tweens.Count == 0) break;
        }
    }

    private static bool Orphaned(Tween t) => t.OwnerNode != null && (t.OwnerNode.IsDestroyed || !t.OwnerNode.InWorld);

    private void RunAt(double time, Action a)
    {
        var saved = _world.Scheduler.Now;
        _world.Scheduler.Now = time;
        try { a(); }
        finally { _world.Scheduler.Now = saved; }
    }
}
