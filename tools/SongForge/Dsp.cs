namespace SongForge;

/// <summary>
/// Deterministic maths: only +, -, *, /, Floor and Sqrt (all exactly specified by IEEE 754),
/// so the rendered audio does not depend on the C runtime's libm.
/// </summary>
internal static class Dsp
{
    public const double Tau = 6.283185307179586;
    public const double Pi = 3.141592653589793;
    public const double Ln2 = 0.6931471805599453;

    /// <summary>sin(2*pi*cycles).</summary>
    public static double SinCycles(double cycles)
    {
        double x = cycles - Math.Floor(cycles);           // [0, 1)
        double u = (x - 0.5) * Tau;                       // [-pi, pi), sin(2pi x) = -sin(u)
        if (u > Pi / 2) u = Pi - u;
        else if (u < -Pi / 2) u = -Pi - u;
        double u2 = u * u;
        double s = u * (1 + u2 * (-1.0 / 6 + u2 * (1.0 / 120 + u2 * (-1.0 / 5040 + u2 * (1.0 / 362880 + u2 * (-1.0 / 39916800 + u2 * (1.0 / 6227020800)))))));
        return -s;
    }

    public static double Sin(double radians) => SinCycles(radians / Tau);
    public static double Cos(double radians) => SinCycles(radians / Tau + 0.25);

    /// <summary>e^x.</summary>
    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) x = 700;
        double t = x / Ln2;
        double n = Math.Floor(t);
        double f = (t - n) * Ln2;                         // [0, ln2)
        // Taylor series of e^f, f < 0.7: 14 terms is well below double precision error.
        double sum = 1, term = 1;
        for (int k = 1; k < 15; k++) { term *= f / k; sum += term; }
        long bits = ((long)n + 1023) << 52;
        if (n < -1022) return 0;
        return sum * BitConverter.Int64BitsToDouble(bits);
    }

    public static double Pow2(double x) => Exp(x * Ln2);

    /// <summary>Natural logarithm by Newton's method on <see cref="Exp"/>.</summary>
    public static double Ln(double x)
    {
        if (x <= 0) return double.NegativeInfinity;
        int e = 0;
        while (x > 2) { x /= 2; e++; }
        while (x < 0.5) { x *= 2; e--; }
        double y = x - 1;
        for (int i = 0; i < 30; i++)
        {
            double ny = y - 1 + x / Exp(y);
            if (ny == y) break;
            y = ny;
        }
        return y + e * Ln2;
    }

    public static double Log2(double x) => Ln(x) / Ln2;

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    public static double MidiToHz(double midi) => 440.0 * Pow2((midi - 69) / 12.0);

    public static double Clamp(double v, double lo, double hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>PolyBLEP residual for band-limited saw and pulse waves.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Saw(double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        return 2 * t - 1 - PolyBlep(t, dt);
    }

    public static double Pulse(double phase, double dt, double width)
    {
        double t = phase - Math.Floor(phase);
        double v = t < width ? 1 : -1;
        v += PolyBlep(t, dt);
        double t2 = t - width; if (t2 < 0) t2 += 1;
        v -= PolyBlep(t2, dt);
        return v;
    }

    public static double Triangle(double phase)
    {
        double t = phase - Math.Floor(phase);
        return t < 0.5 ? 4 * t - 1 : 3 - 4 * t;
    }
}

/// <summary>PCG32 (O'Neill), a fixed algorithm so seeds give the same numbers on every runtime.</summary>
internal sealed class Pcg32
{
    private ulong _state;
    private readonly ulong _inc;

    public Pcg32(ulong seed, ulong stream = 0x5eed)
    {
        _inc = (stream << 1) | 1;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + _inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    public double NextDouble() => NextUInt() * (1.0 / 4294967296.0);
    public int Range(int lo, int hiExclusive) => lo + (int)(NextDouble() * (hiExclusive - lo));
    public double Range(double lo, double hi) => lo + NextDouble() * (hi - lo);
    public bool Chance(double p) => NextDouble() < p;
    public double Noise() => NextDouble() * 2 - 1;
    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>A child generator, so adding draws in one part does not shift another part.</summary>
    public Pcg32 Fork(ulong salt) => new(((ulong)NextUInt() << 32 | NextUInt()) ^ (salt * 0x9E3779B97F4A7C15UL), salt + 1);
}
