/*
 * Drives the game as a player would, by taps and finished runs, and checks the save file against
 * what the game holds in memory. Some tests count writes and compare the file before and after an
 * action; others put a foreign, partly wrong or cut-off prefs.json in the folder first and then
 * start the game on it. Those check three things together: which values survive, which copy is
 * kept beside the save, and what notice the player sees.
 */
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.Core;

/// <summary>What a player does reaches the disk whole, and a damaged or foreign save never silently costs progress.</summary>
public class SavedProgressTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each has its own folder, created
    /// in the constructor and removed in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);

    public SavedProgressTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A save the game accepts as it is: version 802 avoids the reset, and the first two levels and
    /// ball 1 are open, so the given diamonds are still there when the test acts.
    /// </summary>
    private static Action<Prefs> Stored(int diamonds) => s =>
    {
        s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Lock Level2", 1); s.SetInt("Key Song Selected", 1);
        s.SetInt("Key Lock Ball1", 1); s.SetInt("Key Char Selected", 1); s.SetInt("Key Diamond", diamonds);
    };

    /// <summary>
    /// Read from the file rather than from the live preferences, so a change not yet written
    /// doesn't count.
    /// </summary>
    private static Dictionary<string, int> OnDisk(MenuPlayer p) => Prefs.Parse(File.ReadAllText(p.Prefs.FilePath!));

    [Theory]
    [InlineData("buy level", new[] { "Key Diamond", "Key Lock Level3" })]
    [InlineData("buy ball", new[] { "Key Diamond", "Key Lock Ball4", "Key Char Selected" })]
    [InlineData("results", new[] { "Key Diamond", "Key BestScore1", "Key Star Level1" })]
    public void Each_player_action_is_one_write_of_every_key_it_changes(string action, string[] changed)
    {
        using var p = MenuPlayer.Start(seed: Stored(diamonds: 200));
        // The level is started before the baseline is taken, so anything written on the way into
        // it isn't counted against the results.
        if (action == "results") p.PlayLevel(1);
        var before = OnDisk(p);
        int writes = p.Prefs.Writes;
        switch (action)
        {
            case "buy level": p.TapCell(3); break;
            case "buy ball":
                p.Tap(p.Find("ButtonShop"));
                p.Host.Frame(20);
                // Children count from 0, so child 3 is ball 4.
                p.Tap(p.World.Get<ShopManager>()!.ContentShop!.GetChild(3));
                p.Tap(p.World.Get<ShopManager>()!.ButtonBuy!);
                break;
            default: p.EndRun(900, 2, 3, won: true); break;
        }
        // Price and purchase must land in the same write; with two, a stop in between could take
        // the diamonds without giving the level.
        Assert.Equal(1, p.Prefs.Writes - writes);
        var after = OnDisk(p);
        // Joining the keys of both states also catches added and removed ones; a missing key
        // counts as 0.
        var differs = after.Keys.Union(before.Keys).Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k)).OrderBy(k => k).ToArray();
        Assert.Equal(changed.OrderBy(k => k).ToArray(), differs);
    }

    [Theory]
    [InlineData("""{"Key Diamond": 500, "Key BestScore1": 900}""")]                       // no data version
    [InlineData("""{"Key Open Game": 801, "Key Diamond": 500, "Key BestScore1": 900}""")] // another version
    public void A_save_of_another_version_is_kept_aside_before_the_reset(string stored)
    {
        var dir = _dir;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), stored);
        using var p = MenuPlayer.Start(dataDir: dir);
        Assert.Equal(0, p.Data.getDiamond());
        Assert.Equal(802, p.Prefs.GetInt("Key Open Game"));
        var copies = Directory.GetFiles(dir, "prefs.json.reset-*");
        // Exactly one copy, holding the old 500 diamonds and 900 points although the live save is
        // already reset.
        var copy = Assert.Single(copies);
        var kept = Prefs.Parse(File.ReadAllText(copy));
        Assert.Equal((500, 900), (kept["Key Diamond"], kept["Key BestScore1"]));
        Assert.Contains(p.Texts(), t => t.Contains("set aside as " + Path.GetFileName(copy)));
    }

    [Fact]
    public void A_value_of_the_wrong_type_falls_back_alone_and_the_rest_is_kept()
    {
        var dir = _dir;
        // Two values are wrong, a text and a fraction where whole numbers belong; the rest is
        // sound and must survive.
        var text = """{"Key Open Game": 802, "Key Diamond": 345, "Key BestScore1": 900, "Key Star Level1": 3, "Key Lock Level1": 1, "Key Count Rate": "five", "Key Lock Level3": 1.5}""";
        File.WriteAllText(Path.Combine(dir, "prefs.json"), text);
        using var p = MenuPlayer.Start(dataDir: dir);
        Assert.Equal((345, 900, 3), (p.Data.getDiamond(), p.Data.getBestScore(1), p.Data.getBestStar(1)));
        Assert.Equal("345", p.Menu.txtDiamondMenu!.text);
        Assert.Equal(5, p.Data.getCountRate());   // back to its starting value
        Assert.Equal(0, p.Data.getLockLevel(3));  // no starting value: reads as unset
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.reset-*"));
        // The untouched text is kept in a copy marked corrupt, while no reset copy appears,
        // because the version matched.
        Assert.Contains(Directory.GetFiles(dir, "prefs.json.corrupt-*"), f => File.ReadAllText(f) == text);
        Assert.Contains(p.Texts(), t => t.Contains("could not be read and were reset"));
    }

    [Fact]
    public void A_torn_save_starts_from_the_one_before_it()
    {
        var dir = _dir;
        using (var first = MenuPlayer.Start(dataDir: dir, seed: Stored(diamonds: 120)))
        {
            // Buying level 3 for 50 writes the save anew, which moves the state with 120 diamonds
            // to the .prev file.
            first.TapCell(3);
            Assert.Equal(70, first.Data.getDiamond());
        }
        var path = Path.Combine(dir, "prefs.json");
        Assert.True(File.Exists(path + ".prev"), "no earlier generation was kept");
        // The first 20 characters end in the middle of the object, as after an interrupted write,
        // so the file no longer parses. The first game is already disposed and can't write over
        // it.
        File.WriteAllText(path, File.ReadAllText(path)[..20]);
        using var p = MenuPlayer.Start(dataDir: dir);
        Assert.True(p.Prefs.RestoredPrevious);
        // The generation before the purchase: the progress is there, not a fresh start.
        Assert.Equal(120, p.Data.getDiamond());
        // Level 2 is open in the restored save, which confirms that more than the diamond count
        // came back.
        Assert.Equal(1, p.Data.getLockLevel(2));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.reset-*"));
        // The player is told, and a tap on the notice puts it away.
        Assert.Contains(p.Texts(), t => t.Contains("the save before it was restored"));
        p.Tap(p.Menu.SAVENOTICE!);
        Assert.DoesNotContain(p.Texts(), t => t.Contains("the save before it was restored"));
    }
}
