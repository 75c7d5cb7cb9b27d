namespace Rollbeat.Platform;

/// <summary>
/// Steps that run one after another: tweens (each made when the step before it ends, so it reads its
/// start value then and starts at the exact moment the step before was due), calls, and waits.
/// If a step's tween is killed or replaced, the sequence stops there and counts as killed: later
/// steps and its completion step never run.
/// </summary>
public sealed class TweenSequence
{
    private readonly TweenEngine _engine;
    private readonly Node? _owner;
    private readonly Queue<Step> _steps = new();
    private Tween? _current;
    private Action? _onComplete;
    private bool _finishing;

    private readonly record struct Step(Func<Tween?>? Make, Action? Call, double Wait);

    /// <summary>True until the last step has ended or the sequence was killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled => !IsActive && !IsComplete;

    internal TweenSequence(TweenEngine engine, Tween first)
    {
        _engine = engine;
        _owner = first.OwnerNode;
        Track(first);
    }

    /// <summary>Then the tween <paramref name="next"/> makes when the step before ends; a null tween is a step that is over at once.</summary>
    public TweenSequence Then(Func<Tween?> next) => Add(new Step(next, null, 0));

    /// <summary>Then a call, at the moment the step before ended.</summary>
    public TweenSequence Then(Action call) => Add(new Step(null, call, 0));

    /// <summary>Then a pause of <paramref name="seconds"/> on the world clock.</summary>
    public TweenSequence Wait(double seconds) => Add(new Step(null, null, Math.Max(0, seconds)));

    /// <summary>Runs when the last step has ended (or the sequence is killed with completion); on a finished sequence at once.</summary>
    public TweenSequence OnComplete(Action a)
    {
        if (IsComplete) { a(); return this; }
        _onComplete += a;
        return this;
    }

    /// <summary>Stops the sequence; with <paramref name="complete"/> every step left jumps to its end in order (calls run, waits are skipped) and the completion step runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete) { IsActive = false; _current?.Kill(); _current = null; return; }
        _finishing = true;
        if (_current is { IsActive: true } t) t.Kill(complete: true);
        else Next();
    }

    private TweenSequence Add(Step s)
    {
        if (IsKilled) return this;
        _steps.Enqueue(s);
        if (_current == null)
        {
            // Built on a tween that had already finished: the steps run now, one after another.
            IsActive = true; IsComplete = false;
            Next();
        }
        return this;
    }

    private void Track(Tween t)
    {
        if (t.IsActive) { _current = t; t.Ended += StepEnded; return; }
        _current = null;
        if (t.IsKilled) IsActive = false;
    }

    private void StepEnded(bool finished)
    {
        _current = null;
        if (!IsActive) return;
        if (!finished) { IsActive = false; return; }
        Next();
    }

    /// <summary>Runs the steps that follow until one takes time, or none is left.</summary>
    private void Next()
    {
        while (IsActive)
        {
            if (_steps.Count == 0) { if (_current == null) Complete(); return; }
            var s = _steps.Dequeue();
            if (s.Call != null) { s.Call(); continue; }
            if (s.Make == null)
            {
                if (_finishing || s.Wait <= 0) continue;
                Track(_engine.Wait(_owner, s.Wait));
                return;
            }
            var t = s.Make();
            if (t == null || !t.IsActive) continue;
            if (_finishing) { t.Kill(complete: true); continue; }
            Track(t);
            return;
        }
    }

    private void Complete()
    {
        IsActive = false;
        IsComplete = true;
        var c = _onComplete;
        _onComplete = null;
        c?.Invoke();
    }
}
