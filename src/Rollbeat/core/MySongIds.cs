using System.Globalization;

namespace Rollbeat.Core;

/// <summary>
/// Level ids of the player's own songs and the preference keys their progress lives under. Song
/// number n (1, 2, ... in the order songs were added) at difficulty d (1 easy, 2 normal, 3 hard) is
/// level 1 000 000 + 10 n + d, far above any shipped or downloadable level, so the ids never meet
/// and each difficulty keeps its own best score and stars.
/// </summary>
public static class MySongIds
{
    public const int Base = 1_000_000;
    public const int MaxSongs = 99_999;

    public const string KeyBestScore = "Key My Song BestScore";
    public const string KeyStar = "Key My Song Star";

    public static int LevelId(int songNumber, int difficulty) => Base + songNumber * 10 + difficulty;

    public static bool IsMySong(int levelId) => levelId > Base && (levelId - Base) % 10 is >= 1 and <= 3;

    public static int SongNumber(int levelId) => (levelId - Base) / 10;

    public static int Difficulty(int levelId) => (levelId - Base) % 10;

    public static string BestScoreKey(int levelId) => KeyBestScore + levelId.ToString(CultureInfo.InvariantCulture);

    public static string StarKey(int levelId) => KeyStar + levelId.ToString(CultureInfo.InvariantCulture);
}
