namespace Rollbeat.Platform;

/// <summary>The host's sound output. Without a sound device it is silent but keeps the same state.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound device could be opened: everything still works, silently.</summary>
    bool HasDevice { get; }
    IAudioVoice CreateVoice();
    /// <summary>Once per frame: feeds streams and advances positions by the frame's game time.</summary>
    void Update(double deltaTime);
    /// <summary>Holds every voice where it is (a full-screen ad is up) or lets them all go on.</summary>
    void SuspendAll(bool suspended);
    /// <summary>Seconds from a song's reported position to the player's ears; song clocks made after a change follow it.</summary>
    double OutputLatency { get; set; }
    /// <summary>Scales everything heard, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>
    /// What the sound device's own thread has done in managed code: the bytes it has allocated so far and the
    /// longest time between two of its mixing passes since the last read. False where no such thread runs our code.
    /// </summary>
    bool ReadSoundThread(out long allocatedBytes, out double longestGapSeconds)
    {
        allocatedBytes = 0;
        longestGapSeconds = 0;
        return false;
    }
}

/// <summary>
/// One playing channel: a main clip (maybe looping) and one-shots sharing one volume. Pause, resume
/// and stop act on all of them. A song played as a one-shot (<see cref="AudioClip.IsSong"/>) is
/// streamed and, while no main clip plays, is the voice's song: its position is what the voice reports.
/// </summary>
public interface IAudioVoice : ISongPosition, IDisposable
{
    void Play(AudioClip clip, bool loop);
    /// <summary>Gets the clip ready as the main clip without starting it, unless a main clip is playing: a later <see cref="Play"/> of it only starts it.</summary>
    void Cue(AudioClip clip);
    void PlayOneShot(AudioClip clip, float volumeScale);
    /// <summary>
    /// A short one-shot heard <paramref name="delaySeconds"/> from now (as near to the sample as the device
    /// allows), so feedback can land on a beat that falls between frames.
    /// </summary>
    void PlayOneShotIn(AudioClip clip, float volumeScale, double delaySeconds);
    void Pause();
    void Resume();
    /// <summary>Stops the main clip and every one-shot.</summary>
    void Stop();
    /// <summary>Stops the main clip only; one-shots play on.</summary>
    void StopMain();
    float Volume { get; set; }
    bool Loop { get; set; }
    /// <summary>Seconds into the main clip, or, when none plays, into the song playing as a one-shot; 0 when neither plays.</summary>
    double Position { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>A new clock that follows this voice's song from where it is now (see <see cref="SongClock"/>).</summary>
    IMasterClock CreateSongClock();
}
