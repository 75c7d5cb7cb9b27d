using System.Globalization;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// Packs the downloadable levels (id 6 and up) from their sources, levels/&lt;id&gt;/map_&lt;id&gt;.json and
/// music_&lt;id&gt;.ogg, into bundles laid out for any static web server: DIR/android/ab_&lt;id&gt; and
/// DIR/win/ab_&lt;id&gt;, with DIR/index.json naming each bundle's version and SHA-256.
/// </summary>
public static class BundlePacker
{
    public const int FirstDownloadableLevel = 6;

    /// <summary>`rollbeat pack --out DIR`: 0 when every level found was packed, 1 when any could not be.</summary>

    /// <summary>Packs every downloadable level found under <paramref name="root"/> into <paramref name="outPath"/>.</summary>
    public static int Run(string outPath, string root, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var outDir = Path.GetFullPath(outPath);
        try
        {
            var ids = FindLevels(root);
            if (ids.Count == 0)
            {
                errors.WriteLine($"rollbeat pack: no downloadable levels under {root}");
                return 1;
            }
            Directory.CreateDirectory(Path.Combine(outDir, "android"));
            Directory.CreateDirectory(Path.Combine(outDir, "win"));
            var indexPath = Path.Combine(outDir, BundleIndex.FileName);
            var earlier = ReadEarlierIndex(indexPath, errors);
            var entries = new Dictionary<int, BundleEntry>(earlier?.Levels ?? new Dictionary<int, BundleEntry>());
            int failed = 0;
            foreach (var id in ids)
            {
                byte[] bundle;
                try { bundle = Pack(root, id); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    errors.WriteLine($"rollbeat pack: level {id} skipped: {e.Message}");
                    failed++;
                    continue;
                }
                var name = "ab_" + id.ToString(CultureInfo.InvariantCulture);
                WriteWhole(Path.Combine(outDir, "android", name), bundle);
                WriteWhole(Path.Combine(outDir, "win", name), bundle);
                var entry = BundleIndex.Next(earlier?.For(id), bundle);
                entries[id] = entry;
                output.WriteLine($"level {id}: {bundle.Length} bytes, version {entry.Version}, sha256 {entry.Sha256} -> android/{name}, win/{name}");
            }
            // Written last, so a server never names a bundle it does not hold yet.
            WriteWhole(indexPath, new BundleIndex(entries).Write());
            output.WriteLine($"index: {entries.Count} levels -> {BundleIndex.FileName}");
            return failed == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"rollbeat pack: {e.Message}");
            return 1;
        }
    }

    /// <summary>The ids of the level folders of downloadable levels, in order.</summary>
    public static List<int> FindLevels(string root)
    {
        if (!Directory.Exists(root)) return new List<int>();
        return Directory.EnumerateDirectories(root)
            .Select(d => int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1)
            .Where(id => id >= FirstDownloadableLevel)
            .OrderBy(id => id)
            .ToList();
    }

    /// <summary>The bundle of level <paramref name="id"/> from its sources; a missing or broken source is an error that names it.</summary>
    public static byte[] Pack(string root, int id)
    {
        var ms = new MemoryStream();
        PackTo(ms, root, id);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the bundle of level <paramref name="id"/> to <paramref name="output"/> (a seekable stream), the song
    /// copied from its file. <paramref name="checkMap"/> false leaves the map to <see cref="CheckMap"/> (the game's
    /// server names every level's bundle in its index, but checks a map only when its level is downloaded).
    /// </summary>
    public static void PackTo(Stream output, string root, int id, bool checkMap = true)
    {
        var dir = Path.Combine(root, id.ToString(CultureInfo.InvariantCulture));
        var mapPath = Path.Combine(dir, ContentBundle.MapEntryName(id));
        var songPath = Path.Combine(dir, ContentBundle.SongEntryName(id));
        if (!File.Exists(mapPath)) throw new InvalidDataException($"no map file {mapPath}");
        if (!File.Exists(songPath)) throw new InvalidDataException($"no song file {songPath}");
        if (new FileInfo(songPath).Length > ContentBundle.MaxEntryBytes || new FileInfo(mapPath).Length > ContentBundle.MaxEntryBytes)
            throw new InvalidDataException($"level {id}'s sources are larger than a bundle may hold");
        if (checkMap) CheckMap(root, id);
        using var song = new FileStream(songPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (AudioFiles.OggLength(song) == null)
            throw new InvalidDataException($"{songPath} is not an Ogg Vorbis song");
        song.Position = 0;
        // The map's bytes go in as they are, less a byte-order mark, as its text read and written again would:
        // the game's server packs every level for its index at each start, and the text (twice the file's size)
        // and its bytes made again were about 2 MB of garbage a level.
        using var map = new FileStream(mapPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> head = stackalloc byte[3];
        if (map.ReadAtLeast(head, 3, throwOnEndOfStream: false) < 3 || !head.SequenceEqual(Utf8Mark)) map.Position = 0;
        ContentBundle.Write(output, id, map, song);
    }

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads level <paramref name="id"/>'s map as the game would; a broken one is an error that names it.</summary>
    public static void CheckMap(string root, int id)
    {
        var mapPath = Path.Combine(root, id.ToString(CultureInfo.InvariantCulture), ContentBundle.MapEntryName(id));
        Check(mapPath, File.ReadAllText(mapPath));
    }

    private static void Check(string mapPath, string json)
    {
        try { MapFile.Read(json); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{mapPath}: {e.Message}", e); }
    }

    /// <summary>The index an earlier pack left in the folder, so versions go on counting; null when there is none or it is unreadable.</summary>
    private static BundleIndex? ReadEarlierIndex(string path, TextWriter errors)
    {
        if (!File.Exists(path)) return null;
        try { return BundleIndex.Parse(File.ReadAllBytes(path)); }
        catch (InvalidDataException e)
        {
            errors.WriteLine($"rollbeat pack: the earlier {BundleIndex.FileName} is unreadable ({e.Message}); versions start again at 1");
            return null;
        }
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
