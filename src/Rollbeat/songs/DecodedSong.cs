namespace Rollbeat.Songs;

/// <summary>A song decoded for analysis: mono samples at <see cref="SampleRate"/>, with its tags and length.</summary>
public sealed class DecodedSong
{
    /// <summary>Mono samples, -1..1.</summary>
    public required float[] Samples { get; init; }
    public required int SampleRate { get; init; }
    /// <summary>The song's length in seconds, at its own rate.</summary>
    public required double Duration { get; init; }
    /// <summary>From the file's tags, else the file name without its extension.</summary>
    public required string Title { get; init; }
    public string? Artist { get; init; }
    /// <summary>"ogg", "mp3" or "wav".</summary>
    public required string Format { get; init; }
    public required int SourceSampleRate { get; init; }
    public required int SourceChannels { get; init; }
}
