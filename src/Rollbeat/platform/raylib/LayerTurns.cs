using System.Runtime.InteropServices;

namespace Rollbeat.Platform.Raylib;

/// <summary>The parts of a play frame the layer measurement can leave undrawn (see <see cref="LayerTurns"/>).</summary>
[Flags]
public enum DrawLayer
{
    None = 0,
    /// <summary>Lit spheres outside the player (the rows' balls) and their shadows.</summary>
    RowBalls = 1,
    /// <summary>Everything under the node tagged <see cref="LayerTags.Player"/> but its effects: the ball, its shadow, rim and glow.</summary>
    Player = 2,
    /// <summary>Everything under the node tagged <see cref="LayerTags.Track"/>: the track's strip.</summary>
    Track = 4,
    /// <summary>The camera's still background copied into the window.</summary>
    Background = 8,
    /// <summary>Trails, particles, and everything under a node tagged <see cref="LayerTags.Effect"/> (flashes).</summary>
    Effects = 16,
    /// <summary>The screen's UI over the world.</summary>
    Hud = 32,
    /// <summary>The rest of the world: rows' outlines, lines, gates, diamonds, beacons, the horizon's glow.</summary>
    Marks = 64,
}

/// <summary>
/// For measuring what each part of a play frame costs the CPU (a software renderer spends it on the pixels
/// it shades): with ROLLBEAT_LAYERS=turns the window draws play in turns of <see cref="Turn"/> frames, the
/// whole frame and then the frame without one layer, each layer in its turn, and reads the process's CPU
/// time around each turn; the cores a layer costs are those of the whole frames less those of the frames
/// without it. A list of layers instead (ROLLBEAT_LAYERS=player,hud) leaves those undrawn all the time.
/// Only for the benchmarks: a player never sets it.
/// </summary>
public sealed class LayerTurns
{
    public const int Turn = 15, Skipped = 3;

    /// <summary>The layers taken away in turns, each after a turn of whole frames.</summary>
    public static readonly DrawLayer[] Order =
        { DrawLayer.RowBalls, DrawLayer.Player, DrawLayer.Track, DrawLayer.Background, DrawLayer.Effects, DrawLayer.Hud, DrawLayer.Marks };

    private readonly Func<double> _cpuSeconds;
    private readonly Dictionary<DrawLayer, List<double>> _costs = new();
    private readonly List<double> _whole = new();
    private int _step, _inTurn;
    private long _frames;
    private double _cpuAt, _wallAt, _lastWhole = double.NaN, _dropped = double.NaN;

    /// <param name="cpuSeconds">the process's CPU time so far, all threads (the renderer's own among them)</param>
    public LayerTurns(Func<double>? cpuSeconds = null) { _cpuSeconds = cpuSeconds ?? ProcessCpuSeconds; }

    /// <summary>What the frame now due leaves undrawn.</summary>
    public DrawLayer Hidden => _step % 2 == 0 ? DrawLayer.None : Order[_step / 2 % Order.Length];

    /// <summary>
    /// Counts a frame of play that has just ended at <paramref name="wallSeconds"/>; frames that are not of
    /// play (the menu, the loading cover) start the turn again. Returns what the next frame leaves undrawn.
    /// </summary>
    public DrawLayer Add(double wallSeconds, bool playing)
    {
        if (!playing) { _inTurn = 0; return Hidden; }
        // The first frames of a turn still finish the last turn's work on the renderer's threads.
        if (++_inTurn == Skipped) { _cpuAt = _cpuSeconds(); _wallAt = wallSeconds; }
        if (_inTurn < Turn) return Hidden;
        double cores = wallSeconds > _wallAt ? (_cpuSeconds() - _cpuAt) / (wallSeconds - _wallAt) : double.NaN;
        _frames += Turn - Skipped;
        if (Hidden == DrawLayer.None)
        {
            _whole.Add(cores);
            // A layer's cost is measured against the whole frames on both sides of its turn, so a slow drift
            // of the load (or of the level's busy parts) cancels out.
            if (!double.IsNaN(_dropped) && !double.IsNaN(_lastWhole))
            {
                var layer = Order[(_step / 2 - 1) % Order.Length];
                if (!_costs.TryGetValue(layer, out var list)) _costs[layer] = list = new List<double>();
                list.Add((_lastWhole + cores) / 2 - _dropped);
            }
            _lastWhole = cores;
            _dropped = double.NaN;
        }
        else _dropped = cores;
        _inTurn = 0;
        _step++;
        return Hidden;
    }

    /// <summary>Forgets what was measured so far and starts again with whole frames (a still scene begins).</summary>
    public void Restart()
    {
        _costs.Clear();
        _whole.Clear();
        _step = _inTurn = 0;
        _frames = 0;
        _lastWhole = _dropped = double.NaN;
    }

    /// <summary>Cores busy on average over the whole frames (NaN: none yet).</summary>
    public double WholeCores => _whole.Count == 0 ? double.NaN : _whole.Average();

    /// <summary>The cores <paramref name="layer"/> costs, with the standard error of that mean (NaN: not measured yet).</summary>
    public (double Cores, double Error, int Turns) Cost(DrawLayer layer)
    {
        if (!_costs.TryGetValue(layer, out var c) || c.Count == 0) return (double.NaN, double.NaN, 0);
        double mean = c.Average();
        double error = c.Count < 2 ? double.NaN : Math.Sqrt(c.Sum(v => (v - mean) * (v - mean)) / (c.Count - 1) / c.Count);
        return (mean, error, c.Count);
    }

    /// <summary>One line: the whole frame's cores, then each layer's cost and its standard error.</summary>
    public string Report()
    {
        var parts = Order.Select(l => Cost(l) is var c ? FormattableString.Invariant($"{Name(l)} {c.Cores:F3} +- {c.Error:F3}") : "");
        return FormattableString.Invariant($"whole frame {WholeCores:F3} cores over {_frames} frames in turns; costs (cores): ") + string.Join(", ", parts);
    }

    public static string Name(DrawLayer l) => l switch
    {
        DrawLayer.RowBalls => "row-balls",
        DrawLayer.Player => "player",
        DrawLayer.Track => "track",
        DrawLayer.Background => "background",
        DrawLayer.Effects => "effects",
        DrawLayer.Hud => "hud",
        DrawLayer.Marks => "marks",
        _ => "none",
    };

    /// <summary>The layers a comma-separated list names (unknown names are left out).</summary>
    public static DrawLayer Parse(string list)
    {
        var hidden = DrawLayer.None;
        foreach (var name in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            hidden |= Order.FirstOrDefault(l => Name(l) == name);
        return hidden;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    private const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID: every thread of the process, to the nanosecond

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ProcessCpuSeconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ProcessCpuClock, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }
}
