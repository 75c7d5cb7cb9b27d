namespace Rollbeat.Platform.Raylib;

/// <summary>How soon a painting is wanted: drawn this frame, about to show (under a cover), or some time later (kept in the art cache).</summary>
internal enum PaintPriority { Now, Soon, Later }

/// <summary>
/// A few background threads that load and paint sprites, pictures needed now before pictures about to
/// show; and one more, at the lowest share of the processor, for pictures only stored for later (a first
/// start fills the art cache with every theme's backdrops, seconds of painting that would otherwise share
/// the cores with the menu's first frames). Few, so painting never crowds out the main thread or the
/// software renderer's threads.
/// </summary>
internal sealed class PaintWorkers : IDisposable
{
    private readonly Queue<(Func<Painting?> Work, TaskCompletionSource<Painting?> Done)> _now = new(), _soon = new(), _later = new();
    private readonly Thread[] _threads;
    private bool _stopping;
    /// <summary>Painters yield to the frame: a picture asked for now is waited for only a few milliseconds anyway.</summary>
    private const int PainterNice = 5;
    /// <summary>The painter of pictures for later runs only when nothing else wants the processor.</summary>
    private const int LaterNice = 19;

    public PaintWorkers(int count)
    {
        _threads = new Thread[count + 1];
        for (int i = 0; i <= count; i++)
        {
            bool later = i == count;
            _threads[i] = new Thread(() => Run(later)) { IsBackground = true, Name = later ? "sprite painter (later)" : "sprite painter", Priority = ThreadPriority.BelowNormal };
            _threads[i].Start();
        }
    }

    public Task<Painting?> Enqueue(PaintPriority priority, Func<Painting?> work)
    {
        var done = new TaskCompletionSource<Painting?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_now)
        {
            (priority switch { PaintPriority.Now => _now, PaintPriority.Soon => _soon, _ => _later }).Enqueue((work, done));
            Monitor.PulseAll(_now);
        }
        return done.Task;
    }

    /// <summary>
    /// Several jobs whose results nobody waits for, in one pass through the queue's lock: each pass wakes every
    /// painter, and the next pass may wait behind them for the lock (one of 20 in a row waited 4 ms on the
    /// frame that first warmed the backdrops).
    /// </summary>
    public void EnqueueAll(PaintPriority priority, IReadOnlyList<Func<Painting?>> works)
    {
        if (works.Count == 0) return;
        lock (_now)
        {
            var queue = priority switch { PaintPriority.Now => _now, PaintPriority.Soon => _soon, _ => _later };
            for (int i = 0; i < works.Count; i++) queue.Enqueue((works[i], new TaskCompletionSource<Painting?>(TaskCreationOptions.RunContinuationsAsynchronously)));
            Monitor.PulseAll(_now);
        }
    }

    /// <param name="later">this thread paints only pictures for later; the others only those wanted now or soon</param>
    private void Run(bool later)
    {
        LowPriority.ForThisThread(later ? LaterNice : PainterNice);
        while (true)
        {
            (Func<Painting?> Work, TaskCompletionSource<Painting?> Done) job;
            lock (_now)
            {
                while (!_stopping && (later ? _later.Count == 0 : _now.Count == 0 && _soon.Count == 0)) Monitor.Wait(_now);
                if (_stopping) return;
                job = later ? _later.Dequeue() : _now.Count > 0 ? _now.Dequeue() : _soon.Dequeue();
            }
            try { job.Done.SetResult(job.Work()); }
            catch (Exception e) { job.Done.SetException(e); }
        }
    }

    public void Dispose()
    {
        lock (_now)
        {
            _stopping = true;
            foreach (var j in _now.Concat(_soon).Concat(_later)) j.Done.TrySetCanceled();
            _now.Clear(); _soon.Clear(); _later.Clear();
            Monitor.PulseAll(_now);
        }
        foreach (var t in _threads) t.Join(1000);
    }
}
