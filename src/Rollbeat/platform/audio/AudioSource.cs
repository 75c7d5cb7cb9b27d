namespace Rollbeat.Platform;

/// <summary>
/// A sound source on a node: a main clip that may loop, and one-shots, sharing one volume. Pause,
/// resume and stop act on both. Every play is recorded, so tests can assert on what would be heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1;
    private IAudioVoice? _voice;

    /// <summary>Clips started as one-shots, in order (kept for tests and diagnostics; the last 200).</summary>
    public List<string> OneShotLog { get; private set; } = new();

    private IAudioVoice Voice => _voice ??= world.Get<Game>()!.Audio.CreateVoice();

    /// <summary>The voice behind this source, once it has played anything (tests look at what it holds).</summary>
    public IAudioVoice? voice => _voice;

    /// <summary>The main clip. Changing or clearing it stops the main clip playing; one-shots play on.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _voice?.StopMain();
        }
    }

    public bool loop { get => _loop; set { _loop = value; if (_voice != null) _voice.Loop = value; } }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != null) _voice.Volume = _volume; }
    }

    public bool isPlaying => _voice?.IsPlaying ?? false;
    public bool isPaused => _voice?.IsPaused ?? false;
    /// <summary>Seconds into the main clip, or, when none plays, into the song playing as a one-shot.</summary>
    public double time => _voice?.Position ?? 0;

    /// <summary>A clock that follows this source's song from where it is now; the world's fixed steps can run on it.</summary>
    public IMasterClock CreateSongClock() => Voice.CreateSongClock();

    /// <summary>
    /// Sets the main clip and gets it ready to play without starting it (a song's stream is opened), so that a
    /// later <see cref="Play"/> of it only starts it.
    /// </summary>
    public void Cue(AudioClip? c)
    {
        clip = c;
        if (c != null) Voice.Cue(c);
    }

    /// <summary>Plays the main clip from its start.</summary>
    public void Play()
    {
        if (_clip == null) { _voice?.StopMain(); return; }
        var v = Voice;
        v.Volume = _volume;
        v.Play(_clip, _loop);
    }

    /// <summary>
    /// When each logged one-shot is heard, on the play clock (the fixed steps' time plus what the clock has
    /// run past the last step: where the song is heard), in the order of <see cref="OneShotLog"/>.
    /// </summary>
    public List<double> OneShotHeardAt { get; private set; } = new();

    public void PlayOneShot(AudioClip? c, float volumeScale = 1) => PlayOneShotIn(c, 0, volumeScale);

    /// <summary>A one-shot heard <paramref name="delaySeconds"/> of play from now (songs start at once).</summary>
    public void PlayOneShotIn(AudioClip? c, double delaySeconds, float volumeScale = 1)
    {
        if (c == null) return;
        delaySeconds = c.IsSong || !(delaySeconds > 0) ? 0 : delaySeconds;
        OneShotLog.Add(c.name);
        OneShotHeardAt.Add(node.World is { } w ? w.Time.fixedTime + w.FixedAccumulator + delaySeconds : 0);
        if (OneShotLog.Count > 200) { OneShotLog.RemoveAt(0); OneShotHeardAt.RemoveAt(0); }
        var v = Voice;
        v.Volume = _volume;
        if (delaySeconds > 0) v.PlayOneShotIn(c, volumeScale, delaySeconds);
        else v.PlayOneShot(c, volumeScale);
    }

    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();
    public void Stop() => _voice?.Stop();

    /// <summary>A copied source starts silent with its own voice and log.</summary>
    internal override Behaviour CloneShallow()
    {
        var copy = (AudioSource)base.CloneShallow();
        copy._voice = null;
        copy.OneShotLog = new List<string>();
        copy.OneShotHeardAt = new List<double>();
        return copy;
    }

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
