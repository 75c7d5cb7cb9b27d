namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Frame timings of the window once start-up has settled (after the first seconds, which load fonts and
/// paint sprites): frames per second and the share of game logic, drawing and presenting.
/// </summary>
public sealed class FrameStats
{
    public const double SettleSeconds = 2;
    private long _frames;
    private double _logic, _draw, _present, _first = -1, _last;

    public void Add(double time, double logic, double draw, double present)
    {
        if (time < SettleSeconds) return;
        if (_first < 0) { _first = time; return; }
        _frames++;
        _logic += logic; _draw += draw; _present += present;
        _last = time;
    }

    public long Frames => _frames;
    public double FramesPerSecond => _frames == 0 || _last <= _first ? 0 : _frames / (_last - _first);

    public string Report()
    {
        if (_frames == 0) return "too short to measure (runs under 2 s)";
        double n = _frames;
        return $"{FramesPerSecond:F0} fps over {_last - _first:F1} s; per frame {_logic / n * 1000:F2} ms logic, {_draw / n * 1000:F2} ms drawing, {_present / n * 1000:F2} ms presenting";
    }
}
