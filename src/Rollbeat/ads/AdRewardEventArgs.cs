namespace Rollbeat.Ads;

/// <summary>What a watched video pays, as the ad network describes it.</summary>
public sealed class AdRewardEventArgs : EventArgs
{
    public readonly string Type;
    public readonly double Amount;

    public AdRewardEventArgs(string type, double amount) { Type = type; Amount = amount; }
}
