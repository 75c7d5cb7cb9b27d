namespace Rollbeat.Songs;

/// <summary>
/// The inverse modified cosine transform of one block size n: n/2 coefficients to n samples,
/// y[t] = sum over k of X[k] cos(2 pi / n (t + 1/2 + n/4)(k + 1/2)). It is a type-IV cosine transform of
/// n/2 points, worked out with a complex FFT of n/4 points between two twiddles, then unfolded by the
/// transform's symmetries. Tables and the work buffers are made once per size.
/// </summary>
internal sealed class Imdct
{
    private readonly int _n, _m, _q; // block, coefficients (n/2), FFT points (n/4)
    private readonly float[] _preCos, _preSin, _postCos, _postSin, _twCos, _twSin;
    private readonly int[] _reverse;
    private readonly float[] _re, _im, _u;

    public Imdct(int n)
    {
        if (n < 16 || (n & (n - 1)) != 0) throw new ArgumentException("the block size must be a power of two", nameof(n));
        _n = n;
        _m = n / 2;
        _q = n / 4;
        _preCos = new float[_q];
        _preSin = new float[_q];
        _postCos = new float[_q];
        _postSin = new float[_q];
        for (int k = 0; k < _q; k++)
        {
            double pre = -Math.PI * (4 * k + 1) / (4.0 * _m), post = -Math.PI * k / _m;
            _preCos[k] = (float)Math.Cos(pre);
            _preSin[k] = (float)Math.Sin(pre);
            _postCos[k] = (float)Math.Cos(post);
            _postSin[k] = (float)Math.Sin(post);
        }
        _twCos = new float[_q / 2];
        _twSin = new float[_q / 2];
        for (int k = 0; k < _q / 2; k++)
        {
            _twCos[k] = (float)Math.Cos(-2 * Math.PI * k / _q);
            _twSin[k] = (float)Math.Sin(-2 * Math.PI * k / _q);
        }
        _reverse = new int[_q];
        int bits = System.Numerics.BitOperations.Log2((uint)_q);
        for (int i = 0; i < _q; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
        _re = new float[_q];
        _im = new float[_q];
        _u = new float[_m];
    }

    /// <summary>Transforms <paramref name="coefficients"/>[0..n/2) into <paramref name="samples"/>[0..n).</summary>
    public void Inverse(ReadOnlySpan<float> coefficients, Span<float> samples)
    {
        int m = _m, q = _q;
        var re = _re;
        var im = _im;
        for (int k = 0; k < q; k++)
        {
            float a = coefficients[2 * k], b = coefficients[m - 1 - 2 * k];
            float c = _preCos[k], s = _preSin[k];
            int r = _reverse[k];
            re[r] = a * c - b * s;
            im[r] = a * s + b * c;
        }
        for (int size = 2; size <= q; size <<= 1)
        {
            int half = size >> 1, step = q / size;
            for (int start = 0; start < q; start += size)
            {
                for (int j = 0; j < half; j++)
                {
                    float c = _twCos[j * step], s = _twSin[j * step];
                    int i0 = start + j, i1 = i0 + half;
                    float xr = re[i1] * c - im[i1] * s, xi = re[i1] * s + im[i1] * c;
                    re[i1] = re[i0] - xr;
                    im[i1] = im[i0] - xi;
                    re[i0] += xr;
                    im[i0] += xi;
                }
            }
        }
        var u = _u;
        for (int p = 0; p < q; p++)
        {
            float c = _postCos[p], s = _postSin[p];
            u[2 * p] = re[p] * c - im[p] * s;
            u[m - 1 - 2 * p] = -(re[p] * s + im[p] * c);
        }
        // y[t] = u[t + m/2], with u[j] = -u[2m-1-j] past m and u[j] = -u[j-2m] past 2m.
        int h = m / 2;
        for (int t = 0; t < h; t++) samples[t] = u[t + h];
        for (int t = h; t < h + m; t++) samples[t] = -u[2 * m - 1 - (t + h)];
        for (int t = h + m; t < _n; t++) samples[t] = -u[t + h - 2 * m];
    }
}
