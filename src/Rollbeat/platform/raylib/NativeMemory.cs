using System.Runtime.InteropServices;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The C heap under the window: the software renderer and its shader compiler allocate and free a lot
/// through it, and glibc keeps what was freed. Fewer arenas and an occasional trim hand it back.
/// </summary>
internal static partial class NativeMemory
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool Available => OperatingSystem.IsLinux();

    /// <summary>Before the renderer's threads start: they share two arenas instead of one each.</summary>
    public static void FewerArenas()
    {
        if (!Available) return;
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Returns the C heap's free pages to the system.</summary>
    public static void Trim()
    {
        if (!Available) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
