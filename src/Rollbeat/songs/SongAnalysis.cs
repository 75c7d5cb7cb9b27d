namespace Rollbeat.Songs;

/// <summary>A stretch of the song between two changes, in seconds; energy and novelty run 0..1.</summary>
/// <param name="Name">"intro", "verse", "chorus", "break" or "outro", judged from its energy and place.</param>
/// <param name="Energy">How loud the section is against the song's loudest (1) and quietest (0) sections.</param>
/// <param name="Novelty">How sharply the sound changes where the section starts (1: the song's sharpest change).</param>
public sealed record SongSectionInfo(string Name, double Start, double End, double Energy, double Novelty);

/// <summary>What the analysis found in a song. Immutable.</summary>
public sealed class SongAnalysis
{
    /// <summary>Beat times in seconds, rising. Empty when <see cref="HasSteadyBeat"/> is false.</summary>
    public required IReadOnlyList<double> Beats { get; init; }
    /// <summary>The song's typical tempo (median over its length), beats a minute.</summary>
    public required double Tempo { get; init; }
    public required int BeatsPerBar { get; init; }
    /// <summary>The first beat of each bar, in seconds.</summary>
    public required IReadOnlyList<double> Downbeats { get; init; }
    public required IReadOnlyList<SongSectionInfo> Sections { get; init; }
    /// <summary>How steady and clear the pulse is, 0..1; under <see cref="SongAnalyzer.SteadyThreshold"/> there is no steady beat.</summary>
    public required double Confidence { get; init; }
    public required double Duration { get; init; }
    /// <summary>Null when the song has a steady beat; else why not, worded for the player.</summary>
    public string? Problem { get; init; }

    public bool HasSteadyBeat => Problem == null;

    /// <summary>Throws a <see cref="SongFileException"/> with the reason when the song has no beat a level can follow.</summary>
    public SongAnalysis RequireSteadyBeat() =>
        HasSteadyBeat ? this : throw new SongFileException(SongFileProblem.NoSteadyBeat, Problem!);
}
