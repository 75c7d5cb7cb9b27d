using System.Diagnostics;

namespace Rollbeat.Platform;

/// <summary>The desktop's own folders, as its file manager names them.</summary>
public static class DesktopFolders
{
    /// <summary>
    /// The music folder: what <c>xdg-user-dir MUSIC</c> says (run directly, never through a shell, and
    /// given two seconds), else ~/Music, else the home folder. A folder that is not there is passed over.
    /// </summary>
    public static string Music() => Music(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), AskXdg("MUSIC"));

    /// <summary>The choice itself, from the home folder and what xdg-user-dir answered (null: no answer).</summary>
    public static string Music(string home, string? xdg)
    {
        // xdg-user-dir answers with the home folder when no music folder is set.
        if (xdg != null && Directory.Exists(xdg) && !SamePath(xdg, home)) return xdg;
        var music = Path.Combine(home, "Music");
        if (Directory.Exists(music)) return music;
        return Directory.Exists(home) ? home : Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
    }

    private static string? AskXdg(string name)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true };
            psi.ArgumentList.Add(name);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = output.Result.Trim();
            return p.ExitCode == 0 && path.Length > 0 && Path.IsPathRooted(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);
}
