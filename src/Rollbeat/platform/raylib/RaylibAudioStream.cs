using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// One song streamed from its encoded bytes. raylib decodes from the bytes it was given while the
/// stream lives, so they stay pinned (on the pinned heap) and referenced here until it is unloaded.
/// raylib stops a stream that does not loop as soon as its last buffer is queued, which cuts the last
/// two buffers (about 0.37 s) of the song. So raylib always loops it, and a song meant to play once
/// is stopped here when its position comes round: the start of every song is a few ms of silence.
/// </summary>
internal sealed unsafe class RaylibAudioStream : IDisposable
{
    public readonly AudioClip Clip;
    public readonly float VolumeScale;
    private readonly byte[] _pinnedBytes;
    private Music _music;
    private bool _loaded;
    private bool _paused;
    private bool _finished;
    private double _lastPosition;
    private bool _loop;
    private readonly double _length;
    private readonly SongTimedMixer? _mixer;

    private RaylibAudioStream(AudioClip clip, byte[] pinnedBytes, Music music, float volumeScale, SongTimedMixer? mixer)
    {
        _mixer = mixer;
        Clip = clip;
        _pinnedBytes = pinnedBytes;
        _music = music;
        _loaded = true;
        VolumeScale = volumeScale;
        _length = music.Stream.SampleRate > 0 ? music.FrameCount / (double)music.Stream.SampleRate : clip.length;
    }

    /// <summary>Opens a stream on the clip's bytes (already pinned by the caller), or null when raylib cannot read them.</summary>
    public static RaylibAudioStream? Open(AudioClip clip, byte[] pinnedBytes, float volumeScale, SongTimedMixer? mixer = null)
    {
        var type = System.Text.Encoding.ASCII.GetBytes(clip.format + "\0");
        Music music;
        fixed (byte* t = type)
        fixed (byte* d = pinnedBytes)
            music = RL.LoadMusicStreamFromMemory((sbyte*)t, d, pinnedBytes.Length);
        if (!RL.IsMusicValid(music)) return null;
        music.Looping = true;
        return new RaylibAudioStream(clip, pinnedBytes, music, volumeScale, mixer);
    }

    public bool Looping
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Played to its end (a stream that loops never finishes).</summary>
    public bool Finished => _finished;

    public bool Paused => _paused;

    public void Play(float volume)
    {
        if (!_loaded) return;
        RL.StopMusicStream(_music);
        // Started from its beginning: its samples are counted from here, for effects timed on it.
        _mixer?.Follow(this, _music.Stream);
        RL.SetMusicVolume(_music, volume * VolumeScale);
        RL.PlayMusicStream(_music);
        _paused = false;
        _finished = false;
        _lastPosition = 0;
    }

    public void SetVolume(float volume)
    {
        if (_loaded) RL.SetMusicVolume(_music, Math.Clamp(volume * VolumeScale, 0f, 1f));
    }

    public void SetPaused(bool paused)
    {
        if (!_loaded || _finished || paused == _paused) return;
        _paused = paused;
        if (paused) RL.PauseMusicStream(_music);
        else RL.ResumeMusicStream(_music);
    }

    /// <summary>Refills the stream's buffers; ends a stream that does not loop once it has come round.</summary>
    public void Update()
    {
        if (!_loaded || _paused || _finished) return;
        RL.UpdateMusicStream(_music);
        if (!RL.IsMusicStreamPlaying(_music)) { _finished = true; return; }
        if (_loop) return;
        double raw = RL.GetMusicTimePlayed(_music);
        if (raw < _lastPosition || raw >= _length - 0.001)
        {
            RL.StopMusicStream(_music);
            _finished = true;
        }
        else _lastPosition = raw;
    }

    /// <summary>Seconds into the song as mixed so far: the clip's length once finished.</summary>
    public double Position
    {
        get
        {
            if (!_loaded) return 0;
            if (_finished) return _length;
            double raw = RL.GetMusicTimePlayed(_music);
            if (_loop) return raw;
            // Come round but not yet stopped: a song that plays once only goes forward.
            return Math.Max(raw, _lastPosition);
        }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        RL.StopMusicStream(_music);
        _mixer?.Unfollow(this);
        RL.UnloadMusicStream(_music);
        GC.KeepAlive(_pinnedBytes);
    }
}
