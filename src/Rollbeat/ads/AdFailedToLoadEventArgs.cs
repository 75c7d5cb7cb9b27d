namespace Rollbeat.Ads;

/// <summary>Why a load failed, in the SDK's words.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public readonly string Message;

    public AdFailedToLoadEventArgs(string message) { Message = message; }
}
