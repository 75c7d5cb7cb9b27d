using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// A display for the window tests: the session's own, or else a virtual screen (Xvfb) started once for
/// the test run and stopped when it ends. Null when there is neither.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string?> Display = new(Find);
    private static Process? _xvfb;

    /// <summary>The display name, made current for this process and the games it starts; null when none can be had.</summary>
    public static string? Ensure()
    {
        var d = Display.Value;
        if (d != null && Environment.GetEnvironmentVariable("DISPLAY") != d)
        {
            // The managed copy is what started processes inherit; the native one is what the window library reads.
            Environment.SetEnvironmentVariable("DISPLAY", d);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) setenv("DISPLAY", d, 1);
        }
        return d;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Why the window tests cannot run here.</summary>
    public const string Missing = "no display (DISPLAY is not set) and no Xvfb to make one; install xvfb or run .ci/run";

    private static string? Find()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return own;
        if (!OperatingSystem.IsLinux()) return null;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        for (int n = 90; n < 110; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) return null;
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            for (int i = 0; i < 50 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) break;
                Thread.Sleep(100);
            }
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) { if (!p.HasExited) p.Kill(); continue; }
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return $":{n}";
        }
        return null;
    }

    private static void Stop()
    {
        try { if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(2000); } }
        catch (InvalidOperationException) { }
    }
}
