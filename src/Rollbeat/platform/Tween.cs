namespace Rollbeat.Platform;

/// <summary>
/// One animation on the world clock. Its start value is read when it begins (after its delay), its
/// start and end are absolute times, and its completion step runs once, with the clock set to the
/// moment it was due, so chained tweens never drift.
/// </summary>
public sealed class Tween
{
    internal readonly object? Target;
    internal readonly Node? OwnerNode;
    private readonly Func<Action<float>> _begin;
    private Action<float>? _apply;
    internal double Created;
    internal double Delay;
    internal readonly double Duration;
    internal Ease EaseKind = Easing.Default;
    private Action? _onComplete;
    internal bool Begun;

    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    internal Tween(object? target, Node? owner, double created, double duration, Func<Action<float>> begin)
    {
        Target = target; OwnerNode = owner; Created = created; Duration = Math.Max(0, duration); _begin = begin;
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

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion step.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    internal void Begin()
    {
        if (Begun) return;
        Begun = true;
        _apply = _begin();
    }

    /// <summary>Applies the value for the clock time <paramref name="now"/>; true when it has reached its end.</summary>
    internal bool Advance(double now)
    {
        if (!IsActive) return true;
        if (now + 1e-9 < StartTime) return false;
        Begin();
        double p = Duration <= 0 ? 1 : (now - StartTime) / Duration;
        if (p >= 1 - 1e-9) return true;
        _apply!(Easing.Apply(EaseKind, (float)p));
        return false;
    }

    internal void Finish()
    {
        if (!IsActive || IsComplete) return;
        Begin();
        _apply!(1f);
        IsComplete = true;
        IsActive = false;
        var c = _onComplete;
        _onComplete = null;
        c?.Invoke();
    }
}
