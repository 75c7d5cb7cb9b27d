namespace Rollbeat.Platform;

/// <summary>
/// A sound source on a node: a main clip that may loop, and one-shots, sharing one volume. Pause,
/// resume and stop act on both. Every play is recorded, so tests can assert on what would be heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    private bool _loop;
    private float _volume = 1;
    private IAudioVoice? _voice;

    /// <summary>Clips started as one-shots, in order (kept for tests and diagnostics; the last 200).</summary>
    public readonly List<string> OneShotLog = new();

    private IAudioVoice Voice => _voice ??= Game.Current.Audio.CreateVoice();

    public bool loop { get => _loop; set { _loop = value; if (_voice != null) _voice.Loop = value; } }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != null) _voice.Volume = _volume; }
    }

    public bool isPlaying => _voice?.IsPlaying ?? false;
    public bool isPaused => _voice?.IsPaused ?? false;
    public double time => _voice?.Position ?? 0;

    /// <summary>Plays the main clip from its start.</summary>
    public void Play()
    {
        if (clip == null) { _voice?.Stop(); return; }
        var v = Voice;
        v.Volume = _volume;
        v.Play(clip, _loop);
    }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1)
    {
        if (c == null) return;
        OneShotLog.Add(c.name);
        if (OneShotLog.Count > 200) OneShotLog.RemoveAt(0);
        var v = Voice;
        v.Volume = _volume;
        v.PlayOneShot(c, volumeScale);
    }

    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();
    public void Stop() => _voice?.Stop();

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
