namespace SongForge;

/// <summary>Where things go, and rendering them to files.</summary>
internal static class Forge
{
    public static string SongsJson(string root) => Path.Combine(root, "tools", "SongForge", "songs.json");

    /// <summary>Path of a song's ogg, relative to the repository root.</summary>
    public static string SongPath(int id) => id <= 5
        ? Path.Combine("assets", "Music", $"music_{id}.ogg")
        : Path.Combine("levels", id.ToString(), $"music_{id}.ogg");

    public static string GridPath(int id) => Path.ChangeExtension(SongPath(id), null) + ".beats.json";

    public static string SfxPath(string name) => Path.Combine("assets", "Sounds", name + ".wav");

    public static (byte[] Ogg, string Grid) RenderSongFiles(SongSettings s)
    {
        var song = Renderer.Render(s);
        var ogg = AudioFiles.EncodeOgg(song.Left, song.Right, 0.4f, s.Name);
        // Vorbis can overshoot transients: decode, and if the peak comes near full scale, turn down and encode again.
        var (frames, peak) = AudioFiles.DecodeStats(ogg);
        for (int attempt = 0; attempt < 4 && peak >= 0.97; attempt++)
        {
            float g = (float)(0.95 / peak);
            for (int i = 0; i < song.Left.Length; i++) { song.Left[i] *= g; song.Right[i] *= g; }
            ogg = AudioFiles.EncodeOgg(song.Left, song.Right, 0.4f, s.Name);
            (frames, peak) = AudioFiles.DecodeStats(ogg);
        }
        // The grid's length is what a player decodes, to the frame.
        return (ogg, song.Score.Grid(frames).ToJson());
    }

    public static IEnumerable<(string RelPath, byte[] Bytes)> RenderSong(SongSettings s)
    {
        var (ogg, grid) = RenderSongFiles(s);
        yield return (SongPath(s.Id), ogg);
        yield return (GridPath(s.Id), System.Text.Encoding.UTF8.GetBytes(grid));
    }

    public static IEnumerable<(string RelPath, byte[] Bytes)> RenderSfx() =>
        Sfx.All.Select(kv => (SfxPath(kv.Key), AudioFiles.EncodeWav(kv.Value())));

    public static void Write(string root, string rel, byte[] bytes)
    {
        var full = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public static string FindRoot(string start)
    {
        var dir = new DirectoryInfo(start);
        while (dir != null)
        {
            // A worktree's .git is a file, a clone's a folder.
            if (File.Exists(Path.Combine(dir.FullName, "Rollbeat.sln")) || Path.Exists(Path.Combine(dir.FullName, ".git"))) return dir.FullName;
            dir = dir.Parent;
        }
        throw new DirectoryNotFoundException("run SongForge inside the Rollbeat repository, or pass --root <dir>");
    }
}
