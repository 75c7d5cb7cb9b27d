/*
 * Drives SongImporter with generated sound files and checks what ends up in the data folder
 * beneath a SongLibrary. Each test makes its own temporary folder, so no library carries over from
 * one to the next. Successful imports are checked by reading the stored song, beats and maps back,
 * often through a second SongLibrary on the same folder. Refused, cancelled and failed imports are
 * checked by the exception, the song list and the file listing from MySongKit.Stored. The last
 * class runs the same import through the command line's option parsing and exit codes.
 */
using System.Diagnostics;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Songs;
using Rollbeat.Tests.Songs;
using Xunit.Abstractions;

namespace Rollbeat.Tests.MySongs;

/// <summary>A song file becomes a stored, charted level, or is refused with a message and leaves nothing behind.</summary>
public class SongImportTests
{
    private readonly ITestOutputHelper _out;
    public SongImportTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Each format is paired with a different difficulty, so three imports cover three formats and
    /// three difficulties without running all nine combinations.
    /// </summary>
    public static TheoryData<string, SongDifficulty> Kinds => new()
    {
        { "wav", SongDifficulty.Easy }, { "ogg", SongDifficulty.Normal }, { "mp3", SongDifficulty.Hard },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_song_is_stored_whole_with_its_beats_and_a_map_on_them(string kind, SongDifficulty d)
    {
        using var dir = new SongFixtures.TempFolder();
        var path = MySongKit.Song(dir, kind);
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        var stages = new List<string>();
        var result = new SongImporter(lib).Import(path, d, new Inline(p => stages.Add(p.Stage)));

        var song = result.Song;
        Assert.False(result.Reused);
        Assert.True(MySongIds.IsMySong(result.LevelId));
        Assert.Equal(d, song.Difficulty);
        Assert.Null(lib.Problem(song));
        // The stored song must match the source byte for byte, so storing may copy it but not
        // re-encode it.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(lib.SongPath(song)));
        Assert.Equal("song." + kind, song.File);
        Assert.Contains("Finding the beats", stages);
        MySongKit.AssertChartedOnTheBeat(lib, song, d);
        if (kind == "mp3") Assert.Equal(("Arcade Sample", "Rollbeat Tests"), (song.Title, song.Artist));

        // What was stored is read back the same by a fresh library, and nothing of the work is left about.
        var again = new SongLibrary(data).Songs.Single();
        // The two songs come from separate library objects, so this compares by value what was
        // kept in memory with what was read from disk.
        Assert.Equal(song, again);
        Assert.DoesNotContain(MySongKit.Stored(data), f => f.Contains(".staging-") || f.EndsWith(".tmp"));
    }

    /// <summary>The song's kind, and how much later than the analysis decode the sound device plays it (ms, a range).</summary>
    [Theory]
    [InlineData("wav", 0, 0)]
    [InlineData("ogg", 0, 0)]
    [InlineData("mp3", 20, 80)]
    public void The_chart_follows_the_song_as_the_sound_device_plays_it(string kind, int fromMs, int toMs)
    {
        using var dir = new SongFixtures.TempFolder();
        var path = MySongKit.Song(dir, kind);
        var decoded = SongDecoder.Decode(path);
        // The offset is in seconds while the ranges are in milliseconds, hence the factor of 1000.
        // With the 0.1 ms tolerance, an mp3 may be 19.9 to 80.1 ms late and a wav at most 0.1 ms
        // off either way.
        double shift = PlaybackAlignment.Offset(decoded, path);
        Assert.InRange(shift * 1000, fromMs - 0.1, toMs + 0.1);

        var lib = new SongLibrary(dir.File("data"));
        var song = new SongImporter(lib).Import(path, SongDifficulty.Normal).Song;
        var stored = Rollbeat.Authoring.BeatGrid.Parse(File.ReadAllText(lib.BeatsPath(song))).Beats;
        // The same decoded samples are analysed again here to get the beats before any shift,
        // which relies on the analysis giving the same beats for the same input.
        var found = SongAnalyzer.Analyze(decoded).Beats;
        // The counts are compared first because Zip stops at the shorter list and would hide
        // missing or extra beats at the end.
        Assert.Equal(found.Count, stored.Count);
        // Each stored beat must be the found beat plus the shift, within 0.2 ms: with a shift of
        // 0.05 s, a beat found at 1.00 s is stored as 1.05 s.
        Assert.All(found.Zip(stored), p => Assert.Equal(p.First + shift, p.Second, 0.0002));
    }

    [Fact]
    public void The_same_file_added_twice_reuses_the_first_and_another_difficulty_is_charted_beside_it()
    {
        using var dir = new SongFixtures.TempFolder();
        var path = MySongKit.Song(dir, "wav");
        // The copy has the same bytes under another name, so the reuse below cannot come from
        // matching paths.
        var moved = dir.File("copy-elsewhere.wav");
        File.Copy(path, moved);
        var lib = new SongLibrary(dir.File("data"));
        var first = new SongImporter(lib).Import(path, SongDifficulty.Normal);
        var second = new SongImporter(lib).Import(moved, SongDifficulty.Normal);
        Assert.True(second.Reused);
        Assert.Equal(first.LevelId, second.LevelId);
        Assert.Single(lib.Songs);

        var hard = new SongImporter(lib).Import(moved, SongDifficulty.Hard);
        // Song number and level id part ways here: a new difficulty keeps the number of the song
        // but gets a level id of its own.
        Assert.Equal(first.Song.Number, hard.Song.Number);
        Assert.NotEqual(first.LevelId, hard.LevelId);
        // Single also proves that no second entry was added; the one entry now carries the
        // difficulty imported last, while the Normal chart stays on disk beside it.
        Assert.Equal(SongDifficulty.Hard, lib.Songs.Single().Difficulty);
        MySongKit.AssertChartedOnTheBeat(lib, hard.Song, SongDifficulty.Hard);
        Assert.True(lib.HasChart(hard.Song, SongDifficulty.Normal));
    }

    [Fact]
    public void Harder_charts_have_more_rows_and_a_faster_ball()
    {
        using var dir = new SongFixtures.TempFolder();
        var path = MySongKit.Song(dir, "ogg");
        var lib = new SongLibrary(dir.File("data"));
        var rows = new List<int>();
        // The checks below index rows as easy, normal, hard, so they depend on
        // SongDifficulties.All being in that order.
        foreach (var d in SongDifficulties.All)
        {
            var s = new SongImporter(lib).Import(path, d).Song;
            // Rows are counted as the direct children of the map's root whose name contains
            // "_ball_", so other children don't affect the comparison.
            rows.Add(Rollbeat.Content.MapFile.ReadFile(lib.MapPath(s, d)).children.Count(r => r.name.Contains("_ball_")));
        }
        Assert.True(rows[0] < rows[1] && rows[1] < rows[2], $"rows easy/normal/hard: {string.Join("/", rows)}");
        Assert.True(SongDifficulty.Easy.Speed() < SongDifficulty.Normal.Speed() && SongDifficulty.Normal.Speed() < SongDifficulty.Hard.Speed());
    }

    /// <summary>Each bad input: its file (made by the case), and a word the message must hold.</summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "not-audio", "not a sound file" },
        { "truncated", "cut short" },
        { "zero-length", "empty" },
        { "two-seconds", "long" },
        { "silence", "silent" },
        { "one-hour", "15 minutes" },
        { "too-big", "200 MB" },
        { "no-steady-beat", "beat" },
        { "missing", "not there" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_file_is_refused_with_a_message_and_nothing_is_stored_nor_earlier_progress_touched(string kind, string word)
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        // A good song and two scores are stored first, so that a refused import has something it
        // could damage.
        var kept = new SongImporter(lib).Import(MySongKit.Song(dir, "ogg"), SongDifficulty.Normal);
        var prefs = new Prefs(Path.Combine(data, "prefs.json"));
        prefs.SetInt(MySongIds.BestScoreKey(kept.LevelId), 77);
        prefs.SetInt("Key BestScore1", 12);
        // The file is read straight after SetInt with no separate save, so the test needs the
        // scores to be on disk by then.
        var prefsBefore = File.ReadAllText(Path.Combine(data, "prefs.json"));
        var before = MySongKit.Stored(data);

        var path = MakeBad(dir, kind);
        // Assert.Throws accepts this exact exception type only, so a decoder or file error that
        // escapes unwrapped fails the test.
        var e = Assert.Throws<SongImportException>(() => new SongImporter(lib).Import(path, SongDifficulty.Normal));
        _out.WriteLine($"{kind}: {e.Message}");
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Contains(word, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, MySongKit.Stored(data));
        Assert.Equal(prefsBefore, File.ReadAllText(Path.Combine(data, "prefs.json")));
        // A fresh library reads the list from disk, which would reveal a stray entry that the
        // first library's memory does not show.
        Assert.Equal(new[] { kept.Song }, new SongLibrary(data).Songs);
    }

    /// <summary>
    /// Returns the path of the bad file for a BadInputs row. A new row needs a case here too;
    /// without one the ArgumentException below fails the test, as it is not a SongImportException.
    /// </summary>
    private static string MakeBad(SongFixtures.TempFolder dir, string kind)
    {
        const int rate = 22050;
        switch (kind)
        {
            // Plain text under a sound file's extension, so the content has to be what gives it
            // away. It is 26 bytes repeated 400 times, which keeps it clear of the empty case.
            case "not-audio": return MySongKit.Write(dir.File("notes.mp3"), System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("shopping list: milk, eggs\n", 400))));
            case "truncated":
            {
                var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Music", "music_3.ogg"));
                // Keeps the first twentieth of a real ogg file, so it starts as valid sound and
                // then breaks off.
                return MySongKit.Write(dir.File("cut.ogg"), ogg[..(ogg.Length / 20)]);
            }
            case "zero-length": return MySongKit.Write(dir.File("empty.wav"), Array.Empty<byte>());
            case "two-seconds": return MySongKit.Write(dir.File("short.wav"), SongFixtures.Wav(MySongKit.Groove(120, 2, rate), rate));
            // 22050 * 30 zero samples make 30 seconds, long enough that silence and not length is
            // the reason for refusal.
            case "silence": return MySongKit.Write(dir.File("quiet.wav"), SongFixtures.Wav(new float[rate * 30], rate));
            // The low rate keeps an hour small: 28,800,000 samples are about 115 MB even at four
            // bytes each, below the 200 MB named in the too-big message, so the length is what
            // gets refused.
            case "one-hour": return MySongKit.Write(dir.File("hour.wav"), SongFixtures.Wav(new float[8000 * 3600], 8000));
            case "too-big":
            {
                var p = dir.File("huge.wav");
                MySongKit.Write(p, SongFixtures.Wav(MySongKit.Groove(120, 20, rate), rate));
                // Stretches a valid 20 second song to one byte over the limit without writing that
                // much data. The inner using closes the file before the importer opens it.
                using (var f = new FileStream(p, FileMode.Open)) f.SetLength(SongLimits.MaxBytes + 1);
                return p;
            }
            case "no-steady-beat":
            {
                // Hits at random moments: a rattle with no pulse to follow.
                var rng = new Random(5);
                var s = new float[rate * 30];
                // Gaps run from 0.05 to just under 0.95 seconds, and the fixed seed yields the
                // same rattle on each run. Stopping at 29.5 leaves the last hit half a second of
                // room in the 30 second buffer.
                for (double t = 0.3; t < 29.5; t += 0.05 + rng.NextDouble() * 0.9)
                    SongFixtures.Hit(s, rate, t, 0.3 + rng.NextDouble() * 0.5, (SongFixtures.Drum)rng.Next(3), rng);
                return MySongKit.Write(dir.File("rattle.wav"), SongFixtures.Wav(s, rate));
            }
            // The path is returned without creating anything there.
            case "missing": return dir.File("gone.ogg");
            default: throw new ArgumentException(kind);
        }
    }

    [Fact]
    public void A_file_that_vanishes_while_it_is_read_is_refused_and_nothing_is_stored()
    {
        using var dir = new SongFixtures.TempFolder();
        var path = MySongKit.Song(dir, "wav");
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        bool gone = false;
        // The callback runs inside the importer's own progress report, so the file is gone before
        // the import continues past that point. The flag limits this to one deletion even if the
        // stage is reported repeatedly.
        var e = Assert.Throws<SongImportException>(() => new SongImporter(lib).Import(path, SongDifficulty.Normal, new Inline(p =>
        {
            if (!gone && p.Stage == "Decoding") { File.Delete(path); gone = true; }
        })));
        // Proves the deletion happened; if the stage were renamed, the callback would do nothing.
        Assert.True(gone);
        Assert.Contains("deleted", e.Message);
        Assert.Empty(lib.Songs);
        // The list file alone may exist; a song folder or staging leftover would fail this.
        Assert.Empty(MySongKit.Stored(data).Where(f => !f.EndsWith("library.json")));
    }

    [Fact]
    public void A_cancelled_import_stores_nothing()
    {
        using var dir = new SongFixtures.TempFolder();
        var path = MySongKit.Song(dir, "ogg");
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        using var cancel = new CancellationTokenSource();
        // ThrowsAny also accepts derived types such as TaskCanceledException. Cancelling from the
        // progress callback stops the import at a known stage instead of at a moment set by a
        // timer.
        Assert.ThrowsAny<OperationCanceledException>(() => new SongImporter(lib).Import(path, SongDifficulty.Normal,
            new Inline(p => { if (p.Stage == "Finding the beats") cancel.Cancel(); }), cancel.Token));
        Assert.Empty(lib.Songs);
        Assert.Empty(MySongKit.Stored(data));
    }

    [SkippableFact]
    public void A_full_disk_is_reported_and_leaves_nothing_half_stored()
    {
        // This folder is disposed when the method ends, after the finally block has unmounted the
        // small disk inside it; a folder that is still a mount point cannot be deleted.
        using var dir = new SongFixtures.TempFolder();
        // 40 seconds at 44100 Hz is at least 1,764,000 samples, which cannot fit in 1 MB at even
        // one byte each. The source lies outside the small disk, so only the stored copy runs out
        // of room.
        var song = MySongKit.Write(dir.File("long.wav"), SongFixtures.Wav(MySongKit.Groove(120, 40, 44100), 44100, channels: 2));
        var data = dir.File("small-disk");
        // The mount point has to exist before mount is called.
        Directory.CreateDirectory(data);
        // A real small disk: a 1 MB tmpfs (needs the right to mount, as root in CI has).
        if (!Mount(data, "1m")) throw new SkipException("a small disk needs a tmpfs mount, and mounting is not allowed here");
        try
        {
            var lib = new SongLibrary(data);
            var e = Assert.Throws<SongImportException>(() => new SongImporter(lib).Import(song, SongDifficulty.Normal));
            Assert.Contains("not enough room", e.Message);
            Assert.Empty(lib.Songs);
            Assert.Empty(MySongKit.Stored(data));
        }
        finally { Run("umount", data); }
    }

    /// <summary>
    /// On other systems the &amp;&amp; stops before a process is started. On Linux, any exit code
    /// but 0 counts as not mounted, and the caller then skips the test.
    /// </summary>
    private static bool Mount(string dir, string size) => OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir) == 0;

    /// <summary>
    /// Returns the exit code of the program, or -1 when it cannot be started at all, so a missing
    /// mount command ends in a skip and not an error.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>
    /// Calls the action directly on the reporting thread. Progress&lt;T&gt; would post it to a
    /// synchronization context or the thread pool, so stages could arrive after the asserts, and a
    /// deletion or cancellation would come too late.
    /// </summary>
    private sealed class Inline(Action<ImportProgress> report) : IProgress<ImportProgress>
    {
        public void Report(ImportProgress value) => report(value);
    }
}

/// <summary><c>rollbeat import</c>: the new level's id on stdout, or exit code 2 with the reason.</summary>
public class ImportCommandTests
{
    [Theory]
    [InlineData("good", 0)]
    [InlineData("bad", 2)]
    public void Import_prints_the_level_id_or_refuses_with_exit_code_2(string kind, int code)
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        // The bad file is three bytes long: not empty, but no ogg stream either.
        var file = kind == "good" ? MySongKit.Song(dir, "wav") : MySongKit.Write(dir.File("x.ogg"), new byte[] { 1, 2, 3 });
        var o = GameOptions.Parse(new[] { "import", file, "--difficulty", "hard", "--data-dir", data }, out var error)!;
        Assert.Null(error);
        Assert.Equal((file, "hard"), (o.SongPath, o.Difficulty));
        var output = new StringWriter();
        var err = new StringWriter();
        Assert.Equal(code, ImportCommand.Run(o.SongPath!, o.Difficulty, o.ResolveDataDir(), output, err));
        if (code == 0)
        {
            // Parsing the whole trimmed output proves that nothing but the id was printed, so a
            // script can read it directly.
            var id = int.Parse(output.ToString().Trim());
            Assert.Equal(new SongLibrary(data).Songs.Single().LevelIdAt(SongDifficulty.Hard), id);
        }
        else
        {
            // On a refusal stdout stays empty and the reason goes to the error writer, so a caller
            // cannot mistake the message for an id.
            Assert.Equal("", output.ToString());
            Assert.StartsWith("rollbeat import: ", err.ToString());
            Assert.Empty(MySongKit.Stored(data));
        }
    }
}
