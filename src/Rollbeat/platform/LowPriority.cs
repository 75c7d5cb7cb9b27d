using System.Runtime.InteropServices;

namespace Rollbeat.Platform;

/// <summary>
/// Lowers the calling thread's share of the processor, for work that can wait (painting pictures ahead,
/// compiling ahead) so it never takes a core from the frame or the software renderer's threads. .NET's
/// own thread priorities change nothing on Linux; the thread's nice value does.
/// </summary>
public static partial class LowPriority
{
    private const int PrioProcess = 0; // PRIO_PROCESS: with a thread id, that thread alone

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int prio);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <param name="nice">0 (as others) to 19 (only what no one else wants)</param>
    public static void ForThisThread(int nice)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetPriority(PrioProcess, GetTid(), nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
