using Rollbeat.Platform;

namespace Rollbeat.Authoring;

/// <summary>
/// Drives the recorder's fixed steps from the song's position while it plays. When the song starts
/// from the top, the step clock is lined up with it, so the recorder has run exactly the whole
/// fixed steps that fit into the song time: a row keyed at song time t lies within one step of t.
/// </summary>
public sealed class RecorderSongClock : IMasterClock
{
    private readonly World _world;
    private readonly AudioSource _source;
    private double _lastPosition;
    private bool _wasPlaying;

    public RecorderSongClock(World world, AudioSource source)
    {
        _world = world;
        _source = source;
    }

    public double? TakeAdvance()
    {
        if (!_source.isPlaying) { _wasPlaying = false; _lastPosition = 0; return null; }
        double pos = _source.time;
        double advance;
        if (!_wasPlaying || pos < _lastPosition)
        {
            // The song has just started from the top: leave the accumulator holding exactly the song
            // time, whatever was left over before.
            advance = pos - _world.FixedAccumulator;
            _wasPlaying = true;
        }
        else advance = pos - _lastPosition;
        _lastPosition = pos;
        return advance;
    }
}
