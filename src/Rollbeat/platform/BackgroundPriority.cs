using System.Runtime.InteropServices;

namespace Rollbeat.Platform;

/// <summary>
/// Lets long work on a thread of its own give way to the game loop and the renderer. On Linux .NET's
/// <see cref="ThreadPriority"/> changes nothing, so the thread's own nice value is raised instead: the
/// software renderer splits each frame over one thread per core, and a worker holding a core at the same
/// weight made every frame wait for the rasteriser thread that shared its core.
/// </summary>
public static partial class BackgroundPriority
{
    /// <summary>How far below the game the worker runs (0 = the same, 19 = lowest).</summary>
    public const int Nice = 10;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    [LibraryImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static partial int GetPriority(int which, int who);

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int prio);

    private const int PrioProcess = 0; // a thread id names one thread here

    /// <summary>
    /// Lowers the calling thread to <see cref="Nice"/>, or leaves it where it is when the whole game runs
    /// lower still (elsewhere than Linux the thread's <see cref="ThreadPriority"/> does it). True when it took.
    /// </summary>
    public static bool LowerCurrentThread()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            int tid = GetTid();
            // getpriority answers the nice value itself on Linux's C library (-1 is a value too, never ours to lower).
            return GetPriority(PrioProcess, tid) >= Nice || SetPriority(PrioProcess, tid, Nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
