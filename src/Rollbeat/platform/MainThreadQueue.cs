using System.Collections.Concurrent;

namespace Rollbeat.Platform;

/// <summary>Work posted from other threads (web, ad reports), run on the main loop at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Count first: work posted by the work itself runs next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work)) work();
    }
}
