namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The cost of smoothed edges measured in one run: frames are drawn in turns of 30 with and without, so
/// both see the same load on a shared machine, and each turn's first frames (still finishing the other
/// kind's work) are left out.
/// </summary>
public sealed class EdgeAbStats
{
    public const int Turn = 30, Skipped = 3;
    private readonly long[] _frames = new long[2];
    private readonly double[] _seconds = new double[2];
    private int _inTurn;

    /// <summary>Counts a frame drawn with <paramref name="smooth"/> edges lasting <paramref name="frameSeconds"/>; returns how the next is drawn.</summary>
    public bool Add(double time, bool smooth, double frameSeconds)
    {
        if (time >= FrameStats.SettleSeconds && _inTurn >= Skipped)
        {
            int k = smooth ? 1 : 0;
            _frames[k]++;
            _seconds[k] += frameSeconds;
        }
        if (++_inTurn < Turn) return smooth;
        _inTurn = 0;
        return !smooth;
    }

    public double FramesPerSecond(bool smooth) => _seconds[smooth ? 1 : 0] <= 0 ? 0 : _frames[smooth ? 1 : 0] / _seconds[smooth ? 1 : 0];

    public string Report() => $"smoothed {FramesPerSecond(true):F0} fps, hard {FramesPerSecond(false):F0} fps over {_frames[0] + _frames[1]} frames";
}
