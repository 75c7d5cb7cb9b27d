using System.Runtime.CompilerServices;

namespace Rollbeat.Tests.Support;

internal static class ParallelSetup
{
    /// <summary>
    /// Many games run side by side, and their background work (ad reports, downloads, content servers)
    /// shares one thread pool. Start it with enough threads that a report is never held back behind
    /// the pool's slow growth while every core is busy with a game.
    /// </summary>
    [ModuleInitializer]
    internal static void WidenThreadPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
