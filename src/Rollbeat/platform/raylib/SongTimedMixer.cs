using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Effects that start at a set sample of the song, mixed into the device's output inside the same mixing
/// pass that reads the song. A processor on the song's stream counts the song's samples as they are mixed;
/// a processor on the whole mix adds each effect from the sample where the song reaches its moment. So an
/// effect is heard exactly with the song sample it was meant for: the device's latency, its mixing period,
/// the frame the effect was asked for on and the smoothing of the play clock all drop out.
/// raylib hands its processors no context, so the one mixer in use is reached through <see cref="_active"/>.
/// </summary>
internal sealed unsafe class SongTimedMixer : IDisposable
{
    /// <summary>One effect's samples in the mixing format: interleaved stereo floats at the device's rate.</summary>
    internal sealed class Samples : IDisposable
    {
        public float* Data;
        public readonly int Frames;

        private Samples(float* data, int frames) { Data = data; Frames = frames; }

        /// <summary>Samples given as interleaved stereo floats (copied).</summary>
        public static Samples FromFrames(ReadOnlySpan<float> stereo)
        {
            int frames = stereo.Length / 2;
            var data = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)frames * 2, sizeof(float));
            stereo[..(frames * 2)].CopyTo(new Span<float>(data, frames * 2));
            return new Samples(data, frames);
        }

        /// <summary>The clip decoded and converted to <paramref name="rate"/>, stereo, or null when it cannot be read.</summary>
        public static Samples? Decode(AudioClip clip, int rate)
        {
            if (ClipWave.Load(clip) is not { } wave) return null;
            try
            {
                RL.WaveFormat(ref wave, rate, 32, 2);
                int frames = (int)wave.SampleCount;
                float* s = RL.LoadWaveSamples(wave);
                var data = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)frames * 2, sizeof(float));
                Buffer.MemoryCopy(s, data, (long)frames * 2 * sizeof(float), (long)frames * 2 * sizeof(float));
                RL.UnloadWaveSamples(s);
                return new Samples(data, frames);
            }
            finally { RL.UnloadWave(wave); }
        }

        public void Dispose()
        {
            if (Data == null) return;
            System.Runtime.InteropServices.NativeMemory.Free(Data);
            Data = null;
        }
    }

    /// <summary>One effect on its way or sounding. The main thread sets its volume and pause, or stops it; the mixer plays it.</summary>
    internal sealed class Shot
    {
        public readonly Samples Clip;
        /// <summary>The song's sample (at the device's rate) the effect's first sample goes with.</summary>
        public readonly long StartFrame;
        public volatile float Volume;
        public volatile bool Paused;
        public volatile bool Stopped;
        /// <summary>Mixed from its first sample on (mixer thread).</summary>
        public volatile bool Started;
        /// <summary>Played to its end or stopped: the mixer has let go of it.</summary>
        public volatile bool Done;
        /// <summary>How many samples after its moment it started (0 on time), set when it starts.</summary>
        public long LateFrames;
        internal int Cursor;

        public Shot(Samples clip, long startFrame, float volume) { Clip = clip; StartFrame = startFrame; Volume = volume; }

        public bool Sounding => !Done;
    }

    private static SongTimedMixer? _active;

    public readonly int DeviceRate;
    private readonly ConcurrentQueue<Shot> _incoming = new();
    private readonly List<Shot> _playing = new(32);
    private RaylibAudioStream? _song;
    private AudioStream _songStream;
    private long _songFrames;
    private long _callbackSongStart;
    private bool _songInCallback;
    private bool _disposed;
    private int _onTime, _late;
    private long _latestLate;

    private readonly bool _onDevice;

    // The mixing thread's own figures, for the collection counts: what it has allocated, and the longest
    // time between two passes (a collection holds the thread at its way into managed code).
    private long _threadAllocated;
    private long _lastPassAt;
    private long _longestGap;

    private SongTimedMixer(int deviceRate, bool onDevice)
    {
        DeviceRate = deviceRate;
        _onDevice = onDevice;
        if (!onDevice) return;
        _active = this;
        RL.AttachAudioMixedProcessor(&OnMixed);
    }

    /// <summary>A mixer for the open device, whose rate is read from a sound raylib converted to it; null when it cannot be told.</summary>
    public static SongTimedMixer? Create(int deviceRate) => deviceRate > 0 ? new SongTimedMixer(deviceRate, onDevice: true) : null;

    /// <summary>A mixer on no device, whose passes are made by calling <see cref="SongMixed"/> and <see cref="Mix"/>.</summary>
    internal static SongTimedMixer Detached(int rate) => new(rate, onDevice: false);

    /// <summary>The song being counted: the one started last.</summary>
    public RaylibAudioStream? Song => _song;

    /// <summary>Song samples mixed so far (at the device's rate), counted from the song's start.</summary>
    public long SongFrames => Volatile.Read(ref _songFrames);

    /// <summary>
    /// From now on the song's samples are those of <paramref name="stream"/>, which is about to start from its
    /// beginning (called between its stop and its start, so no sample of it has been mixed yet).
    /// </summary>
    public void Follow(RaylibAudioStream song, AudioStream stream)
    {
        if (_disposed) return;
        Unfollow(_song);
        Volatile.Write(ref _songFrames, 0);
        _songStream = stream;
        _song = song;
        RL.AttachAudioStreamProcessor(stream, &OnSongFrames);
    }

    /// <summary>Stops counting <paramref name="song"/> (it is stopped or let go).</summary>
    public void Unfollow(RaylibAudioStream? song)
    {
        if (song == null || !ReferenceEquals(song, _song)) return;
        RL.DetachAudioStreamProcessor(_songStream, &OnSongFrames);
        _song = null;
        ReportTiming();
    }

    /// <summary>Queues <paramref name="clip"/> to start with the song's sample <paramref name="startFrame"/> (at once if that has been mixed).</summary>
    public Shot Schedule(Samples clip, long startFrame, float volume)
    {
        var shot = new Shot(clip, startFrame, volume);
        _incoming.Enqueue(shot);
        return shot;
    }

    private void ReportTiming()
    {
        if (_onTime + _late == 0) return;
        Log.Write($"sound: {_onTime + _late} effects on the song's samples, {_late} started late (latest by {_latestLate * 1000.0 / DeviceRate:0.0} ms)");
        _onTime = _late = 0;
        _latestLate = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSongFrames(void* buffer, uint frames)
    {
        _active?.SongMixed((int)frames);
    }

    /// <summary>The song's next <paramref name="frames"/> samples went into this pass (mixer thread).</summary>
    internal void SongMixed(int frames)
    {
        if (!_songInCallback) { _callbackSongStart = _songFrames; _songInCallback = true; }
        Volatile.Write(ref _songFrames, _songFrames + frames);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMixed(void* buffer, uint frames) => _active?.Mix((float*)buffer, (int)frames);

    /// <summary>Adds the effects due in this pass (mixer thread). The song, when it was mixed in it, began at its first sample.</summary>
    internal void Mix(Span<float> stereo)
    {
        fixed (float* p = stereo) Mix(p, stereo.Length / 2);
    }

    internal void Mix(float* output, int frames)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastPassAt != 0 && now - _lastPassAt > Volatile.Read(ref _longestGap)) Volatile.Write(ref _longestGap, now - _lastPassAt);
        _lastPassAt = now;
        long songStart = _songInCallback ? _callbackSongStart : -1;
        _songInCallback = false;
        while (_incoming.TryDequeue(out var s)) _playing.Add(s);
        for (int k = _playing.Count - 1; k >= 0; k--)
        {
            var shot = _playing[k];
            if (shot.Stopped) { shot.Done = true; _playing.RemoveAt(k); continue; }
            if (shot.Paused) continue;
            int from = 0;
            if (!shot.Started)
            {
                // Without the song in this pass (paused, stopped) its samples cannot be told: wait for it, but
                // let go of an effect whose moment the song had reached when it stopped.
                if (songStart < 0)
                {
                    if (shot.StartFrame <= _songFrames) { shot.Done = true; _playing.RemoveAt(k); }
                    continue;
                }
                long offset = shot.StartFrame - songStart;
                if (offset >= frames) continue;
                if (offset >= 0) { from = (int)offset; _onTime++; }
                else
                {
                    shot.LateFrames = -offset;
                    _late++;
                    _latestLate = Math.Max(_latestLate, -offset);
                }
                shot.Started = true;
            }
            int n = Math.Min(frames - from, shot.Clip.Frames - shot.Cursor);
            float v = shot.Volume;
            float* src = shot.Clip.Data + (long)shot.Cursor * 2;
            float* dst = output + (long)from * 2;
            for (int i = 0; i < n * 2; i++) dst[i] += src[i] * v;
            shot.Cursor += n;
            if (shot.Cursor >= shot.Clip.Frames) { shot.Done = true; _playing.RemoveAt(k); }
        }
        Volatile.Write(ref _threadAllocated, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>Bytes the mixing thread has allocated, and the longest time between its passes since the last call (taken).</summary>
    public (long Allocated, double LongestGapSeconds) TakeThreadFigures() =>
        (Volatile.Read(ref _threadAllocated), Interlocked.Exchange(ref _longestGap, 0) / (double)System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Takes the processors out of the device's pass; effects' samples may be freed after this.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_onDevice) return;
        Unfollow(_song);
        RL.DetachAudioMixedProcessor(&OnMixed);
        if (ReferenceEquals(_active, this)) _active = null;
    }
}
