using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A source's channel on the sound device: the main clip as a music stream, songs played as one-shots
/// as streams of their own, and short one-shots as copies of their effect. One volume for all.
/// </summary>
internal sealed class RaylibAudioVoice : IAudioVoice
{
    private readonly RaylibAudioBackend _backend;
    private RaylibAudioStream? _main;
    private bool _mainPlaying;
    private readonly List<RaylibAudioStream> _songShots = new();
    private readonly List<RaylibAudioEffect.Slot> _effectShots = new();
    private readonly List<(SongTimedMixer.Shot Shot, float Scale)> _timedShots = new();
    private float _volume = 1;
    private bool _loop;
    private bool _paused;

    public RaylibAudioVoice(RaylibAudioBackend backend) { _backend = backend; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _main?.SetVolume(_volume);
            foreach (var s in _songShots) s.SetVolume(_volume);
            foreach (var e in _effectShots)
                if (e.Owner == this) RL.SetSoundVolume(e.Sound, Math.Clamp(_volume * e.VolumeScale, 0f, 1f));
            foreach (var (shot, scale) in _timedShots) shot.Volume = Math.Clamp(_volume * scale, 0f, 1f);
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_main != null) _main.Looping = value; }
    }

    private bool MainActive => _mainPlaying && _main != null && !_main.Finished;
    private RaylibAudioStream? SongShot => _songShots.Count > 0 ? _songShots[^1] : null;

    public double Position => MainActive ? _main!.Position : SongShot?.Position ?? 0;
    public double SongSeconds => Position;
    public bool IsPaused => _paused;
    public bool IsPlaying => !_paused && (MainActive || _songShots.Count > 0 || _effectShots.Count > 0 || _timedShots.Count > 0);
    public bool IsAdvancing => !_paused && !_backend.IsSuspended && (MainActive || SongShot != null);

    public void Play(AudioClip clip, bool loop)
    {
        if (_main == null || !ReferenceEquals(_main.Clip, clip))
        {
            _main?.Dispose();
            _main = _backend.OpenStream(clip, 1);
        }
        _loop = loop;
        _paused = false;
        ApplyPause();
        if (_main == null) { _mainPlaying = false; return; }
        _main.Looping = loop;
        _main.Play(_volume);
        _mainPlaying = true;
        if (_backend.IsSuspended) _main.SetPaused(true);
    }

    public void Cue(AudioClip clip)
    {
        if (MainActive || (_main != null && ReferenceEquals(_main.Clip, clip))) return;
        // Opening a stream reads the song's headers and sets its decoder up (2-3 ms): done here, not when it starts.
        StopMain();
        _main = _backend.OpenStream(clip, 1);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale) => PlayOneShotIn(clip, volumeScale, 0);

    public void PlayOneShotIn(AudioClip clip, float volumeScale, double delaySeconds)
    {
        // Like the main clip, a one-shot on a paused source sets it going again.
        _paused = false;
        ApplyPause();
        if (clip.IsSong)
        {
            var s = _backend.OpenStream(clip, volumeScale);
            if (s == null) return;
            s.Looping = false;
            s.Play(_volume);
            if (_backend.IsSuspended) s.SetPaused(true);
            _songShots.Add(s);
        }
        else
        {
            // A sound meant for a moment of the song starts with the song's sample for it.
            if (delaySeconds > 0 && _backend.PlayEffectOnSong(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), delaySeconds) is { } shot)
            {
                shot.Paused = _backend.IsSuspended;
                _timedShots.Add((shot, volumeScale));
                return;
            }
            var slot = delaySeconds > 0 ? _backend.PlayEffectIn(this, clip, _volume, volumeScale, delaySeconds) : _backend.PlayEffect(this, clip, _volume, volumeScale);
            if (slot == null) return;
            if (_backend.IsSuspended) { RL.PauseSound(slot.Sound); slot.Paused = true; }
            _effectShots.Add(slot);
        }
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _paused = true;
        ApplyPause();
    }

    public void Resume()
    {
        _paused = false;
        ApplyPause();
    }

    public void Stop()
    {
        StopMain();
        foreach (var s in _songShots) s.Dispose();
        _songShots.Clear();
        foreach (var e in _effectShots)
            if (e.Owner == this) { e.Halt(); e.Owner = null; e.Paused = false; }
        _effectShots.Clear();
        foreach (var (shot, _) in _timedShots) shot.Stopped = true;
        _timedShots.Clear();
        _paused = false;
    }

    public void StopMain()
    {
        _mainPlaying = false;
        if (_main != null) { _main.Dispose(); _main = null; }
    }

    /// <summary>Short one-shots of this voice still sounding.</summary>
    internal int EffectsSounding => _effectShots.Count(e => e.Owner == this && e.Sounding) + _timedShots.Count(t => t.Shot.Sounding);

    public IMasterClock CreateSongClock() => _backend.PlayClock = new SongClock(this, SongClock.StopwatchSeconds, _backend.OutputLatency);

    /// <summary>Holds or releases everything this voice plays, for its own pause and the backend's suspension.</summary>
    internal void ApplyPause()
    {
        bool hold = _paused || _backend.IsSuspended;
        _main?.SetPaused(hold && _mainPlaying);
        foreach (var s in _songShots) s.SetPaused(hold);
        foreach (var e in _effectShots)
        {
            if (e.Owner != this || e.Paused == hold) continue;
            // A start still waiting when play is held is dropped: it was meant for a moment that has gone.
            if (hold && e.Pending) { e.Halt(); continue; }
            if (hold) { if (!RL.IsSoundPlaying(e.Sound)) continue; RL.PauseSound(e.Sound); }
            else RL.ResumeSound(e.Sound);
            e.Paused = hold;
        }
        foreach (var (shot, _) in _timedShots)
        {
            if (hold && !shot.Started) shot.Stopped = true;
            else shot.Paused = hold;
        }
    }

    /// <summary>Feeds the streams and lets go of what has played to its end.</summary>
    internal void Update()
    {
        if (_mainPlaying && _main != null)
        {
            _main.Update();
            if (_main.Finished) _mainPlaying = false;
        }
        for (int i = _songShots.Count - 1; i >= 0; i--)
        {
            _songShots[i].Update();
            if (_songShots[i].Finished) { _songShots[i].Dispose(); _songShots.RemoveAt(i); }
        }
        for (int i = _effectShots.Count - 1; i >= 0; i--)
        {
            var e = _effectShots[i];
            if (e.Owner != this) { _effectShots.RemoveAt(i); continue; }
            if (!e.Sounding) { e.Owner = null; _effectShots.RemoveAt(i); }
        }
        _timedShots.RemoveAll(t => t.Shot.Done);
    }

    public void Dispose()
    {
        Stop();
        _backend.Remove(this);
    }
}
