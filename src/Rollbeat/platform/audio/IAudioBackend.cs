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
}

/// <summary>One playing channel: a main clip (maybe looping) and one-shots sharing one volume.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop);
    void PlayOneShot(AudioClip clip, float volumeScale);
    void Pause();
    void Resume();
    void Stop();
    float Volume { get; set; }
    bool Loop { get; set; }
    /// <summary>Seconds into the main clip.</summary>
    double Position { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
}
