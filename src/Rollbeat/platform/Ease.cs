/*
 * Maps a tween's progress to eased progress: Apply clamps its input to 0..1, then evaluates the
 * curve the enum value picks.
 */
namespace Rollbeat.Platform;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, InQuint, OutQuint, InOutSine, OutCubic, OutBack, OutElastic }

public static class Easing
{
    /// <summary>The ease used when a tween does not name one, as in common tween libraries.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InQuad: return t * t;
            // The two halves meet at t = 0.5, where both formulas give 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = 1 - t; return 1 - u * u * u * u * u; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutCubic: { var u = 1 - t; return 1 - u * u * u; }
            // Overshoots before settling: t = 0.5 gives about 1.09, so callers must accept results
            // above 1.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; var u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            case Ease.OutElastic:
                // At t = 1 the formula below gives about 1.0005, so both ends are returned
                // exactly.
                if (t is 0 or 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}
