namespace Rollbeat.Platform;

/// <summary>Yielded from a coroutine: resume once this much game time has passed.</summary>
public sealed class WaitForSeconds
{
    public readonly double Seconds;
    public WaitForSeconds(double seconds) { Seconds = seconds; }
}

/// <summary>Yielded from a coroutine: resume on the first frame where the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}
