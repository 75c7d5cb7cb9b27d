namespace Rollbeat.Platform;

/// <summary>Sound without a device: voices keep their clip, state, volume and a position that advances with game time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public bool HasDevice => false;

    public IAudioVoice CreateVoice()
    {
        var v = new SilentVoice(this);
        _voices.Add(v);
        return v;
    }

    private bool _suspended;

    public void Update(double deltaTime)
    {
        if (_suspended) return;
        foreach (var v in _voices.ToArray()) v.Advance(deltaTime);
    }

    public void SuspendAll(bool suspended) => _suspended = suspended;

    internal void Remove(SilentVoice v) => _voices.Remove(v);

    public void Dispose() => _voices.Clear();

    internal sealed class SilentVoice : IAudioVoice
    {
        private readonly SilentAudioBackend _owner;
        private AudioClip? _clip;
        private double _pos;
        private bool _playing, _paused;
        private readonly List<(AudioClip c, double left)> _oneShots = new();

        public SilentVoice(SilentAudioBackend owner) { _owner = owner; }

        public float Volume { get; set; } = 1;
        public bool Loop { get; set; }
        public double Position => _pos;
        public bool IsPlaying => (_playing || _oneShots.Count > 0) && !_paused;
        public bool IsPaused => _paused;
        public AudioClip? Clip => _clip;

        public void Play(AudioClip clip, bool loop)
        {
            _clip = clip; Loop = loop; _pos = 0; _playing = true; _paused = false;
        }

        public void PlayOneShot(AudioClip clip, float volumeScale) { _oneShots.Add((clip, clip.length)); _paused = false; }
        public void Pause() { if (_playing || _oneShots.Count > 0) _paused = true; }
        public void Resume() => _paused = false;
        public void Stop() { _playing = false; _paused = false; _pos = 0; _oneShots.Clear(); }

        internal void Advance(double dt)
        {
            if (_paused) return;
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var (c, left) = _oneShots[i];
                left -= dt;
                if (left <= 0) _oneShots.RemoveAt(i); else _oneShots[i] = (c, left);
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
