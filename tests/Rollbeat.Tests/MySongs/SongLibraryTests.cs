/*
 * Imports real songs, damages or rewrites their files directly on disk, then opens a second
 * SongLibrary on the same folder to see what it makes of them. The second library matters because
 * the first still holds its songs in memory. The tests cover three cases: one damaged song, a torn
 * library.json, and the leftovers of an interrupted import.
 */
using Rollbeat.Songs;
using Rollbeat.Tests.Songs;

namespace Rollbeat.Tests.MySongs;

/// <summary>Stored songs survive damage to their files: a broken song is listed as unavailable, a torn list is rebuilt, leftovers of a crash are tidied.</summary>
public class SongLibraryTests
{
    /// <summary>What is done to a stored song, and the reason the game then gives (null: still playable).</summary>
    public static TheoryData<string, string?> Damage => new()
    {
        { "folder removed", "stored copy is gone" },
        { "song file removed", "song file is missing" },
        { "song file emptied", "song file is missing" },
        { "map removed", "map is missing" },
        { "map garbled", "map is damaged" },
        { "beats removed", "beats are missing" },
        { "meta garbled", null },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_song_stays_listed_and_says_why_it_cannot_be_played(string damage, string? why)
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        var song = new SongImporter(lib).Import(MySongKit.Song(dir, "ogg"), SongDifficulty.Normal).Song;
        // Found before the damage is done, as the cases below work on this folder and its files.
        var folder = lib.FolderOf(song);
        switch (damage)
        {
            case "folder removed": Directory.Delete(folder, true); break;
            case "song file removed": File.Delete(lib.SongPath(song)); break;
            // An empty file must give the same reason as a missing one, so checking that the file
            // exists is not enough.
            case "song file emptied": File.WriteAllBytes(lib.SongPath(song), Array.Empty<byte>()); break;
            case "map removed": File.Delete(lib.MapPath(song, SongDifficulty.Normal)); break;
            // The text breaks off inside the children array, so it starts like a map but cannot be
            // parsed.
            case "map garbled": File.WriteAllText(lib.MapPath(song, SongDifficulty.Normal), "{ \"name\": \"map\", \"children\": [ {"); break;
            case "beats removed": File.Delete(lib.BeatsPath(song)); break;
            // The row for this case expects null: the song must still open with its meta.json
            // unreadable.
            case "meta garbled": File.WriteAllText(Path.Combine(folder, "meta.json"), "\0\0\0"); break;
        }
        var again = new SongLibrary(data);
        var listed = Assert.Single(again.Songs);
        // The entry must be unchanged, so damage shows up as a reason when loading and not as an
        // altered or dropped song.
        Assert.Equal(song, listed);
        var content = new MySongContent(again);
        // The reason doubles as the assert message below, so an unexpected refusal explains
        // itself.
        bool opened = content.TryLoad(song.LevelId, out var map, out var clip, out var reason);
        if (why == null)
        {
            Assert.True(opened, reason);
            Assert.NotNull(map);
            Assert.Equal(".ogg", clip!.format);
        }
        else
        {
            Assert.False(opened);
            Assert.Contains(why, reason);
        }
    }

    [Fact]
    public void A_torn_song_list_is_put_aside_and_rebuilt_from_the_song_folders()
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        var a = new SongImporter(lib).Import(MySongKit.Song(dir, "ogg"), SongDifficulty.Easy).Song;
        var b = new SongImporter(lib).Import(MySongKit.Song(dir, "wav"), SongDifficulty.Hard).Song;
        var index = Path.Combine(lib.Root, "library.json");
        // Keeps only the first 40 characters, which leaves JSON that is never closed, as after an
        // interrupted write.
        File.WriteAllText(index, File.ReadAllText(index)[..40]);

        var again = new SongLibrary(data);
        // Both songs must come back with equal values and in the order they were added, though the
        // list could no longer supply them.
        Assert.Equal(new[] { a, b }, again.Songs);
        // The torn list is kept under another name and not overwritten.
        Assert.True(File.Exists(index + ".damaged"));
        // The next song still gets a number of its own.
        var c = new SongImporter(again).Import(MySongKit.Song(dir, "mp3"), SongDifficulty.Normal).Song;
        // The rebuilt songs hold two numbers already, so the next must be 3; a counter that
        // restarted with the list would hand out 1 again.
        Assert.Equal(3, c.Number);
    }

    [Fact]
    public void What_a_crash_left_is_tidied_a_staging_folder_removed_a_whole_song_taken_in()
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        var song = new SongImporter(lib).Import(MySongKit.Song(dir, "ogg"), SongDifficulty.Normal).Song;
        // As if the game died after moving the song into place but before listing it, and in the middle of another.
        File.WriteAllText(Path.Combine(lib.Root, "library.json"), "{ \"version\": 1, \"next\": 1, \"songs\": [] }");
        // The staging folder is made through the library but never completed, so it holds half a
        // song that no entry refers to.
        var staging = lib.CreateStaging();
        File.WriteAllText(Path.Combine(staging, "song.ogg"), "half");

        var again = new SongLibrary(data);
        // The list said no songs and next number 1, so this entry can only have come from the
        // song's own folder.
        Assert.Equal(new[] { song }, again.Songs);
        Assert.False(Directory.Exists(staging));
        // Null means the library finds nothing wrong, so the song was taken in whole.
        Assert.Null(again.Problem(again.Songs[0]));
    }
}
