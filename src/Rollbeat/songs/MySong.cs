using Rollbeat.Core;

namespace Rollbeat.Songs;

/// <summary>One song the player added: what the level list shows of it and where its files are.</summary>
public sealed record MySong
{
    /// <summary>Numbered 1, 2, ... in the order songs were added; never reused.</summary>
    public required int Number { get; init; }
    /// <summary>SHA-256 of the song file in lower-case hex: also its folder's name.</summary>
    public required string Sha256 { get; init; }
    public required string Title { get; init; }
    public string? Artist { get; init; }
    /// <summary>Length in seconds.</summary>
    public required double Length { get; init; }
    public required SongDifficulty Difficulty { get; init; }
    /// <summary>The stored song's file name inside its folder ("song.ogg", "song.mp3", "song.wav").</summary>
    public required string File { get; init; }
    public double Bpm { get; init; }

    public int LevelId => MySongIds.LevelId(Number, (int)Difficulty);

    public int LevelIdAt(SongDifficulty d) => MySongIds.LevelId(Number, (int)d);

    /// <summary>"3:07" style.</summary>
    public string LengthText
    {
        get
        {
            int s = (int)Math.Round(Length);
            return $"{s / 60}:{s % 60:00}";
        }
    }
}
