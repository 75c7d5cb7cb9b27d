/*
 * Writes zip files for level 7, many of them deliberately wrong, and checks how ContentBundle
 * opens them. BrokenFiles pairs a kind of damage with a piece of the expected message; Broken
 * turns the kind into bytes, Save puts them on disk and Open must throw InvalidDataException. Two
 * helpers patch header fields of a valid zip in place, so that it claims things its contents do
 * not bear out. Song is also used by other test classes, which share its one array.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Rollbeat.Content;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>Opening bundle files: every way a file can be wrong ends in a clear error, never a crash.</summary>
public sealed class ContentBundleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollbeat-bundle-").FullName;
    /// <summary>
    /// Read on first use and kept for the process; callers get the same array, so none may write
    /// into it.
    /// </summary>
    private static byte[]? _song;
    /// <summary>A downloadable level's song, as the levels folder beside the game holds it.</summary>
    internal static byte[] Song => _song ??= File.ReadAllBytes(Path.Combine(ContentServerSettings.DefaultLevelsRoot, "6", "music_6.ogg"));

    private string Save(byte[] bytes)
    {
        var p = Path.Combine(_dir, "7");
        File.WriteAllBytes(p, bytes);
        return p;
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "garbage", "damaged or not a bundle" },
        { "empty", "damaged or not a bundle" },
        { "truncated", "damaged or not a bundle" },
        { "no song", "has no music_7.ogg" },
        { "no map", "has no map_7.json" },
        { "song is not ogg", "not an Ogg Vorbis song" },
        { "declares a huge entry", "too large" },
        { "a thousand entries", "has 1000 entries" },
        { "claims more entries than a zip counts", "has too many entries" },
        { "a third entry", "has 3 entries" },
        { "a stranger beside the map", "neither its map nor its song" },
    };

    /// <summary>
    /// The last arm takes any kind not named above it, so "declares a huge entry" lands there, and
    /// so would a misspelt kind. The truncated file loses the zip's directory, which sits at the
    /// end.
    /// </summary>
    private static byte[] Broken(string kind) => kind switch
    {
        "garbage" => Encoding.ASCII.GetBytes("<html>404 not found</html>" + new string('x', 5000)),
        "empty" => Array.Empty<byte>(),
        "truncated" => TestZip.Of(("map_7.json", Encoding.UTF8.GetBytes("{}")), ("music_7.ogg", Song))[..40_000],
        "no song" => TestZip.Of(("map_7.json", Encoding.UTF8.GetBytes("{}"))),
        "no map" => TestZip.Of(("music_7.ogg", Song)),
        "song is not ogg" => TestZip.Of(("map_7.json", Encoding.UTF8.GetBytes("{}")), ("music_7.ogg", new byte[4000])),
        "a thousand entries" => TestZip.Of(Enumerable.Range(0, 1000).Select(i => ($"x{i}", new byte[1])).ToArray()),
        "claims more entries than a zip counts" => ClaimEntries(TestZip.Of(("map_7.json", Encoding.UTF8.GetBytes("{}")), ("music_7.ogg", Song)), 0xFFFF),
        "a third entry" => TestZip.Of(("map_7.json", Encoding.UTF8.GetBytes("{}")), ("music_7.ogg", Song), ("readme.txt", new byte[10])),
        "a stranger beside the map" => TestZip.Of(("map_7.json", Encoding.UTF8.GetBytes("{}")), ("../../prefs.json", new byte[10])),
        _ => DeclareHugeSong(TestZip.Of(("map_7.json", Encoding.UTF8.GetBytes("{}")), ("music_7.ogg", Song))),
    };

    /// <summary>Rewrites the entry counts in the zip's end record.</summary>
    private static byte[] ClaimEntries(byte[] zip, ushort count)
    {
        // The end record is the zip's last structure, hence the search from the back. Offset 8
        // holds the entry count on this disk and offset 10 the total; both are 16 bits, and 0xFFFF
        // is the value that defers to a Zip64 record.
        int at = zip.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(at + 8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(at + 10), count);
        return zip;
    }

    /// <summary>Rewrites the song's uncompressed size in the zip's directory to 2 GB.</summary>
    private static byte[] DeclareHugeSong(byte[] zip)
    {
        var name = Encoding.ASCII.GetBytes("music_7.ogg");
        // A directory entry has 46 fixed bytes before its name, with the uncompressed size at
        // offset 24. The signature and the name must both match, so the map's entry is passed
        // over.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) != 0x02014b50) continue;
            if (!zip.AsSpan(i + 46, name.Length).SequenceEqual(name)) continue;
            // 0x7FFF0000 is 2,147,418,112, just under the limit of a signed 32-bit integer; the
            // song's real data stays as it was.
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), 0x7FFF0000);
            return zip;
        }
        throw new InvalidOperationException("no directory entry for the song");
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_a_clear_reason(string kind, string expected)
    {
        var path = Save(Broken(kind));
        var e = Assert.Throws<InvalidDataException>(() => ContentBundle.Open(path, 7));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_song_alone_opens_without_the_map_and_the_file_is_closed_after()
    {
        // A zip without a map, which Open refuses, is enough for OpenSong.
        var path = Save(TestZip.Of(("music_7.ogg", Song)));
        var song = ContentBundle.OpenSong(path, 7);
        Assert.Equal(".ogg", song.format);
        Assert.Equal(Song, song.data);
        File.Delete(path); // would fail on a platform that locks open files if the bundle were still open
        Assert.False(File.Exists(path));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
