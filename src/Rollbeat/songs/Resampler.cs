namespace Rollbeat.Songs;

/// <summary>
/// Streaming mono resampler: a Blackman-windowed sinc low-pass evaluated from a table of fractional
/// phases, so down-sampling does not fold cymbals into the bass. Feed blocks with <see cref="Push"/>,
/// then <see cref="Flush"/>; output goes to the sink as it is ready.
/// </summary>
internal sealed class Resampler
{
    private const int Phases = 128, ZeroCrossings = 10;

    private readonly double _step; // input samples per output sample
    private readonly int _half;    // kernel half-width in input samples
    private readonly float[] _table; // [phase * 2*half + tap]
    private readonly bool _passThrough;
    private readonly Action<float[], int> _sink;
    private float[] _in = new float[16384];
    private long _inStart;  // absolute index of _in[0]
    private int _inCount;
    private long _outIndex; // next output sample
    private readonly float[] _out = new float[4096];
    private int _outCount;

    public Resampler(int inRate, int outRate, Action<float[], int> sink)
    {
        _sink = sink;
        _passThrough = inRate == outRate;
        _step = (double)inRate / outRate;
        // Cut-off just under the lower of the two Nyquist rates, as a fraction of the input rate.
        double cutoff = 0.47 * Math.Min(1.0, 1.0 / _step);
        _half = (int)Math.Ceiling(ZeroCrossings / (2 * cutoff));
        int taps = 2 * _half;
        _table = new float[(Phases + 1) * taps];
        for (int p = 0; p <= Phases; p++)
        {
            double frac = (double)p / Phases;
            double sum = 0;
            for (int k = 0; k < taps; k++)
            {
                double d = k - (_half - 1) - frac; // distance from the output position
                double x = 2 * cutoff * d;
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = (d + _half) / (2.0 * _half);
                double blackman = w <= 0 || w >= 1 ? 0 : 0.42 - 0.5 * Math.Cos(2 * Math.PI * w) + 0.08 * Math.Cos(4 * Math.PI * w);
                double v = 2 * cutoff * sinc * blackman;
                _table[p * taps + k] = (float)v;
                sum += v;
            }
            // Unity gain at DC for every phase.
            for (int k = 0; k < taps; k++) _table[p * taps + k] = (float)(_table[p * taps + k] / sum);
        }
    }

    public void Push(ReadOnlySpan<float> mono)
    {
        if (_passThrough)
        {
            foreach (var v in mono) Emit(v);
            return;
        }
        if (_inCount + mono.Length > _in.Length) Compact(mono.Length);
        mono.CopyTo(_in.AsSpan(_inCount));
        _inCount += mono.Length;
        Produce(_inStart + _inCount);
    }

    public void Flush()
    {
        if (!_passThrough)
        {
            Push(new float[_half + 1]);
        }
        if (_outCount > 0) { _sink(_out, _outCount); _outCount = 0; }
    }

    private void Produce(long available)
    {
        int taps = 2 * _half;
        while (true)
        {
            double pos = _outIndex * _step;
            long center = (long)Math.Floor(pos);
            long first = center - (_half - 1);
            if (first + taps > available) break;
            int phase = (int)Math.Round((pos - center) * Phases);
            var kernel = _table.AsSpan(phase * taps, taps);
            double acc = 0;
            for (int k = 0; k < taps; k++)
            {
                long idx = first + k;
                if (idx >= _inStart) acc += kernel[k] * _in[idx - _inStart];
            }
            Emit((float)acc);
            _outIndex++;
        }
    }

    private void Compact(int incoming)
    {
        // Keep only what the next outputs still need.
        long keepFrom = Math.Max(_inStart, (long)Math.Floor(_outIndex * _step) - _half);
        int drop = (int)(keepFrom - _inStart);
        if (drop > 0)
        {
            Array.Copy(_in, drop, _in, 0, _inCount - drop);
            _inCount -= drop;
            _inStart = keepFrom;
        }
        if (_inCount + incoming > _in.Length) Array.Resize(ref _in, Math.Max(_in.Length * 2, _inCount + incoming));
    }

    private void Emit(float v)
    {
        _out[_outCount++] = v;
        if (_outCount == _out.Length) { _sink(_out, _outCount); _outCount = 0; }
    }
}
