namespace Rollbeat.Platform;

/// <summary>
/// Built-in resources by path under assets/, without extension ("Music/music_3", "Map/map_3").
/// Typed loaders are registered by the game (maps, ball looks); clips and texts are built in.
/// A missing or unreadable resource loads as null, with one log line.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly object Gate = new();

    /// <summary>The folder that holds the assets: beside the executable, or set by tests and tools.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (Gate) Loaders[typeof(T)] = p => loader(p);
    }

    /// <summary>The full path of a resource file with one of the extensions, or null.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(Root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static T? Load<T>(string path) where T : class
    {
        Func<string, object?>? loader;
        lock (Gate) Loaders.TryGetValue(typeof(T), out loader);
        try
        {
            if (loader != null) return loader(path) as T;
            if (typeof(T) == typeof(AudioClip)) return LoadClip(path) as T;
            if (typeof(T) == typeof(string)) return LoadText(path) as T;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Write($"resource {path}: {e.Message}");
        }
        return null;
    }

    public static string? LoadText(string path)
    {
        var f = FindFile(path, ".json", ".txt");
        return f == null ? null : File.ReadAllText(f);
    }

    public static AudioClip? LoadClip(string path)
    {
        var f = FindFile(path, ".ogg", ".wav");
        if (f == null) return null;
        var bytes = File.ReadAllBytes(f);
        return AudioFiles.FromBytes(Path.GetFileNameWithoutExtension(f), bytes);
    }
}
