namespace Rollbeat.Platform;

/// <summary>Runs the world's tweens once per frame, after coroutines.</summary>
public sealed class TweenEngine
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();

    internal TweenEngine(World world) { _world = world; }

    public int Count => _tweens.Count(t => t.IsActive);

    /// <summary>The time a tween created now starts from: the due time of the step being run, else the frame's time.</summary>
    internal double Now => _world.Scheduler.Now;

    /// <summary>A tween of <paramref name="target"/>; <paramref name="begin"/> reads the start value when it begins and returns the setter for eased progress 0..1.</summary>
    public Tween To(object? target, Node? owner, double duration, Func<Action<float>> begin)
    {
        var t = new Tween(target, owner, Now, duration, begin);
        _tweens.Add(t);
        return t;
    }

    public void Kill(object target, bool complete = false)
    {
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) t.Kill(complete);
    }

    public bool IsTweening(object target) => _tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    internal void KillOwnedBy(Node node)
    {
        foreach (var t in _tweens) if (t.OwnerNode == node) t.Kill();
    }

    internal void Update(double now)
    {
        // Completion steps may start tweens that are already partly due; run passes until nothing new is left.
        for (int pass = 0; pass < 16; pass++)
        {
            int count = _tweens.Count;
            bool any = false;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive) continue;
                if (t.OwnerNode != null && (t.OwnerNode.IsDestroyed || !t.OwnerNode.InWorld)) { t.Kill(); continue; }
                if (t.Advance(now)) { any = true; RunAt(t.EndTime, t.Finish); }
            }
            _tweens.RemoveAll(t => !t.IsActive);
            if (!any || _tweens.Count == 0) break;
        }
    }

    private void RunAt(double time, Action a)
    {
        var saved = _world.Scheduler.Now;
        _world.Scheduler.Now = time;
        try { a(); }
        finally { _world.Scheduler.Now = saved; }
    }
}
