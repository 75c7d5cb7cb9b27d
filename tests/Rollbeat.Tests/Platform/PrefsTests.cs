/*
 * Tests the integer store against real files in a temporary folder: when values are written, what
 * is loaded when the file is unusable, and how a failed save is reported. Most tests open a second
 * Prefs on the same path, which proves that a value reached the disk and not just memory. Two
 * neighbours of the main file matter: ".prev" holds the save before the last and is the fallback,
 * and "prefs.json.corrupt-*" is where an unusable file is moved.
 */
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases do not share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollbeat-prefs-" + Guid.NewGuid().ToString("N")[..10]);

    public PrefsTests() { Directory.CreateDirectory(_dir); Log.Echo = false; }

    public void Dispose()
    {
        // A test that fails midway can leave read-only attributes behind, which could make the
        // delete fail, so they are cleared first.
        foreach (var f in Directory.GetFiles(_dir)) File.SetAttributes(f, FileAttributes.Normal);
        new DirectoryInfo(_dir).Attributes = FileAttributes.Normal;
        Directory.Delete(_dir, true);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void Values_reach_the_disk_at_each_write_and_absent_keys_read_zero()
    {
        var p = new Prefs(PrefsPath);
        Assert.Equal(0, p.GetInt("Key Diamond"));
        p.SetInt("Key Diamond", 42);
        p.SetInt("Key BestScore10", -7);
        var again = new Prefs(PrefsPath);
        Assert.Equal(42, again.GetInt("Key Diamond"));
        Assert.Equal(-7, again.GetInt("Key BestScore10"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"Key Diamond\": 4")]          // torn
    [InlineData("[1,2,3]")]                      // not an object
    [InlineData("{\"Key Diamond\": \"many\"}")]  // not a number
    [InlineData("{\"Key Diamond\": 1e40}")]      // beyond 32 bits
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string text)
    {
        File.WriteAllText(PrefsPath, text);
        var p = new Prefs(PrefsPath);
        Assert.Equal(0, p.GetInt("Key Diamond"));
        Assert.NotNull(p.RecoveredFrom);
        Assert.Equal(text, File.ReadAllText(p.RecoveredFrom!));
        // The store must stay usable after the recovery: the next write makes a good file at the
        // usual path.
        p.SetInt("Key Diamond", 3);
        Assert.Equal(3, new Prefs(PrefsPath).GetInt("Key Diamond"));
    }

    [Fact]
    public void A_read_only_folder_keeps_the_game_running_and_says_it_cannot_save()
    {
        if (Environment.UserName == "root") return; // root writes anywhere; the permission cannot be tested
        var p = new Prefs(PrefsPath);
        p.SetInt("Key Diamond", 1);
        File.SetAttributes(PrefsPath, FileAttributes.ReadOnly);
        // On Linux a read-only file can still be replaced by a rename if its folder is writable,
        // so the folder is locked too.
        new DirectoryInfo(_dir).Attributes = FileAttributes.ReadOnly;
        string? reported = null;
        p.SaveStateChanged += e => reported = e;
        p.SetInt("Key Diamond", 2);
        // The new value holds in memory although the write failed, so play goes on with 2 while
        // the disk still has 1.
        Assert.Equal(2, p.GetInt("Key Diamond"));
        Assert.NotNull(p.SaveError);
        Assert.NotNull(reported);
        new DirectoryInfo(_dir).Attributes = FileAttributes.Normal;
        File.SetAttributes(PrefsPath, FileAttributes.Normal);
        p.SetInt("Key Diamond", 3);
        // The next write that succeeds clears the error; nothing else has to reset it.
        Assert.Null(p.SaveError);
        Assert.Equal(3, new Prefs(PrefsPath).GetInt("Key Diamond"));
    }

    private static void Run(string file, params string[] args)
    {
        // A tool that exits with an error fails the test here, rather than letting the case go on
        // without its FIFO.
        using var p = System.Diagnostics.Process.Start(file, args)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("3 GB file")]
    [InlineData("folder")]
    public async Task A_save_that_is_not_a_small_plain_file_is_renamed_aside_unread_and_the_earlier_save_used(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // FIFOs and /dev/zero are Linux fixtures
        switch (kind)
        {
            case "fifo": Run("mkfifo", PrefsPath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            // 3L << 30 is 3,221,225,472 bytes, more than an int can hold, hence the long literal.
            case "3 GB file": using (var f = File.Create(PrefsPath)) f.SetLength(3L << 30); break; // sparse
            default: Directory.CreateDirectory(PrefsPath); break;
        }
        // 77 is written nowhere else, so reading it back proves that the earlier save was used.
        File.WriteAllText(PrefsPath + ".prev", "{\"Key Diamond\": 77}");

        // A FIFO's open would block for ever and /dev/zero reads for ever: give the load a bound.
        var load = Task.Run(() => new Prefs(PrefsPath));
        // WhenAny returns the task that ends first, so a load that hangs fails the test after 20
        // s. The hung task itself is not stopped.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "opening the store hung");
        var p = await load;
        Assert.Equal(77, p.GetInt("Key Diamond"));
        Assert.True(p.RestoredPrevious);
        Assert.NotNull(p.RecoveredFrom);
        Assert.NotEqual(PrefsPath, p.RecoveredFrom);
        // Moved, not copied: the thing itself lies aside, and nothing else of that size was made.
        var (asideKind, asideSize) = FileKind.Of(p.RecoveredFrom!);
        // The link has to be reported as a link and not as the device it points to; that shows the
        // link itself was moved.
        Assert.Equal(kind switch { "fifo" => FileKind.Kind.Other, "link to /dev/zero" => FileKind.Kind.Link, "folder" => FileKind.Kind.Directory, _ => FileKind.Kind.Regular }, asideKind);
        if (kind == "3 GB file") Assert.Equal(3L << 30, asideSize);
        Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.corrupt-*"));

        p.SetInt("Key Diamond", 78);
        // Saving puts an ordinary file at the path again, whatever kind of entry stood there
        // before.
        Assert.Equal(FileKind.Kind.Regular, FileKind.Of(PrefsPath).kind);
        Assert.Equal(78, new Prefs(PrefsPath).GetInt("Key Diamond"));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_earlier_save_does_not_stop_saving()
    {
        var p = new Prefs(PrefsPath);
        p.SetInt("Key Diamond", 1);
        Directory.CreateDirectory(PrefsPath + ".prev");
        p.SetInt("Key Diamond", 2);
        p.SetInt("Key Diamond", 3);
        Assert.Null(p.SaveError);
        Assert.Equal(3, new Prefs(PrefsPath).GetInt("Key Diamond"));
        // Saving 3 keeps 2 as the earlier save, so a readable file must have taken the place of
        // the folder.
        Assert.Equal(2, Prefs.Parse(File.ReadAllText(PrefsPath + ".prev"))["Key Diamond"]);
    }

    [Fact]
    public void A_batch_reaches_the_disk_in_one_write_or_not_at_all()
    {
        var p = new Prefs(PrefsPath);
        p.SetInt("Key Diamond", 100);
        int writes = p.Writes;
        // The inner batch joins the outer one: three values are set, yet the write count goes up
        // by one.
        p.Batch(() => { p.SetInt("Key Diamond", 50); p.SetInt("Key Lock Level3", 1); p.Batch(() => p.SetInt("Key Char Selected", 4)); });
        Assert.Equal(writes + 1, p.Writes);
        Assert.Equal((50, 1, 4), (new Prefs(PrefsPath).GetInt("Key Diamond"), new Prefs(PrefsPath).GetInt("Key Lock Level3"), new Prefs(PrefsPath).GetInt("Key Char Selected")));

        // The exception reaches the caller, nothing is written, and the value set inside the batch
        // is undone in memory too: 50, not 0.
        Assert.Throws<InvalidOperationException>(() => p.Batch(() => { p.SetInt("Key Diamond", 0); throw new InvalidOperationException(); }));
        Assert.Equal(writes + 1, p.Writes);
        Assert.Equal(50, p.GetInt("Key Diamond"));
    }
}
