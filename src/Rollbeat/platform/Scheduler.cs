using System.Collections;

namespace Rollbeat.Platform;

/// <summary>
/// Coroutines and timed calls on the world's clock. Waits store absolute wake times, and a wait that
/// follows another one in the same routine starts from the moment the first one was due, not from the
/// frame that noticed it, so chains of waits never drift from the song.
/// </summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _coroutines = new();
    private readonly List<TimedCall> _calls = new();

    internal Scheduler(World world) { _world = world; }

    /// <summary>The time "now" for scheduling: the due time of the wait or call being run, else the frame's time.</summary>
    internal double Now { get; set; }

    internal void BeginFrame() => Now = _world.Time.time;

    public int CoroutineCount => _coroutines.Count;

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        if (!owner.isActiveAndEnabled)
            throw new InvalidOperationException($"cannot start a coroutine on inactive '{owner.node?.name}'");
        var c = new Coroutine(owner, routine);
        _coroutines.Add(c);
        // Like the engines it mirrors, a routine runs up to its first yield at once.
        Step(c, Now);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.Running = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in _coroutines) if (c.Owner == owner) c.Running = false;
    }

    internal void StopAllOf(Node node)
    {
        foreach (var c in _coroutines) if (c.Owner.node == node) c.Running = false;
    }

    internal TimedCall Invoke(Behaviour owner, Action call, double delay, double rate)
    {
        var t = new TimedCall(owner, call, Now + Math.Max(0, delay), rate);
        _calls.Add(t);
        return t;
    }

    internal void CancelInvoke(Behaviour owner, Action? call)
    {
        foreach (var t in _calls)
            if (t.Owner == owner && (call == null || t.Call.Equals(call))) t.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, Action call) =>
        _calls.Any(t => !t.Cancelled && t.Owner == owner && t.Call.Equals(call));

    internal void CancelAllOf(Behaviour owner)
    {
        foreach (var t in _calls) if (t.Owner == owner) t.Cancelled = true;
    }

    /// <summary>Runs every timed call that is due by the frame's time, in order of due time.</summary>
    internal void RunTimedCalls(double frameTime)
    {
        while (true)
        {
            TimedCall? next = null;
            foreach (var t in _calls)
                if (!t.Cancelled && t.Due <= frameTime + 1e-9 && (next == null || t.Due < next.Due)) next = t;
            if (next == null) break;
            Now = next.Due;
            if (next.Rate < 0) next.Cancelled = true;
            else next.Due += Math.Max(next.Rate, 1e-4);
            if (!next.Owner.node.IsDestroyed) next.Call();
        }
        _calls.RemoveAll(t => t.Cancelled);
        Now = frameTime;
    }

    /// <summary>Resumes every coroutine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void RunCoroutines(double frameTime)
    {
        int count = _coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _coroutines[i];
            if (!c.Running) continue;
            if (!c.Owner.isActiveAndEnabled) { c.Running = false; continue; }
            if (c.Waiting)
            {
                if (c.Until != null) { if (!c.Until.Condition()) continue; c.Waiting = false; c.Until = null; Step(c, frameTime); continue; }
                if (c.WakeTime > frameTime + 1e-9) continue;
                c.Waiting = false;
                Step(c, c.WakeTime);
            }
            else Step(c, frameTime);
        }
        _coroutines.RemoveAll(c => !c.Running);
        Now = frameTime;
    }

    private void Step(Coroutine c, double now)
    {
        var saved = Now;
        Now = now;
        try
        {
            while (c.Running && c.Stack.Count > 0)
            {
                var top = c.Stack.Peek();
                if (!top.MoveNext()) { c.Stack.Pop(); continue; }
                switch (top.Current)
                {
                    case null:
                        return; // next frame
                    case WaitForSeconds w:
                        c.Waiting = true;
                        c.WakeTime = Now + w.Seconds;
                        return;
                    case WaitUntil u:
                        c.Waiting = true;
                        c.Until = u;
                        return;
                    case IEnumerator nested:
                        c.Stack.Push(nested);
                        continue;
                    case Coroutine other:
                        c.Waiting = true;
                        c.Until = new WaitUntil(() => !other.Running);
                        return;
                    default:
                        return; // any other value: one frame
                }
            }
            c.Running = false;
        }
        finally
        {
            Now = saved;
        }
    }
}
