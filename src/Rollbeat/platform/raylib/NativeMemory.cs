using System.Runtime.InteropServices;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The C heap under the window: the software renderer and its shader compiler allocate and free a lot
/// through it, and glibc keeps what was freed. Fewer arenas and an occasional trim hand it back.
/// </summary>
internal static partial class NativeMemory
{
    private const int ArenaMax = -8; // M_ARENA_MAX
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool Available => OperatingSystem.IsLinux();

    /// <summary>
    /// Before the renderer's threads start: they share two arenas instead of one each, and blocks of 256 KB
    /// or more (textures, the shader compiler's buffers) are mapped on their own, so freeing one hands it
    /// back at once instead of leaving a hole in the heap (glibc would otherwise raise that line to the
    /// largest block ever freed, up to 32 MB). The heap's free top is handed back by the trim every few
    /// seconds only, not whenever it passes 128 KB (glibc's line once the mapping line is set): the software
    /// renderer frees and takes again blocks of that size many times a frame, and each time the top shrank
    /// and grew again, every page of it faulted in afresh and was cleared, with the other cores' address
    /// caches flushed (uncapped level-12 frames drew 3-4.5 ms instead of 1.3-1.5 after play's first seconds).
    /// </summary>
    public static void TuneHeap()
    {
        if (!Available) return;
        try { MallOpt(ArenaMax, 2); MallOpt(MmapThreshold, 256 * 1024); MallOpt(TrimThreshold, 64 * 1024 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static int _trimming;

    /// <summary>Returns the C heap's free pages to the system.</summary>
    public static void Trim()
    {
        if (!Available) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The same on a pool thread, unless a trim is still under way: the caller does not wait for the heap's walk.</summary>
    public static void TrimInBackground()
    {
        if (!Available || Interlocked.Exchange(ref _trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { Trim(); }
            finally { Volatile.Write(ref _trimming, 0); }
        }, null);
    }
}
