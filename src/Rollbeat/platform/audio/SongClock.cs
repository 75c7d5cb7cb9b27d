using System.Diagnostics;

namespace Rollbeat.Platform;

/// <summary>
/// The song as the master clock of play: each frame it hands the world how far the song moved since the
/// last frame, so the fixed steps follow the music rather than the wall clock.
/// A sound device reports the mix position in steps of a few milliseconds (one mixing period); between
/// steps the clock runs on a stopwatch and is pulled gently back onto the reported position, so the
/// advance per frame is smooth. It never moves backwards: when the song stalls, play waits for it.
/// What it hands out is the position as heard, the mix position less the output latency.
/// Without a stopwatch (no sound device) it follows the position exactly.
/// </summary>
public sealed class SongClock : IMasterClock
{
    /// <summary>The longest a reported position may stand still while the song truly plays on.</summary>
    public const double MaxStep = 0.03;
    /// <summary>Readings further apart than this mean a stall or a seek: jump to the song instead of gliding.</summary>
    public const double SnapError = 0.05;
    /// <summary>Share of the gap to the reported position closed per reading (about 10 frames to settle).</summary>
    public const double Gain = 0.1;
    /// <summary>A gap between readings longer than this (a hitch, a pause) starts the smoothing afresh.</summary>
    public const double MaxReadingGap = 0.1;

    private readonly ISongPosition _song;
    private readonly Func<double>? _wall;

    private bool _anchored;
    private double _estimate;
    private double _lastWall;
    private double _lastRaw;
    private double _rawSince;
    private double _handedOut;

    /// <param name="song">what to follow</param>
    /// <param name="wallSeconds">a stopwatch in seconds; null follows the position exactly</param>
    /// <param name="latency">seconds from the reported position to the player's ears (negative: the picture is the later one)</param>
    public SongClock(ISongPosition song, Func<double>? wallSeconds = null, double latency = 0)
    {
        _song = song;
        _wall = wallSeconds;
        Latency = latency;
        _estimate = Math.Max(0, song.SongSeconds);
        // Where play starts: behind the song by the latency, or, with a negative one (a late picture), at the
        // song, so the first advance takes play ahead of it.
        _handedOut = Math.Max(0, _estimate - Math.Max(0, Latency));
    }

    public double Latency { get; }

    /// <summary>The stopwatch time of the last reading: the moment the play clock handed to the world was true.</summary>
    public double LastReadAt { get; private set; } = double.NaN;

    /// <summary>The smoothed mix position, seconds into the song.</summary>
    public double Estimate => _estimate;

    /// <summary>The position as heard: where the clock has led play to, the sum of every advance plus where it started.</summary>
    public double HeardPosition => _handedOut;

    /// <summary>Seconds of a process-wide stopwatch.</summary>
    public static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public double? TakeAdvance()
    {
        if (!_song.IsAdvancing) { _anchored = false; return null; }
        double raw = _song.SongSeconds;
        if (_wall == null)
        {
            _estimate = Math.Max(_estimate, raw);
            return HandOut();
        }

        double now = _wall();
        LastReadAt = now;
        if (!_anchored || now - _lastWall > MaxReadingGap || now < _lastWall)
        {
            // Unread for a while (a hitch, a pause, an ad): if the song played on, the stopwatch knows where
            // it is better than the coarse position does; if it stood still, start half a step past it.
            double guess = _anchored ? _estimate + Math.Max(0, now - _lastWall) : raw;
            _anchored = true;
            _lastWall = now;
            _lastRaw = raw;
            _rawSince = now;
            _estimate = Math.Max(_estimate, Math.Clamp(guess, raw, raw + MaxStep / 2));
            return HandOut();
        }

        double predicted = _estimate + (now - _lastWall);
        // A new reported position arrived at some moment since the last reading: on average halfway.
        if (raw != _lastRaw) { _lastRaw = raw; _rawSince = (_lastWall + now) / 2; }
        _lastWall = now;
        double fromRaw = raw + Math.Min(now - _rawSince, MaxStep);
        double error = fromRaw - predicted;
        double next = Math.Abs(error) > SnapError ? fromRaw : predicted + error * Gain;
        // The song is never further on than one step past what the device reports: a stalled stream holds play.
        next = Math.Min(next, raw + MaxStep);
        _estimate = Math.Max(_estimate, next);
        return HandOut();
    }

    private double Heard(double mixPosition) => mixPosition - Latency;

    private double HandOut()
    {
        double heard = Heard(_estimate);
        double advance = Math.Max(0, heard - _handedOut);
        _handedOut += advance;
        return advance;
    }
}
