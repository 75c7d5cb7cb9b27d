using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class PrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollbeat-prefs-" + Guid.NewGuid().ToString("N")[..10]);

    public PrefsTests() { Directory.CreateDirectory(_dir); Log.Echo = false; }

    public void Dispose()
    {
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
        new DirectoryInfo(_dir).Attributes = FileAttributes.ReadOnly;
        string? reported = null;
        p.SaveStateChanged += e => reported = e;
        p.SetInt("Key Diamond", 2);
        Assert.Equal(2, p.GetInt("Key Diamond"));
        Assert.NotNull(p.SaveError);
        Assert.NotNull(reported);
        new DirectoryInfo(_dir).Attributes = FileAttributes.Normal;
        File.SetAttributes(PrefsPath, FileAttributes.Normal);
        p.SetInt("Key Diamond", 3);
        Assert.Null(p.SaveError);
        Assert.Equal(3, new Prefs(PrefsPath).GetInt("Key Diamond"));
    }
}
