using System.Diagnostics;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Starts effects at a set instant between frames. A frame lasts 16.7 ms, too coarse for a sound meant
/// to land on a beat, so a background thread sleeps until each start is due and calls it there. The calls
/// it runs only flip a sound to playing; everything else about a sound stays on the main thread.
/// </summary>
internal sealed class EffectTimer : IDisposable
{
    private readonly List<(long Due, Action Start)> _queue = new();
    private readonly object _lock = new();
    private Thread? _thread;
    private bool _stopping;

    /// <summary>Runs <paramref name="start"/> at the stopwatch timestamp <paramref name="due"/> (at once when it has passed).</summary>
    public void At(long due, Action start)
    {
        lock (_lock)
        {
            _queue.Add((due, start));
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "effect timer", Priority = ThreadPriority.AboveNormal };
                _thread.Start();
            }
            Monitor.Pulse(_lock);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action? start = null;
            lock (_lock)
            {
                while (!_stopping && start == null)
                {
                    if (_queue.Count == 0) { Monitor.Wait(_lock); continue; }
                    int next = 0;
                    for (int i = 1; i < _queue.Count; i++) if (_queue[i].Due < _queue[next].Due) next = i;
                    double wait = (_queue[next].Due - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
                    // Sleep to within about a millisecond, then yield the rest away: the start lands within a fraction of a millisecond.
                    if (wait > 0.0015) { Monitor.Wait(_lock, TimeSpan.FromSeconds(wait - 0.0012)); continue; }
                    if (wait > 0)
                    {
                        long due = _queue[next].Due;
                        Monitor.Exit(_lock);
                        try { while (Stopwatch.GetTimestamp() < due) Thread.Yield(); }
                        finally { Monitor.Enter(_lock); }
                        continue;
                    }
                    start = _queue[next].Start;
                    _queue.RemoveAt(next);
                }
                if (_stopping || start == null) return;
            }
            start();
        }
    }

    public void Dispose()
    {
        lock (_lock) { _stopping = true; _queue.Clear(); Monitor.Pulse(_lock); }
        // Waits however long a start under way takes (it is short, but its thread may be held back on a busy
        // machine): the sounds it starts are unloaded right after this returns.
        _thread?.Join();
    }
}
