namespace Rollbeat.Authoring;

/// <summary>
/// Where a level's sources live in the repository. Built-in levels (1 to 5): song and beat grid in
/// assets/Music/, map and key script in assets/Map/. Downloadable levels (6 on): all four in
/// levels/&lt;id&gt;/. A key script always sits beside the map it records: keys_&lt;id&gt;.txt next to map_&lt;id&gt;.json.
/// </summary>
public sealed class LevelSources
{
    public const int LastBuiltInLevel = 5;

    public string Root { get; }

    public LevelSources(string root) { Root = root; }

    /// <summary>The repository holding <paramref name="start"/> (the nearest folder upward with Rollbeat.sln), or null.</summary>
    public static LevelSources? Find(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rollbeat.sln"))) return new LevelSources(dir.FullName);
        return null;
    }

    public static bool IsBuiltIn(int id) => id <= LastBuiltInLevel;

    private string Folder(int id, string builtInFolder) =>
        IsBuiltIn(id) ? Path.Combine(Root, "assets", builtInFolder) : Path.Combine(Root, "levels", id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string MapPath(int id) => Path.Combine(Folder(id, "Map"), $"map_{id}.json");
    public string KeysPath(int id) => Path.Combine(Folder(id, "Map"), $"keys_{id}.txt");
    public string SongPath(int id) => Path.Combine(Folder(id, "Music"), $"music_{id}.ogg");
    public string BeatsPath(int id) => Path.Combine(Folder(id, "Music"), $"music_{id}.beats.json");
    public string LevelListPath => Path.Combine(Root, "assets", "levels.json");

    /// <summary>The seed a level is recorded with unless another is asked for, so a recording can be made again exactly.</summary>
    public static int DefaultSeed(int id) => 1000 + id;
}
