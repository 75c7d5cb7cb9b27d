namespace Rollbeat.Platform;

/// <summary>Where a desktop keeps a program's own files: the game's progress, cache, log and crash reports.</summary>
public static class DataFolder
{
    public enum Desktop { Linux, Windows, MacOS }

    public static Desktop Current =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Linux;

    /// <summary>The folder this desktop expects, from its environment (a null or relative value counts as unset).</summary>
    public static string Default(Desktop desktop, Func<string, string?> environment, string home)
    {
        string? Rooted(string name) => environment(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : null;
        return desktop switch
        {
            Desktop.Windows => Path.Combine(Rooted("APPDATA") ?? Path.Combine(home, "AppData", "Roaming"), "Rollbeat"),
            Desktop.MacOS => Path.Combine(home, "Library", "Application Support", "Rollbeat"),
            _ => Path.Combine(Rooted("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "rollbeat"),
        };
    }

    /// <summary>The folder for this machine and user.</summary>
    public static string ForThisUser() =>
        Default(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
