namespace Rollbeat.Authoring;

/// <summary>
/// How busy a generated chart is. Calm sections place a row on every other beat of the bar and fill
/// the beats between with <see cref="CalmFill"/>; choruses place one every <see cref="ChorusEvery"/>
/// beats and fill with <see cref="ChorusFill"/>. Calm rows are two-ball, moving or one-ball rows with
/// the given shares, else three-ball rows. A colour gate comes at every <see cref="GateEvery"/>-th
/// section change; rows are at least <see cref="MinGap"/> seconds apart.
/// </summary>
public sealed record ChartStyle(double CalmFill, int ChorusEvery, double ChorusFill, double OneBall, double MovingBall, double TwoBall, int GateEvery, double MinGap)
{
    /// <summary>The shipped levels: later levels fill more calm beats and use more one-ball and moving rows.</summary>
    public static ChartStyle ForLevel(int levelId)
    {
        double d = Math.Clamp((levelId - 1) / 11.0, 0, 1);
        return new ChartStyle(0.5 * d, 1, 0, 0.12 + 0.22 * d, 0.05 + 0.17 * d, 0.08, 1, 0);
    }
}
