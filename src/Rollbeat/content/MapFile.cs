using System.Reflection;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// A map template saved as JSON: the node tree with its rows, their transforms and the data of their
/// behaviours.
/// <para>
/// The document is <c>{"format": "rollbeat-map", "version": 1, "materials": [...], "root": node}</c>.
/// A node holds "name" and, when they differ from a new node's, "tag", "layer", "active", "position",
/// "rotation" (a quaternion x, y, z, w), "scale", "components" and "children" (in order). A component
/// is <c>{"type": name, "enabled": false?, "fields": {...}}</c> with every public field of its type:
/// numbers, texts, true/false, enum names, vectors and colours as lists, materials as indexes into
/// "materials" (so balls that shared a look share it again), sprites by name, gradients as lists of
/// [t, r, g, b, a], and references to nodes and behaviours of the same map as
/// <c>{"node": "3/0", "component": 1}</c> (child indexes from the root; the component's index on that node).
/// </para>
/// </summary>
public static class MapFile
{
    public const string Format = "rollbeat-map";
    public const int Version = 1;

    private static readonly Dictionary<string, Type> ByName = new();
    private static readonly Dictionary<Type, string> NameOf = new();
    private static readonly Dictionary<Type, Func<Behaviour>> Factories = new();
    private static readonly object Gate = new();

    static MapFile()
    {
        RegisterBehaviour<InfoNode>();
        RegisterBehaviour<InfoBall>();
        RegisterBehaviour<InfoConvert>();
        RegisterBehaviour<TriggerShape>();
        RegisterBehaviour<MeshRenderer>();
        RegisterBehaviour<WorldSprite>();
        RegisterBehaviour<ParticleEmitter>();
        RegisterBehaviour<Trail>();
    }

    /// <summary>Lets maps carry behaviours of type <typeparamref name="T"/>, saved by its public fields under its class name.</summary>
    public static void RegisterBehaviour<T>() where T : Behaviour, new()
    {
        var t = typeof(T);
        lock (Gate)
        {
            if (NameOf.ContainsKey(t)) return;
            if (ByName.TryGetValue(t.Name, out var other))
                throw new InvalidOperationException($"map behaviours {other.FullName} and {t.FullName} share the name {t.Name}");
            ByName[t.Name] = t;
            NameOf[t] = t.Name;
            Factories[t] = static () => new T();
        }
    }

    internal static string? SavedName(Type t) { lock (Gate) return NameOf.TryGetValue(t, out var n) ? n : null; }

    internal static (Type type, Func<Behaviour> make)? SavedType(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var t) ? (t, Factories[t]) : null;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The saved fields of a behaviour or material type: public, writable, instance, base class first, in declaration order.</summary>
    internal static FieldInfo[] SavedFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var chain = new List<Type>();
            for (var ty = t; ty != null && ty != typeof(Behaviour) && ty != typeof(object); ty = ty.BaseType) chain.Insert(0, ty);
            f = chain.SelectMany(ty => ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.IsInitOnly)
                    .OrderBy(fi => fi.MetadataToken))
                .ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>Reads a map template; throws <see cref="InvalidDataException"/> with a clear message when the text is not a valid map.</summary>
    public static Node Read(string json) => MapFileReader.Read(json);

    /// <summary>Reads a map template from its UTF-8 bytes, refusing an oversized one before reading it.</summary>
    public static Node Read(byte[] utf8) => MapFileReader.Read(utf8);

    /// <summary>Writes a map template (a node tree outside or inside a world) as JSON.</summary>
    public static string Write(Node map) => MapFileWriter.Write(map);

    /// <summary>Reads a map file from disk, naming the file in any error.</summary>
    public static Node ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > Limits.MaxFileBytes)
                throw new InvalidDataException($"{path}: {file.Length} bytes is more than the {Limits.MaxFileBytes} a map may have");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }
        try { return Read(bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    /// <summary>Writes a map file so that a crash at any moment leaves the old file or the new one, never half of one.</summary>
    public static void WriteFile(Node map, string path)
    {
        var text = Write(map);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Limits a map file must keep: a file beyond them is refused before it can eat memory or the stack.</summary>
    public static class Limits
    {
        /// <summary>A shipped map is about 0.4 MB; a fifteen-minute song charted a row a beat is under 10 MB.</summary>
        public const int MaxFileBytes = 40 * 1024 * 1024;
        /// <summary>Every number, text, list and object counts; a row of the shipped maps is about 270.</summary>
        public const int MaxValues = 4_000_000;
        public const int MaxNodes = 250_000;
        public const int MaxNodeDepth = 32;
        public const int MaxComponentsPerNode = 32;
        public const int MaxMaterials = 4096;
        public const int MaxListLength = 4096;
        public const int MaxTextField = 1024;
    }
}
