namespace Rollbeat.Songs;

/// <summary>Why a song file could not be used.</summary>
public enum SongFileProblem
{
    /// <summary>The file is not there (or was never readable).</summary>
    Missing,
    /// <summary>The file is empty.</summary>
    Empty,
    /// <summary>The bytes are not a sound file we know.</summary>
    NotAudio,
    /// <summary>A kind of sound file we cannot decode (FLAC, an unusual WAV encoding).</summary>
    Unsupported,
    /// <summary>The file ends early or its data is damaged.</summary>
    Corrupt,
    /// <summary>Shorter than a level needs.</summary>
    TooShort,
    /// <summary>Longer than a level may be.</summary>
    TooLong,
    /// <summary>Bigger on disk than we accept.</summary>
    TooLarge,
    /// <summary>The file was moved, deleted or cut short while it was read.</summary>
    Vanished,
    /// <summary>The sound is silent or has no beat steady enough to chart.</summary>
    NoSteadyBeat,
}

/// <summary>A song file that cannot be played or analysed; the message is written for the player.</summary>
public sealed class SongFileException : Exception
{
    public SongFileProblem Problem { get; }

    public SongFileException(SongFileProblem problem, string message, Exception? inner = null) : base(message, inner)
    {
        Problem = problem;
    }
}
