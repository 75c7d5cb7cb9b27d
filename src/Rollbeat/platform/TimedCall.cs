namespace Rollbeat.Platform;

/// <summary>A delayed or repeating call of an operation, with the absolute time of its next run.</summary>
public sealed class TimedCall
{
    internal readonly Behaviour Owner;
    internal readonly Action Call;
    internal double Due;
    internal readonly double Rate; // < 0: once
    internal bool Cancelled;

    internal TimedCall(Behaviour owner, Action call, double due, double rate)
    {
        Owner = owner; Call = call; Due = due; Rate = rate;
    }

    public void Cancel() => Cancelled = true;
    public bool IsPending => !Cancelled;
}
