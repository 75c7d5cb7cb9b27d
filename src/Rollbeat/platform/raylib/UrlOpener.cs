using System.Diagnostics;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Opens web and store addresses in the user's browser. The address goes to the system's opener as
/// one argument, never through a shell line, and only for the schemes a link of the game can have.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = { "http", "https", "market", "itms", "itms-apps" };

    /// <summary>True for an absolute address of an allowed scheme with no control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (!AllowedSchemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (u.Scheme.StartsWith("http", StringComparison.OrdinalIgnoreCase) && string.IsNullOrEmpty(u.Host)) return false;
        // Nothing that an opener could read as one of its own options.
        return !url.StartsWith('-');
    }

    /// <summary>How the address would be opened on this system; null when it is refused.</summary>
    public static ProcessStartInfo? StartInfoFor(string url)
    {
        if (!IsAllowed(url)) return null;
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
        }
        psi.CreateNoWindow = true;
        return psi;
    }

    /// <summary>
    /// Starts the opener and returns at once; false (and a log line) when refused or not possible. The opener can
    /// also start and then find nothing to open the address with (xdg-open with no browser): its failing exit
    /// calls <paramref name="failedLater"/> too, from another thread.
    /// </summary>
    public static bool Open(string url, Action? failedLater = null)
    {
        var psi = StartInfoFor(url);
        if (psi == null) { Log.Write($"link refused (not a web or store address): {Describe(url)}"); failedLater?.Invoke(); return false; }
        try
        {
            var p = Process.Start(psi);
            if (p == null) { failedLater?.Invoke(); return false; }
            if (psi.RedirectStandardOutput)
            {
                // Drain and reap on the side so the opener never blocks on a full pipe or lingers as a zombie.
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                p.EnableRaisingEvents = true;
                p.Exited += (_, _) =>
                {
                    int code = p.ExitCode;
                    p.Dispose();
                    if (code == 0) return;
                    Log.Write($"the system's opener could not open {Describe(url)} (exit {code})");
                    failedLater?.Invoke();
                };
            }
            else p.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"could not open a browser for {Describe(url)}: {e.Message}");
            failedLater?.Invoke();
            return false;
        }
    }

    private static string Describe(string? url) => url == null ? "(none)" : url.Length > 80 ? url[..80] + "..." : url;
}
