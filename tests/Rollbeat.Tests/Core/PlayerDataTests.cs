/*
 * Exercises the player data store inside a running game: starting values, the data version check,
 * purchases, the rate prompt and the level catalogue. Every test gets its game from StartAndWake,
 * which waits for the store to exist, because the store sets up or wipes the saved values as it
 * wakes. Values are then read through the store or straight from Prefs.
 */
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Core;

public class PlayerDataTests
{
    /// <summary>
    /// The seed action fills the preferences before the store sees them, as an earlier session
    /// would have. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost StartAndWake(Action<Prefs>? seed = null)
    {
        var host = TestGame.Start(seedPrefs: seed);
        // 0.5 s in the first scene, then the store wakes in the first step of the start-up sequence.
        host.Until("the player data store wakes", () => host.World.Get<DATAMANAGER>() != null, 2);
        return host;
    }

    [Fact]
    public void First_run_writes_the_starting_state()
    {
        using var host = StartAndWake();
        var p = host.Game.Prefs;
        Assert.Equal(1, p.GetInt("Key Lock Ball1"));
        Assert.Equal(1, p.GetInt("Key Char Selected"));
        Assert.Equal(1, p.GetInt("Key Lock Level1"));
        Assert.Equal(1, p.GetInt("Key Lock Level2"));
        Assert.Equal(0, p.GetInt("Key Lock Level3"));
        Assert.Equal(0, p.GetInt("Key Diamond"));
        Assert.Equal(5, p.GetInt("Key Count Rate"));
        Assert.Equal(802, p.GetInt("Key Open Game"));
        // And it reached the disk.
        var onDisk = Prefs.Parse(File.ReadAllText(Path.Combine(host.Game.DataDir, "prefs.json")));
        Assert.Equal(802, onDisk["Key Open Game"]);
    }

    [Theory]
    [InlineData(802, 345)] // same data version: progress kept
    [InlineData(801, 0)]   // other version: wiped
    [InlineData(-5, 0)]
    public void Stored_progress_survives_only_the_same_data_version(int storedVersion, int diamondsAfter)
    {
        using var host = StartAndWake(p => { p.SetInt("Key Open Game", storedVersion); p.SetInt("Key Diamond", 345); p.SetInt("Key BestScore10", 77); });
        Assert.Equal(diamondsAfter, host.Game.Prefs.GetInt("Key Diamond"));
        // The best score shares the fate of the diamonds: 77 when the version matches, 0 after a
        // wipe.
        Assert.Equal(diamondsAfter == 0 ? 0 : 77, host.World.Get<DATAMANAGER>()!.getBestScore(10));
        // Level 1 was given no score, so a value here would mean its key is confused with that of
        // level 10.
        Assert.Equal(0, host.World.Get<DATAMANAGER>()!.getBestScore(1));
    }

    [Theory]
    [InlineData(50, 50, true, 0)]
    [InlineData(49, 50, false, 49)]
    [InlineData(120, 50, true, 70)]
    public void Buying_a_level_or_a_ball_needs_the_whole_price(int balance, int price, bool bought, int left)
    {
        using var host = StartAndWake();
        var d = host.World.Get<DATAMANAGER>()!;
        // A first run has 0 diamonds, so adding the balance sets it exactly.
        d.setDiamondPlus(balance);
        Assert.Equal(bought, d.isUnlockLevel(7, price));
        Assert.Equal(left, d.getDiamond());
        Assert.Equal(bought ? 1 : 0, d.getLockLevel(7));

        // Tops the balance up again for the ball: after paying 50 of 120, 70 are left and 50 are
        // added.
        d.setDiamondPlus(balance - d.getDiamond());
        Assert.Equal(bought, d.isUnlockBall(4, price));
        // Buying a ball also selects it; a refused purchase leaves the starting ball 1 selected.
        Assert.Equal(bought ? 4 : 1, d.getBallSelected());
        Assert.Equal(bought ? 1 : 0, d.getLockBall(4));
    }

    [Fact]
    public void Rate_prompt_comes_at_doubling_counts_until_turned_off()
    {
        using var host = StartAndWake();
        var d = host.World.Get<DATAMANAGER>()!;
        // Each check counts one more call, so the filter keeps the numbers of the calls that
        // prompt. The threshold goes 5, 10, 20, and the range stops at 39, just before the next
        // doubling.
        var calls = Enumerable.Range(1, 39).Where(_ => d.isCheckShowRate()).ToList();
        Assert.Equal(new[] { 5, 10, 20 }, calls);
        d.setDontShowRate();
        int rating = d.getCountRating();
        Assert.False(d.isCheckShowRate());
        // Once turned off, a check neither prompts nor advances the count.
        Assert.Equal(rating, d.getCountRating());
    }

    [Fact]
    public void Catalogue_is_read_once_in_array_order_and_bad_text_is_reported()
    {
        using var host = StartAndWake();
        Assert.Equal(Enumerable.Range(1, 12), host.World.Get<DATAMANAGER>()!.listLevels.Select(l => l.id));
        // Emptied by hand so that the list afterwards shows only what this parse adds.
        host.World.Get<DATAMANAGER>()!.listLevels.Clear();
        host.World.Get<DATAMANAGER>()!.strData = """{"Level":[{"id":3,"name":"C","speed":650.5,"type":2,"price":50},{"id":1},{"id":2,"name":"B"}]}""";
        host.World.Get<DATAMANAGER>()!.getJsonDataLevel();
        // The order of the text is kept, not sorted by id, and an entry without a name gets an
        // empty one.
        Assert.Equal(new[] { 3, 1, 2 }, host.World.Get<DATAMANAGER>()!.listLevels.Select(l => l.id));
        Assert.Equal(650.5f, host.World.Get<DATAMANAGER>()!.listLevels[0].speed);
        Assert.Equal("", host.World.Get<DATAMANAGER>()!.listLevels[1].name);

        host.World.Get<DATAMANAGER>()!.listLevels.Clear();
        host.World.Get<DATAMANAGER>()!.strData = "{ not json";
        host.World.Get<DATAMANAGER>()!.getJsonDataLevel();
        // Unreadable text doesn't throw: the list stays empty and the reason is left in
        // catalogueError.
        Assert.Empty(host.World.Get<DATAMANAGER>()!.listLevels);
        Assert.NotNull(host.World.Get<DATAMANAGER>()!.catalogueError);
    }
}
