namespace Rollbeat.Songs;

/// <summary>What a song file must be to become a level.</summary>
public static class SongLimits
{
    public const double MinSeconds = 10;
    public const double MaxSeconds = 15 * 60;
    public const long MaxBytes = 200L * 1024 * 1024;
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;
}
