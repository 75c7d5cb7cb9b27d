/*
 * Makes a key script from a level's beat grid and writes it to disk. Run finds the source tree,
 * reads the grid, settles the output name, generates the text and parses it back, and touches the
 * disk only after that. Input that cannot be used ends with ExitBadInput and a failed write with
 * ExitFailed, each after a message on the error writer. LevelName and Relative only supply the
 * name and paths handed to the generator.
 */
using System.Text.Json;
using Rollbeat.Authoring;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.App;

/// <summary>
/// <c>rollbeat keys --level N [--out FILE]</c>: writes the key script <see cref="KeyScriptGenerator"/>
/// makes from the level's beat grid, by default beside the level's map in the source tree
/// (assets/Map/keys_N.txt for built-in levels, levels/N/keys_N.txt for the others).
/// </summary>
public static class KeyScriptCommand
{
    public static int Run(GameOptions options) => Run(options, Directory.GetCurrentDirectory(), Console.Out, Console.Error);

    /// <summary>
    /// Takes the folder and both writers from the caller, so it depends on neither the process's
    /// current folder nor its console.
    /// </summary>
    public static int Run(GameOptions options, string workingDir, TextWriter output, TextWriter err)
    {
        int level = options.Level ?? 0;
        var sources = LevelSources.Find(workingDir);
        if (sources == null)
        {
            err.WriteLine("rollbeat keys: no source tree found (no Rollbeat.sln above this folder); run this inside the Rollbeat repository");
            return RecorderCommand.ExitBadInput;
        }
        var beatsPath = sources.BeatsPath(level);
        if (!File.Exists(beatsPath))
        {
            err.WriteLine($"rollbeat keys: level {level} has no beat grid at {beatsPath}");
            return RecorderCommand.ExitBadInput;
        }
        BeatGrid grid;
        try { grid = BeatGrid.Parse(File.ReadAllText(beatsPath), beatsPath); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"rollbeat keys: {e.Message}");
            return RecorderCommand.ExitBadInput;
        }
        string outPath;
        // GetFullPath throws on a name that cannot be a path, which is reported as bad input
        // before anything is generated.
        try { outPath = Path.GetFullPath(options.OutPath ?? sources.KeysPath(level)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            err.WriteLine($"rollbeat keys: \"{options.OutPath}\" is not a usable file name ({e.Message})");
            return RecorderCommand.ExitBadInput;
        }
        var text = KeyScriptGenerator.Generate(grid, level, LevelName(sources, level), Relative(sources, beatsPath), Relative(sources, outPath));
        // The generated text is read back by the script parser before the write; its presses also
        // give the counts reported at the end.
        var script = KeyScript.Parse(text, outPath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
            // The text goes to a temporary file in the same folder and is then moved over the
            // target, so a write that fails midway leaves an existing script as it was.
            var tmp = outPath + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, outPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"rollbeat keys: cannot write {outPath}: {e.Message}");
            return RecorderCommand.ExitFailed;
        }
        // A row is any press other than Space, Z or P; Z presses are counted apart, as gates.
        int rows = script.Presses.Count(p => p.Key is not (Key.Space or Key.Z or Key.P));
        output.WriteLine($"rollbeat keys: level {level}: {rows} rows and {script.Presses.Count(p => p.Key == Key.Z)} gates written to {outPath}");
        return RecorderCommand.ExitOk;
    }

    private static string Relative(LevelSources s, string path)
    {
        // A path inside the tree becomes relative with forward slashes on every system, such as
        // levels/12/keys_12.txt. One that leads out of the tree starts with ".." and is kept
        // whole.
        var rel = Path.GetRelativePath(s.Root, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel.Replace('\\', '/');
    }

    private static string? LevelName(LevelSources s, int level)
    {
        // The name is optional: a list that is missing, malformed or lacks the level gives null,
        // and the script is still made. The first entry with a matching id and a name wins.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(s.LevelListPath));
            foreach (var e in doc.RootElement.GetProperty("Level").EnumerateArray())
                if (e.TryGetProperty("id", out var id) && id.TryGetInt32(out var i) && i == level && e.TryGetProperty("name", out var n))
                    return n.GetString();
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException) { }
        return null;
    }
}
