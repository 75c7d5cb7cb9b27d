using System.Runtime;

namespace Rollbeat.Platform;

/// <summary>
/// Keeps play clear of long collections and counts what it leaves for the garbage collector while the song
/// drives it. The sound device's thread mixes the rows' sounds in managed code, and a collection stops it at its
/// way in: play allocates next to nothing so no collection comes, and while it lasts the collector is asked to
/// put off blocking full collections (<see cref="GCLatencyMode.SustainedLowLatency"/>; the setting is the
/// process's, so it is taken while any game in it plays and given back when the last stops). Counted: bytes
/// allocated on the main thread (in the first seconds, which build and warm up what play needs, and after them),
/// on the sound device's thread and in the whole process, and the collections with their pauses; one log line
/// per stretch of play.
/// </summary>
public sealed class PlayGarbage
{
    /// <summary>Play's first seconds, counted apart: rows coming into view for the first time, first-use work.</summary>
    public const double WarmUpSeconds = 5;

    /// <summary>Set to 1, the stretch's line is followed by the types it allocated (see <see cref="AllocationSamples"/>).</summary>
    public const string TypesVariable = "ROLLBEAT_GC_TYPES";

    private readonly AllocationSamples? _types = Environment.GetEnvironmentVariable(TypesVariable) == "1" ? new AllocationSamples() : null;
    private bool _inPlay;
    private bool _warm;
    private double _startedAt;
    private long _frames;
    private long _mainAtStart, _mainAtWarm, _processAtWarm, _soundAtWarm;
    private GcCounts _gcAtWarm;
    private int _gen0Seen;
    private double _longestPauseMs;
    private double _longestSoundGapMs;
    private bool _soundKnown;

    /// <summary>After each frame: starts, follows or ends a stretch of play.</summary>
    public void Frame(World world, IAudioBackend audio)
    {
        bool playing = world.MasterClock != null;
        double now = world.Time.unscaledTime;
        if (playing && !_inPlay) Begin(now);
        else if (!playing && _inPlay) { End(now, audio); return; }
        if (!_inPlay) return;
        _frames++;
        int gen0 = GC.CollectionCount(0);
        if (gen0 != _gen0Seen)
        {
            _gen0Seen = gen0;
            // The last collection's pauses (a background one has two); read only after one ran, as the read allocates.
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            double ms = 0;
            foreach (var p in info.PauseDurations) ms += p.TotalMilliseconds;
            if (_warm) _longestPauseMs = Math.Max(_longestPauseMs, ms);
        }
        if (!_warm && now - _startedAt >= WarmUpSeconds)
        {
            _warm = true;
            _frames = 0;
            _mainAtWarm = GC.GetAllocatedBytesForCurrentThread();
            _processAtWarm = GC.GetTotalAllocatedBytes(precise: true);
            _gcAtWarm = GcCounts.Now();
            _soundKnown = audio.ReadSoundThread(out _soundAtWarm, out _);
            _longestPauseMs = 0;
            _longestSoundGapMs = 0;
            if (_types != null) _types.Counting = true;
        }
        else if (_warm && audio.ReadSoundThread(out _, out double gap)) _longestSoundGapMs = Math.Max(_longestSoundGapMs, gap * 1000);
    }

    /// <summary>Ends a stretch of play still under way (the game is closing).</summary>
    public void Finish(World world, IAudioBackend audio)
    {
        if (_inPlay) End(world.Time.unscaledTime, audio);
        _types?.Dispose();
    }

    private static readonly object LatencyLock = new();
    private static int _gamesPlaying;
    private static GCLatencyMode _latencyBefore;

    private static void HoldFullCollections(bool hold)
    {
        lock (LatencyLock)
        {
            if (hold && _gamesPlaying++ == 0)
            {
                _latencyBefore = GCSettings.LatencyMode;
                GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
            }
            else if (!hold && --_gamesPlaying == 0) GCSettings.LatencyMode = _latencyBefore;
        }
    }

    private void Begin(double now)
    {
        HoldFullCollections(true);
        _inPlay = true;
        _warm = false;
        _startedAt = now;
        _frames = 0;
        _mainAtStart = GC.GetAllocatedBytesForCurrentThread();
        _gen0Seen = GC.CollectionCount(0);
    }

    private void End(double now, IAudioBackend audio)
    {
        _inPlay = false;
        HoldFullCollections(false);
        if (_types != null) _types.Counting = false;
        if (!_warm) return;
        long main = GC.GetAllocatedBytesForCurrentThread();
        long process = GC.GetTotalAllocatedBytes(precise: true);
        var gc = GcCounts.Now();
        string sound = _soundKnown && audio.ReadSoundThread(out long soundNow, out double gap)
            ? FormattableString.Invariant($"sound thread {soundNow - _soundAtWarm} B, longest gap between its mixing passes {Math.Max(_longestSoundGapMs, gap * 1000):0.0} ms")
            : "sound thread none";
        double seconds = now - _startedAt - WarmUpSeconds;
        Log.Write(FormattableString.Invariant(
            $"gc: play {seconds:0.0} s after its first {WarmUpSeconds:0} s, {_frames} frames: main thread {main - _mainAtWarm} B ({(main - _mainAtWarm) / (double)Math.Max(1, _frames):0.0} B/frame; {_mainAtWarm - _mainAtStart} B in the first {WarmUpSeconds:0} s), ")
            + sound + FormattableString.Invariant($", whole process {process - _processAtWarm} B; collections {gc.Since(_gcAtWarm)}, longest {_longestPauseMs:0.0} ms"));
        if (_types != null) Log.Write("gc: types allocated in play (sampled): " + _types.Top(15));
    }
}
