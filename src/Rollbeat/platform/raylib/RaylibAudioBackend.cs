using System.Diagnostics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Sound through raylib: songs are streamed from their encoded bytes, never decoded whole; effects are
/// decoded once and may overlap. Made by <see cref="Create"/>, which falls back to silence without a device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer half: big enough that a frame stalled for 250 ms does not drop audio.</summary>
    public const int StreamBufferFrames = 8192;

    /// <summary>
    /// Seconds from the reported mix position to the speaker: the device's queue of mixing periods
    /// (three periods of 10 ms by default, the newest being filled). The song clock hands out heard time.
    /// </summary>
    public double OutputLatency { get; set; } = 0.025;

    private readonly List<RaylibAudioVoice> _voices = new();
    private readonly ConditionalWeakTable<AudioClip, byte[]> _pinned = new();
    private readonly ConditionalWeakTable<AudioClip, RaylibAudioEffect> _effects = new();
    private readonly List<RaylibAudioEffect> _loadedEffects = new();
    private readonly HashSet<string> _reported = new();
    private readonly ConditionalWeakTable<AudioClip, SongTimedMixer.Samples> _timedClips = new();
    private readonly List<SongTimedMixer.Samples> _loadedTimedClips = new();
    private SongTimedMixer? _mixer;
    private bool _suspended;
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>The sound device through raylib, or, with one log line, silence when none can be opened.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
                var backend = new RaylibAudioBackend();
                backend._mixer = SongTimedMixer.Create(DeviceRate());
                return backend;
            }
            Log.Write("sound: no sound device could be opened; the game plays silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Write($"sound: the sound library could not be loaded ({e.GetType().Name}); the game plays silently");
        }
        return new SilentAudioBackend();
    }

    public bool HasDevice => true;
    public bool IsSuspended => _suspended;

    public IAudioVoice CreateVoice()
    {
        var v = new RaylibAudioVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(double deltaTime)
    {
        if (_disposed) return;
        // Indexed: feeding a voice never adds or removes one, and a copy of the list would be garbage every frame.
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update();
    }

    private float _master = 1;

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); if (!_disposed) RL.SetMasterVolume(_master); }
    }

    public void SuspendAll(bool suspended)
    {
        if (_suspended == suspended) return;
        _suspended = suspended;
        foreach (var v in _voices) v.ApplyPause();
    }

    internal void Remove(RaylibAudioVoice v) => _voices.Remove(v);

    internal RaylibAudioStream? OpenStream(AudioClip clip, float volumeScale)
    {
        if (_disposed) return null;
        var bytes = _pinned.GetValue(clip, static c =>
        {
            if (c.DataPinned) return c.data;
            var p = GC.AllocateUninitializedArray<byte>(c.data.Length, pinned: true);
            c.data.CopyTo(p, 0);
            return p;
        });
        var s = RaylibAudioStream.Open(clip, bytes, volumeScale, _mixer);
        if (s == null) ReportOnce(clip, "could not be opened as a stream");
        return s;
    }

    private readonly EffectTimer _timer = new();

    /// <summary>The clock play follows now (the song's), whose readings the delays of effects count from.</summary>
    internal SongClock? PlayClock;

    /// <summary>
    /// How long before its moment an effect is started when no song is being counted (see <see cref="PlayEffectOnSong"/>,
    /// which is used whenever one is): a sound started now joins at the samples the device mixes next, a little ahead
    /// of what is heard.
    /// </summary>
    public double EffectLead { get; set; } = 0.010;

    /// <summary>
    /// Starts an effect so that it is heard <paramref name="heardIn"/> seconds of play from now. "Now" is the
    /// moment the play clock was last read (the frame's start), not this call, which comes a little later.
    /// </summary>
    internal RaylibAudioEffect.Slot? PlayEffectIn(RaylibAudioVoice owner, AudioClip clip, float volume, float volumeScale, double heardIn)
    {
        long now = Stopwatch.GetTimestamp();
        double nowSeconds = now / (double)Stopwatch.Frequency;
        double readAt = PlayClock?.LastReadAt is { } r && !double.IsNaN(r) && nowSeconds - r is >= 0 and < 0.1 ? r : nowSeconds;
        double startIn = readAt + heardIn - EffectLead - nowSeconds;
        if (startIn < 0.001) return PlayEffect(owner, clip, volume, volumeScale);
        var slot = PlayEffect(owner, clip, volume, volumeScale, pending: true, now: now);
        if (slot != null) _timer.At(now + (long)(startIn * Stopwatch.Frequency), () => slot.StartIfPending(now));
        return slot;
    }

    internal RaylibAudioEffect.Slot? PlayEffect(RaylibAudioVoice owner, AudioClip clip, float volume, float volumeScale, bool pending = false, long now = 0)
    {
        if (_disposed) return null;
        if (!_effects.TryGetValue(clip, out var effect))
        {
            effect = RaylibAudioEffect.Load(clip);
            if (effect == null) { ReportOnce(clip, "could not be decoded"); return null; }
            _effects.Add(clip, effect);
            _loadedEffects.Add(effect);
        }
        return effect.Play(owner, volume, volumeScale, now != 0 ? now : Stopwatch.GetTimestamp(), pending);
    }

    /// <summary>The open device's sample rate: raylib converts every sound it loads to it.</summary>
    private static unsafe int DeviceRate()
    {
        short* one = stackalloc short[1];
        var probe = RL.LoadSoundFromWave(new Raylib_cs.Wave { SampleCount = 1, SampleRate = 44100, SampleSize = 16, Channels = 1, Data = one });
        int rate = (int)probe.Stream.SampleRate;
        RL.UnloadSound(probe);
        return rate;
    }

    /// <summary>The song whose samples effects can be started on: the one started last, while it plays.</summary>
    private bool CanTimeOnSong(out SongTimedMixer mixer)
    {
        mixer = _mixer!;
        if (_mixer?.Song is not { Paused: false, Finished: false } song || PlayClock == null) return false;
        // The counted samples and raylib's own position of the song must agree, or the count is not this song's.
        return Math.Abs(_mixer.SongFrames / (double)_mixer.DeviceRate - song.Position) < 0.1;
    }

    /// <summary>
    /// Starts an effect with the song's sample that is heard <paramref name="heardIn"/> seconds of play from
    /// now, where "now" is the play clock's heard position this frame; null when no song is being counted.
    /// </summary>
    internal SongTimedMixer.Shot? PlayEffectOnSong(AudioClip clip, float gain, double heardIn)
    {
        if (_disposed || !CanTimeOnSong(out var mixer)) return null;
        if (!_timedClips.TryGetValue(clip, out var samples))
        {
            samples = SongTimedMixer.Samples.Decode(clip, mixer.DeviceRate);
            if (samples == null) return null;
            _timedClips.Add(clip, samples);
            _loadedTimedClips.Add(samples);
        }
        double at = PlayClock!.HeardPosition + heardIn;
        return mixer.Schedule(samples, (long)Math.Round(at * mixer.DeviceRate), gain);
    }

    public bool ReadSoundThread(out long allocatedBytes, out double longestGapSeconds)
    {
        (allocatedBytes, longestGapSeconds) = _mixer?.TakeThreadFigures() ?? (0, 0);
        return _mixer != null;
    }

    private void ReportOnce(AudioClip clip, string what)
    {
        if (_reported.Add(clip.name + what)) Log.Write($"sound: {clip.name} {what}; it stays silent");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _timer.Dispose();
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        _mixer?.Dispose();
        foreach (var c in _loadedTimedClips) c.Dispose();
        _loadedTimedClips.Clear();
        foreach (var e in _loadedEffects) e.Dispose();
        _loadedEffects.Clear();
        _effects.Clear();
        _disposed = true;
        RL.CloseAudioDevice();
    }
}
