namespace Rollbeat.Songs;

/// <summary>
/// Power spectrum of a real frame of length N (a power of two): an N/2-point complex radix-2 FFT of
/// the samples packed in pairs, then the split step that recovers the real transform. Tables are made once.
/// </summary>
internal sealed class RealFft
{
    private readonly int _n, _half;
    private readonly int[] _reverse;
    private readonly double[] _cos, _sin;   // twiddles of the N/2 transform
    private readonly double[] _splitCos, _splitSin; // twiddles of the split step
    private readonly double[] _re, _im;

    public int Size => _n;

    public RealFft(int n)
    {
        if (n < 4 || (n & (n - 1)) != 0) throw new ArgumentException("the size must be a power of two", nameof(n));
        _n = n;
        _half = n / 2;
        _reverse = new int[_half];
        int bits = System.Numerics.BitOperations.Log2((uint)_half);
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
        _cos = new double[_half / 2];
        _sin = new double[_half / 2];
        for (int i = 0; i < _half / 2; i++)
        {
            _cos[i] = Math.Cos(2 * Math.PI * i / _half);
            _sin[i] = -Math.Sin(2 * Math.PI * i / _half);
        }
        _splitCos = new double[_half];
        _splitSin = new double[_half];
        for (int k = 0; k < _half; k++)
        {
            _splitCos[k] = Math.Cos(2 * Math.PI * k / n);
            _splitSin[k] = -Math.Sin(2 * Math.PI * k / n);
        }
        _re = new double[_half];
        _im = new double[_half];
    }

    /// <summary>Writes |X[k]|² for k = 0..N/2 into <paramref name="power"/> (length N/2 + 1).</summary>
    public void Power(ReadOnlySpan<float> frame, Span<float> power)
    {
        var re = _re;
        var im = _im;
        for (int i = 0; i < _half; i++)
        {
            int r = _reverse[i];
            re[r] = frame[2 * i];
            im[r] = frame[2 * i + 1];
        }
        for (int size = 2; size <= _half; size <<= 1)
        {
            int halfSize = size >> 1, stride = _half / size;
            for (int start = 0; start < _half; start += size)
            {
                for (int j = 0; j < halfSize; j++)
                {
                    double wr = _cos[j * stride], wi = _sin[j * stride];
                    int a = start + j, b = a + halfSize;
                    double tr = re[b] * wr - im[b] * wi;
                    double ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        // Split: X[k] = E[k] + W^k O[k], with E and O the transforms of the even and odd samples.
        power[0] = (float)((re[0] + im[0]) * (re[0] + im[0]));
        power[_half] = (float)((re[0] - im[0]) * (re[0] - im[0]));
        for (int k = 1; k < _half; k++)
        {
            int m = _half - k;
            double er = 0.5 * (re[k] + re[m]), ei = 0.5 * (im[k] - im[m]);
            double or = 0.5 * (im[k] + im[m]), oi = -0.5 * (re[k] - re[m]);
            double wr = _splitCos[k], wi = _splitSin[k];
            double xr = er + or * wr - oi * wi;
            double xi = ei + or * wi + oi * wr;
            power[k] = (float)(xr * xr + xi * xi);
        }
    }
}
