namespace Rollbeat.Songs;

/// <summary>A decoder that hands out interleaved float samples (-1..1) in blocks.</summary>
internal interface IPcmSource : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Frames in the whole song when the header says, else null.</summary>
    long? TotalFrames { get; }
    string? Title { get; }
    string? Artist { get; }
    /// <summary>Fills up to <c>buffer.Length</c> samples (a whole number of frames); 0 at the end.</summary>
    int Read(float[] buffer);
}
