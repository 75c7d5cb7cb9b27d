namespace Rollbeat.Platform.Raylib;

/// <summary>Host services of the desktop window: links open in the user's browser.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    public bool IsAndroid => false;
    public bool HasWindow => true;
    public void OpenUrl(string url, Action? couldNotOpen = null) => UrlOpener.Open(url, couldNotOpen);
}
