namespace Rollbeat.Platform;

/// <summary>Where a playing song is, as its output reports it: what a <see cref="SongClock"/> follows.</summary>
public interface ISongPosition
{
    /// <summary>True while the song's position moves on: playing, not paused, not held for an ad.</summary>
    bool IsAdvancing { get; }

    /// <summary>Seconds into the song; a sound device may report it in coarse steps.</summary>
    double SongSeconds { get; }
}
