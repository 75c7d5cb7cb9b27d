namespace Rollbeat.Platform;

/// <summary>
/// Sound without a device: voices keep their clip, state, volume, the one-shots still sounding and a
/// position that advances with game time, so a test can tell what a player would hear.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();
    private bool _suspended;

    public bool HasDevice => false;
    public bool IsSuspended => _suspended;
    public IReadOnlyList<SilentVoice> Voices => _voices;

    public IAudioVoice CreateVoice()
    {
        var v = new SilentVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(double deltaTime)
    {
        if (_suspended) return;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(deltaTime);
    }

    public void SuspendAll(bool suspended) => _suspended = suspended;

    /// <summary>None by default: on the silent device the song is heard where it is.</summary>
    public double OutputLatency { get; set; }
    public float MasterVolume { get; set; } = 1;

    internal void Remove(SilentVoice v) => _voices.Remove(v);

    public void Dispose() => _voices.Clear();

    /// <summary>A one-shot still sounding: its clip, its volume scale and how far it has played.</summary>
    public readonly record struct Shot(AudioClip Clip, float VolumeScale, double Elapsed);

    public sealed class SilentVoice : IAudioVoice
    {
        private readonly SilentAudioBackend _owner;
        private AudioClip? _clip;
        private double _pos;
        private bool _playing, _paused;
        private readonly List<Shot> _shots = new();

        internal SilentVoice(SilentAudioBackend owner) { _owner = owner; }

        public float Volume { get; set; } = 1;
        public bool Loop { get; set; }

        /// <summary>The main clip last played (kept after it stops, as a source keeps its clip).</summary>
        public AudioClip? Clip => _clip;
        /// <summary>True while the main clip plays (paused counts as playing).</summary>
        public bool MainPlaying => _playing;
        public IReadOnlyList<Shot> Sounding => _shots;

        /// <summary>The song sounding as a one-shot (the last one started), if any.</summary>
        public Shot? SongShot
        {
            get
            {
                for (int i = _shots.Count - 1; i >= 0; i--) if (_shots[i].Clip.IsSong) return _shots[i];
                return null;
            }
        }

        public double Position => _playing && _clip != null ? _pos : SongShot?.Elapsed ?? 0;
        public bool IsPlaying => (_playing || _shots.Count > 0) && !_paused;
        public bool IsPaused => _paused;
        public bool IsAdvancing => !_paused && !_owner._suspended && (_playing || SongShot != null);
        public double SongSeconds => Position;

        public void Play(AudioClip clip, bool loop)
        {
            _clip = clip; Loop = loop; _pos = 0; _playing = true; _paused = false;
        }

        public void Cue(AudioClip clip) { }

        public void PlayOneShot(AudioClip clip, float volumeScale) => PlayOneShotIn(clip, volumeScale, 0);

        /// <summary>A shot due later waits with a negative elapsed time until it starts.</summary>
        public void PlayOneShotIn(AudioClip clip, float volumeScale, double delaySeconds)
        {
            _shots.Add(new Shot(clip, volumeScale, -Math.Max(0, delaySeconds)));
            _paused = false;
        }

        public void Pause() { if (_playing || _shots.Count > 0) _paused = true; }
        public void Resume() => _paused = false;
        public void Stop() { StopMain(); _paused = false; _shots.Clear(); }
        public void StopMain() { _playing = false; _pos = 0; }

        public IMasterClock CreateSongClock() => new SongClock(this, null, _owner.OutputLatency);

        internal void Advance(double dt)
        {
            if (_paused) return;
            for (int i = _shots.Count - 1; i >= 0; i--)
            {
                var s = _shots[i];
                double elapsed = s.Elapsed + dt;
                if (elapsed >= s.Clip.length) _shots.RemoveAt(i);
                else _shots[i] = s with { Elapsed = elapsed };
            }
            if (!_playing || _clip == null) return;
            _pos += dt;
            if (_pos >= _clip.length)
            {
                if (Loop && _clip.length > 0) _pos %= _clip.length;
                else { _pos = 0; _playing = false; }
            }
        }

        public void Dispose() => _owner.Remove(this);
    }
}
