/*
 * Sorts its colour keys once on construction, so Evaluate can scan for the first key at or after t
 * and blend from the key before it.
 */
namespace Rollbeat.Platform;

/// <summary>A colour ramp over 0..1, used for particles' colour over lifetime.</summary>
public sealed class Gradient
{
    private readonly (float T, Color4 C)[] _keys;

    public Gradient(params (float t, Color4 c)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        // The sort is stable: keys sharing a time keep their given order and make a hard colour
        // step.
        _keys = keys.OrderBy(k => k.t).ToArray();
    }

    /// <summary>The colour keys in time order.</summary>
    public IReadOnlyList<(float t, Color4 c)> Keys => _keys;

    public static Gradient Solid(Color4 c) => new((0f, c));

    public static Gradient Fade(Color4 c) => new((0f, c), (1f, c.WithAlpha(0f)));

    public Color4 Evaluate(float t)
    {
        if (t <= _keys[0].T) return _keys[0].C;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].T)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                // With keys at 0.2 and 0.6, t = 0.3 gives a blend fraction of 0.25.
                return Color4.Lerp(c0, c1, (t - t0) / Math.Max(1e-6f, t1 - t0));
            }
        }
        return _keys[^1].C;
    }
}
