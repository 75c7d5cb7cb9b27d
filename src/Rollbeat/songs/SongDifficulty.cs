using Rollbeat.Authoring;

namespace Rollbeat.Songs;

/// <summary>How hard a chart of the player's own song is: its row density, speed, gates, moving balls and one-ball rows.</summary>
public enum SongDifficulty { Easy = 1, Normal = 2, Hard = 3 }

public static class SongDifficulties
{
    public static readonly IReadOnlyList<SongDifficulty> All = new[] { SongDifficulty.Easy, SongDifficulty.Normal, SongDifficulty.Hard };

    public static string Name(this SongDifficulty d) => d switch { SongDifficulty.Easy => "easy", SongDifficulty.Hard => "hard", _ => "normal" };

    public static bool TryParse(string? text, out SongDifficulty d)
    {
        foreach (var x in All)
            if (string.Equals(x.Name(), text, StringComparison.OrdinalIgnoreCase)) { d = x; return true; }
        d = SongDifficulty.Normal;
        return false;
    }

    /// <summary>The ball's forward speed in world units a second (the shipped levels run from 600 to 900).</summary>
    public static float Speed(this SongDifficulty d) => d switch { SongDifficulty.Easy => 560, SongDifficulty.Hard => 820, _ => 680 };

    /// <summary>
    /// Easy: a row every other beat, choruses half filled between, gates at every other section change,
    /// no moving balls. Normal: some calm beats filled, every chorus beat. Hard: most beats filled, many
    /// one-ball and moving rows. Rows never come closer than a quarter second, whatever the tempo.
    /// </summary>
    public static ChartStyle Style(this SongDifficulty d) => d switch
    {
        SongDifficulty.Easy => new ChartStyle(CalmFill: 0, ChorusEvery: 2, ChorusFill: 0.5, OneBall: 0.06, MovingBall: 0, TwoBall: 0.08, GateEvery: 2, MinGap: 0.36),
        SongDifficulty.Hard => new ChartStyle(CalmFill: 0.7, ChorusEvery: 1, ChorusFill: 0, OneBall: 0.32, MovingBall: 0.2, TwoBall: 0.08, GateEvery: 1, MinGap: 0.25),
        _ => new ChartStyle(CalmFill: 0.25, ChorusEvery: 1, ChorusFill: 0, OneBall: 0.18, MovingBall: 0.09, TwoBall: 0.08, GateEvery: 1, MinGap: 0.3),
    };
}
