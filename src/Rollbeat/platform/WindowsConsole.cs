using System.Runtime.InteropServices;

namespace Rollbeat.Platform;

/// <summary>
/// The Windows build is a window program, so it opens no console of its own; started from a command
/// prompt it writes to that prompt instead (--version, --help, messages), as console programs do.
/// </summary>
public static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output already redirected to a file or pipe stays where it is.
        if (!Console.IsOutputRedirected && AttachConsole(AttachParentProcess))
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
    }
}
