using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Rollbeat.Platform;

/// <summary>
/// The text a player can attach to a bug report: version, system, the exception with its stack and the
/// log's last lines. Paths that say who the player is (their home and user name, the folder the game was
/// unpacked to, the working folder) are replaced by placeholders; the data folder stays recognisable.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;

    /// <summary>Folders whose names are replaced, longest first so a folder inside another keeps its own placeholder.</summary>
    public sealed record Privacy(string DataFolder, string Home, string GameFolder, string WorkingFolder, string UserName)
    {
        public static Privacy ForThisProcess(string dataFolder) => new(
            dataFolder,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            AppContext.BaseDirectory,
            Environment.CurrentDirectory,
            Environment.UserName);
    }

    public static string Compose(Exception error, string thread, IReadOnlyList<string> log, Privacy privacy, DateTime utcNow)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Rollbeat crash report");
        sb.AppendLine($"version: {GameVersion.Number}{(GameVersion.Commit is { } c ? $" (commit {c})" : "")}");
        sb.AppendLine($"time: {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        sb.AppendLine($"system: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}");
        sb.AppendLine($"thread: {thread}");
        sb.AppendLine();
        sb.AppendLine("error:");
        sb.AppendLine(error.ToString());
        sb.AppendLine();
        var tail = log.Skip(Math.Max(0, log.Count - LogLines)).ToList();
        sb.AppendLine($"last {tail.Count} log lines:");
        foreach (var line in tail) sb.AppendLine(line);
        return Scrub(sb.ToString(), privacy);
    }

    public static string Scrub(string text, Privacy privacy)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var folders = new List<(string Path, string Placeholder)>
        {
            (privacy.DataFolder, "<data folder>"),
            (privacy.GameFolder, "<game folder>"),
            (privacy.WorkingFolder, "<working folder>"),
            (privacy.Home, "<home>"),
        };
        foreach (var (path, placeholder) in folders
                     .Select(f => (Path: Trim(f.Path), f.Placeholder))
                     .Where(f => f.Path.Length > 1)
                     .OrderByDescending(f => f.Path.Length))
            text = text.Replace(path, placeholder, comparison);
        // The user's name as a whole folder name anywhere else (another drive, a mounted home).
        if (privacy.UserName.Length > 0)
            text = Regex.Replace(text, @"(?<=[/\\])" + Regex.Escape(privacy.UserName) + @"(?=[/\\]|\s|$)", "<user>",
                comparison == StringComparison.OrdinalIgnoreCase ? RegexOptions.IgnoreCase | RegexOptions.Multiline : RegexOptions.Multiline);
        return text;
    }

    private static string Trim(string path) => path.TrimEnd('/', '\\');

    /// <summary>Writes crash-&lt;timestamp&gt;.txt into the data folder and returns its path.</summary>
    public static string Write(string dataFolder, string text, DateTime utcNow)
    {
        Directory.CreateDirectory(dataFolder);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dataFolder, $"crash-{stamp}.txt");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataFolder, $"crash-{stamp}-{n}.txt");
        File.WriteAllText(path, text);
        return path;
    }
}
