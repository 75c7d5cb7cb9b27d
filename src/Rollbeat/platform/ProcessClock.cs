using System.Diagnostics;

namespace Rollbeat.Platform;

/// <summary>Time since the process started, for the start-up timing lines of the log.</summary>
public static class ProcessClock
{
    private static readonly DateTime Started = ReadStart();

    private static DateTime ReadStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    public static double SecondsSinceStart => (DateTime.UtcNow - Started).TotalSeconds;
}
