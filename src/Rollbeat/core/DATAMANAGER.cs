using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.Core;

/// <summary>
/// The owner of everything the game remembers between runs (integers by key in the preference store,
/// read and written straight through) and of the level catalogue.
/// </summary>
public sealed class DATAMANAGER : Behaviour
{

    /// <summary>The level data text, supplied by the scene.</summary>
    public string AssetData = "";
    public string strData = "";
    public readonly List<InfoDataLevel> listLevels = new();

    /// <summary>Set when the level data text could not be read, for the menu to show.</summary>
    public string? catalogueError;

    public int version = BuildSettings.DataVersion;

    public readonly string KeyOpenGame = "Key Open Game";
    public readonly string KeyLockLevel = "Key Lock Level";
    public readonly string KeyLevelSelected = "Key Level Selected";
    public readonly string KeyStarLevel = "Key Star Level";
    public readonly string KeyBestScore = "Key BestScore";
    public readonly string KeySongSelected = "Key Song Selected";
    public readonly string KeyDiamond = "Key Diamond";
    public readonly string KeyLockBall = "Key Lock Ball";
    public readonly string KeyBallSelected = "Key Char Selected";
    public readonly string KeyRateUs = "Key Rate";
    public readonly string KeyCountRate = "Key Count Rate";
    public readonly string KeyCountRating = "Key Count Rating";
    public readonly string KeyWin = "Key Win";
    public readonly string KeyLose = "Key Lose";

    private Prefs P => world.Get<Game>()!.Prefs;

    protected internal override void Awake()
    {
        if (world.Get<DATAMANAGER>() != null) return;
        world.Register(this);
        strData = AssetData;
        if (P.GetInt(KeyOpenGame) == version) { RestoreStartingValues(); return; }
        TEST();
    }

    /// <summary>The data reset: wipes the store (which keeps a copy of what it held) and writes the starting state, in one save.</summary>
    public void TEST() => P.Batch(() =>
    {
        P.DeleteAll();
        foreach (var (key, value) in StartingState()) P.SetInt(key, value);
    });

    /// <summary>The starting state, the data version last.</summary>
    private IEnumerable<(string key, int value)> StartingState()
    {
        yield return (KeyLockBall + 1, 1);
        yield return (KeyBallSelected, 1);
        yield return (KeyLevelSelected, 1);
        yield return (KeyLockLevel + 1, 1);
        yield return (KeyLockLevel + 2, 1);
        yield return (KeyCountRate, 5);
        yield return (KeySongSelected, 1);
        yield return (KeyOpenGame, version);
    }

    /// <summary>A stored value that was not a number was dropped alone; one that has a starting value gets that back.</summary>
    private void RestoreStartingValues()
    {
        if (P.DroppedKeys.Count == 0) return;
        P.Batch(() =>
        {
            foreach (var (key, value) in StartingState())
                if (P.DroppedKeys.Contains(key) && !P.HasKey(key)) P.SetInt(key, value);
        });
    }

    /// <summary>What the player should be told about the saved progress (restored, set aside, not being written), or null.</summary>
    public string? saveNotice()
    {
        var p = P;
        if (p.SaveError != null) return "Progress cannot be saved right now: " + p.SaveError;
        if (p.RestoredPrevious) return "Your saved progress was damaged, so the save before it was restored.";
        if (p.DroppedKeys.Count > 0) return "A few saved values could not be read and were reset; the rest of your progress is kept.";
        if (p.ResetCopy != null) return "Progress saved by another version was set aside as " + Path.GetFileName(p.ResetCopy) + ".";
        if (p.RecoveredFrom != null) return "Your saved progress could not be read; it was kept aside as " + Path.GetFileName(p.RecoveredFrom) + ".";
        return null;
    }

    /// <summary>Runs one player action's changes so that they are saved in one write: all of them or none.</summary>
    public void saveTogether(Action change) => P.Batch(change);

    /// <summary>
    /// Appends one record per entry of the "Level" array to the catalogue. A text that is not a JSON
    /// object with a "Level" array, or an entry that is not an object, is reported and skipped: the
    /// catalogue keeps what could be read and the game goes on.
    /// </summary>
    public void getJsonDataLevel()
    {
        catalogueError = null;
        try
        {
            using var doc = JsonText.ParseDocument(strData);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Level", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                catalogueError = "the level list has no \"Level\" array";
                Log.Error("level data: " + catalogueError);
                return;
            }
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) { Log.Error("level data: an entry is not an object; skipped"); continue; }
                listLevels.Add(new InfoDataLevel(Int(e, "id"), Text(e, "name"), Float(e, "speed"), Int(e, "type"), Int(e, "price")));
            }
        }
        catch (JsonException ex)
        {
            catalogueError = "the level list could not be read";
            Log.Error($"level data: not valid JSON ({ex.Message})");
        }
    }

    private static int Int(JsonElement e, string m) =>
        e.TryGetProperty(m, out var v) && v.ValueKind == JsonValueKind.Number ? (v.TryGetInt32(out var i) ? i : (int)Math.Clamp(v.GetDouble(), int.MinValue, int.MaxValue)) : 0;

    private static float Float(JsonElement e, string m) =>
        e.TryGetProperty(m, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    private static string Text(JsonElement e, string m) =>
        e.TryGetProperty(m, out var v) && v.ValueKind == JsonValueKind.String ? JsonText.Get(v) : "";

    public int getData(string key) => P.GetInt(key);
    public void setData(string key, int i) => P.SetInt(key, i);

    public void setLevelSelected(int i) => P.SetInt(KeyLevelSelected, i);
    public int getLevelSelected() => P.GetInt(KeyLevelSelected);
    public int iGetIDSongSelected() => P.GetInt(KeySongSelected);

    public int getDiamond() => P.GetInt(KeyDiamond);

    public void setDiamondPlus(int iDiamond)
    {
        // Saturate instead of wrapping, so a huge grant can never turn the balance negative.
        long sum = (long)P.GetInt(KeyDiamond) + iDiamond;
        P.SetInt(KeyDiamond, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }

    /// <summary>Raised after an unlock paid for in diamonds, for the menu's diamond count.</summary>
    public event Action? DiamondsSpent;

    public bool isUnlockLevel(int id, int price)
    {
        int balance = getDiamond();
        if (balance < price) return false;
        P.Batch(() =>
        {
            P.SetInt(KeyDiamond, balance - price);
            P.SetInt(KeyLockLevel + id, 1);
        });
        DiamondsSpent?.Invoke();
        return true;
    }

    public bool isUnlockBall(int id, int price)
    {
        int balance = getDiamond();
        if (balance < price) return false;
        P.Batch(() =>
        {
            P.SetInt(KeyDiamond, balance - price);
            P.SetInt(KeyLockBall + id, 1);
            P.SetInt(KeyBallSelected, id);
        });
        DiamondsSpent?.Invoke();
        return true;
    }

    public void setUnlockLevel(int id) => P.SetInt(KeyLockLevel + id, 1);
    public int getLockLevel(int id) => P.GetInt(KeyLockLevel + id);
    public void setUnlockBall(int id) => P.SetInt(KeyLockBall + id, 1);
    public int getLockBall(int id) => P.GetInt(KeyLockBall + id);

    // The player's own songs keep their progress under keys of their own.
    private string BestScoreKey(int id) => MySongIds.IsMySong(id) ? MySongIds.BestScoreKey(id) : KeyBestScore + id;
    private string StarKey(int id) => MySongIds.IsMySong(id) ? MySongIds.StarKey(id) : KeyStarLevel + id;

    public void setBestScore(int id, int iScore) => P.SetInt(BestScoreKey(id), iScore);
    public int getBestScore(int id) => P.GetInt(BestScoreKey(id));
    public void setBestStar(int id, int iStar) => P.SetInt(StarKey(id), iStar);
    public int getBestStar(int id) => P.GetInt(StarKey(id));

    /// <summary>Forgets a level's best score and stars (a song the player took out of their music).</summary>
    public void forgetLevelProgress(int id)
    {
        P.DeleteKey(BestScoreKey(id));
        P.DeleteKey(StarKey(id));
    }

    public void setBallSelected(int idBall) => P.SetInt(KeyBallSelected, idBall);
    public int getBallSelected() => P.GetInt(KeyBallSelected);

    public void setDontShowRate() => P.SetInt(KeyRateUs, 1);
    public int getDontShowRate() => P.GetInt(KeyRateUs);
    public void setCountRate() => P.SetInt(KeyCountRate, P.GetInt(KeyCountRate) * 2);
    public int getCountRate() => P.GetInt(KeyCountRate);
    public void setCountRating() => P.SetInt(KeyCountRating, P.GetInt(KeyCountRating) + 1);
    public int getCountRating() => P.GetInt(KeyCountRating);

    /// <summary>The rate-prompt rule: due when the check count reaches the threshold, which then doubles.</summary>
    public bool isCheckShowRate()
    {
        if (P.GetInt(KeyRateUs) == 1) return false;
        bool due = false;
        P.Batch(() =>
        {
            setCountRating();
            due = P.GetInt(KeyCountRating) == P.GetInt(KeyCountRate);
            if (due) setCountRate();
        });
        return due;
    }

    public void setUp1Win() => P.SetInt(KeyWin, P.GetInt(KeyWin) + 1);
    public int getWin() => P.GetInt(KeyWin);
    public void setUp1Lose() => P.SetInt(KeyLose, P.GetInt(KeyLose) + 1);
    public int getLose() => P.GetInt(KeyLose);
}
