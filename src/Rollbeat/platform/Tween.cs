namespace Rollbeat.Platform;

/// <summary>
/// One animation on the world clock. Its start value is read when it begins (after its delay), its
/// start and end are absolute times, and its completion step runs once, with the clock set to the
/// moment it was due, so chained tweens never drift.
/// A tween that begins replaces the running tweens of the same property of the same subject (the
/// position axes it writes, its scale, colour or text): those count as killed, their completion
/// steps never run. One that had already reached its end when the new one began finishes instead.
/// </summary>
public sealed class Tween
{
    internal readonly object? Target;
    internal readonly Node? OwnerNode;
    /// <summary>The object whose value is written, and which of its values: what a newer tween replaces.</summary>
    internal readonly object? Subject;
    internal readonly TweenProperty Property;
    internal readonly long Id;
    private readonly TweenEngine _engine;
    private readonly Func<Action<float>> _begin;
    private Action<float>? _apply;
    internal double Created;
    internal double Delay;
    internal readonly double Duration;
    internal Ease EaseKind = Easing.Default;
    private Action? _onComplete;
    /// <summary>Told once when the tween stops: true when it reached its end, false when it was killed or replaced.</summary>
    internal Action<bool>? Ended;
    internal bool Begun;

    /// <summary>True until the tween has finished, been killed, or been replaced.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>It reached its end (or was killed with completion) and ran its completion step.</summary>
    public bool IsComplete { get; private set; }
    /// <summary>It was stopped before its end (killed without completion, or replaced by a newer tween); its completion step never runs.</summary>
    public bool IsKilled => !IsActive && !IsComplete;

    internal Tween(TweenEngine engine, long id, object? target, Node? owner, object? subject, TweenProperty property,
        double created, double duration, Func<Action<float>> begin)
    {
        _engine = engine; Id = id; Target = target; OwnerNode = owner; Subject = subject; Property = property;
        Created = created; Duration = Math.Max(0, duration); _begin = begin;
    }

    internal double StartTime => Created + Delay;
    internal double EndTime => StartTime + Duration;

    public Tween SetEase(Ease e) { EaseKind = e; return this; }
    public Tween SetDelay(double seconds) { Delay = Math.Max(0, seconds); return this; }

    /// <summary>Runs when the tween reaches its end (or is killed with completion). On a finished tween it runs at once.</summary>
    public Tween OnComplete(Action a)
    {
        if (IsComplete) { a(); return this; }
        _onComplete += a;
        return this;
    }

    /// <summary>A sequence that goes on, when this tween ends, with the tween <paramref name="next"/> makes then (reading its start value at that moment).</summary>
    public TweenSequence Then(Func<Tween?> next) => new TweenSequence(_engine, this).Then(next);

    /// <summary>A sequence that calls <paramref name="call"/> when this tween ends.</summary>
    public TweenSequence Then(Action call) => new TweenSequence(_engine, this).Then(call);

    /// <summary>A sequence that waits <paramref name="seconds"/> after this tween ends.</summary>
    public TweenSequence Wait(double seconds) => new TweenSequence(_engine, this).Wait(seconds);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion step.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        IsActive = false;
        var e = Ended;
        Ended = null;
        e?.Invoke(false);
    }

    internal void Begin()
    {
        if (Begun) return;
        Begun = true;
        _engine.ReplaceOlder(this);
        _apply = _begin();
    }

    /// <summary>Applies the value for the clock time <paramref name="now"/>; true when it has reached its end.</summary>
    internal bool Advance(double now)
    {
        if (!IsActive) return true;
        if (now + 1e-9 < StartTime) return false;
        Begin();
        if (!IsActive) return true;
        double p = Duration <= 0 ? 1 : (now - StartTime) / Duration;
        if (p >= 1 - 1e-9) return true;
        _apply!(Easing.Apply(EaseKind, (float)p));
        return false;
    }

    internal void Finish()
    {
        if (!IsActive || IsComplete) return;
        Begin();
        if (!IsActive) return;
        _apply!(1f);
        IsComplete = true;
        IsActive = false;
        var c = _onComplete;
        _onComplete = null;
        c?.Invoke();
        var e = Ended;
        Ended = null;
        e?.Invoke(true);
    }
}
