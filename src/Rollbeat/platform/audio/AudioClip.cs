namespace Rollbeat.Platform;

/// <summary>A sound held in memory as its encoded file (Ogg Vorbis or WAV); songs are streamed from it, never decoded whole.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly byte[] data;
    /// <summary>File type with its dot: ".ogg" or ".wav".</summary>
    public readonly string format;
    /// <summary>Length in seconds, read from the file's header.</summary>
    public readonly double length;

    /// <summary>Clips at least this long are songs: streamed while they play, and a voice's song when played as a one-shot.</summary>
    public const double SongMinSeconds = 10;

    /// <summary>True for a song (see <see cref="SongMinSeconds"/>), false for a short effect.</summary>
    public bool IsSong => length >= SongMinSeconds;

    /// <summary>The bytes were allocated on the pinned heap, so a song streams from them as they are, not from a pinned copy.</summary>
    internal bool DataPinned;

    /// <summary>What the sound backend made of this clip (a loaded sound), kept for reuse.</summary>
    internal object? BackendHandle;

    public AudioClip(string name, byte[] data, string format, double length)
    {
        this.name = name; this.data = data; this.format = format; this.length = length;
    }

    public override string ToString() => $"AudioClip({name})";
}
