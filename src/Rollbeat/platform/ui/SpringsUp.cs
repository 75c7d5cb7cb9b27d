namespace Rollbeat.Platform;

/// <summary>
/// Marks an element that springs up each time it is shown: from <see cref="from"/> of its size, past
/// <see cref="peak"/>, to its own size. In a panel held ready (<see cref="HeldReady"/>) its pictures are listed
/// at those scales too, so every size its opening passes through is ready before it first opens.
/// </summary>
public sealed class SpringsUp : Behaviour
{
    public float from = 1, peak = 1;
}
