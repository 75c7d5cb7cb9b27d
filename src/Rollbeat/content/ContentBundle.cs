using System.Globalization;
using System.IO.Compression;
using System.Text;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// One downloadable level: a zip holding the map template "map_&lt;id&gt;.json" and the song
/// "music_&lt;id&gt;.ogg". Opening reads both entries into memory and closes the file at once; anything
/// wrong with the file (not a zip, cut off, an entry missing, too large or unreadable) is an
/// <see cref="InvalidDataException"/> with a message that says what, and nothing half-built is returned.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>No entry of a bundle may declare or inflate to more than this.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    public readonly int Id;
    public readonly Node Map;
    public readonly AudioClip Song;

    private ContentBundle(int id, Node map, AudioClip song) { Id = id; Map = map; Song = song; }

    public static string MapEntryName(int id) => "map_" + id.ToString(CultureInfo.InvariantCulture) + ".json";
    public static string SongEntryName(int id) => "music_" + id.ToString(CultureInfo.InvariantCulture) + ".ogg";

    /// <summary>Opens the bundle file of level <paramref name="id"/>: its map template and its song.</summary>
    public static ContentBundle Open(string path, int id)
    {
        var (mapBytes, songBytes) = ReadEntries(path, id, wantMap: true);
        var song = ToClip(id, songBytes);
        Node map;
        try { map = MapFile.Read(mapBytes!); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{MapEntryName(id)}: {e.Message}", e); }
        return new ContentBundle(id, map, song);
    }

    /// <summary>Only the song of a bundle file (the menu music), without reading the map.</summary>
    public static AudioClip OpenSong(string path, int id) => ToClip(id, ReadEntries(path, id, wantMap: false).song);

    private static AudioClip ToClip(int id, byte[] songBytes)
    {
        var clip = AudioFiles.FromBytes("music_" + id.ToString(CultureInfo.InvariantCulture), songBytes)
            ?? throw new InvalidDataException($"{SongEntryName(id)} is not an Ogg Vorbis song");
        clip.DataPinned = true;
        return clip;
    }

    private static (byte[]? map, byte[] song) ReadEntries(string path, int id, bool wantMap)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            CheckEntryCount(file, id);
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
                if (e.FullName != MapEntryName(id) && e.FullName != SongEntryName(id))
                    throw new InvalidDataException($"bundle {id} holds \"{e.FullName}\", which is neither its map nor its song");
            byte[]? map = wantMap ? ReadEntry(zip, MapEntryName(id), MapFile.Limits.MaxFileBytes) : null;
            // The song is streamed from these bytes by the sound device, which needs them pinned: read into the pinned heap at once.
            byte[] song = ReadEntry(zip, SongEntryName(id), MaxEntryBytes, pinned: true);
            return (map, song);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("bundle", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"bundle {id} is damaged or not a bundle ({e.Message})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InvalidDataException($"bundle {id} cannot be read ({e.Message})", e);
        }
    }

    /// <summary>
    /// A bundle holds two entries, its map and its song. The count stands in the zip's last record, so a
    /// file that claims more (or hides its count) is refused before its directory is read.
    /// </summary>
    private static void CheckEntryCount(FileStream file, int id)
    {
        const int EndRecord = 22;
        long tailLength = Math.Min(file.Length, EndRecord + ushort.MaxValue);
        if (tailLength < EndRecord) throw new InvalidDataException($"bundle {id} is damaged or not a bundle (too short)");
        var tail = new byte[tailLength];
        file.Seek(-tailLength, SeekOrigin.End);
        file.ReadExactly(tail);
        file.Seek(0, SeekOrigin.Begin);
        int at = tail.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        if (at < 0 || at + EndRecord > tail.Length) throw new InvalidDataException($"bundle {id} is damaged or not a bundle (no zip directory)");
        int onDisk = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 8));
        int total = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 10));
        if (onDisk != total || total > MaxEntries)
            throw new InvalidDataException($"bundle {id} has {(total == ushort.MaxValue ? "too many" : total.ToString(CultureInfo.InvariantCulture))} entries; a bundle holds its map and its song");
    }

    /// <summary>A bundle holds its map and its song, and nothing else.</summary>
    public const int MaxEntries = 2;

    private static byte[] ReadEntry(ZipArchive zip, string name, long maxBytes, bool pinned = false)
    {
        var entry = zip.GetEntry(name) ?? throw new InvalidDataException($"bundle has no {name}");
        if (entry.Length > maxBytes)
            throw new InvalidDataException($"bundle entry {name} is too large ({entry.Length} bytes)");
        using var s = entry.Open();
        // Read straight into an array of the declared size (a growing buffer left dead copies of a song in the
        // large-object heap); the declared size is only a claim, so what inflates past it is refused.
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length, pinned);
        if (s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) != bytes.Length) throw new InvalidDataException($"bundle entry {name} is cut off");
        Span<byte> more = stackalloc byte[1];
        if (s.Read(more) > 0) throw new InvalidDataException($"bundle entry {name} inflates beyond its declared {entry.Length} bytes");
        return bytes;
    }

    /// <summary>Writes a bundle of level <paramref name="id"/> from its map text and its song file.</summary>
    public static void Write(Stream output, int id, string mapJson, byte[] songOgg)
    {
        using var song = new MemoryStream(songOgg, writable: false);
        Write(output, id, mapJson, song);
    }

    /// <summary>The same bundle with the song copied from a stream (a file), never held whole in memory.</summary>
    public static void Write(Stream output, int id, string mapJson, Stream songOgg) =>
        Write(output, id, new MemoryStream(Encoding.UTF8.GetBytes(mapJson), writable: false), songOgg);

    /// <summary>The same bundle with the map's UTF-8 text copied from a stream too (its file).</summary>
    public static void Write(Stream output, int id, Stream mapJson, Stream songOgg)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        // The song is already compressed; storing it keeps packing fast and opening cheap.
        WriteEntry(zip, MapEntryName(id), mapJson, CompressionLevel.Optimal);
        WriteEntry(zip, SongEntryName(id), songOgg, CompressionLevel.NoCompression);
    }

    public static byte[] Build(int id, string mapJson, byte[] songOgg)
    {
        // Sized for the whole bundle up front: grown by doubling, a song's bundle left three dead copies in the large-object heap.
        var ms = new MemoryStream(songOgg.Length + mapJson.Length + 4096);
        Write(ms, id, mapJson, songOgg);
        return ms.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string name, Stream data, CompressionLevel level)
    {
        var e = zip.CreateEntry(name, level);
        // A fixed time keeps packed bundles identical from run to run.
        e.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = e.Open();
        data.CopyTo(s);
    }
}
