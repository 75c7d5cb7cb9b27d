namespace Rollbeat.Platform.Raylib;

/// <summary>How the desktop window is opened and run.</summary>
public sealed class DesktopHostOptions
{
    public required string DataDir;
    public int Width = 540, Height = 960;
    public bool Uncapped;
    public double? QuitAfterSeconds;
    public string? ScreenshotPath;
    public double ScreenshotAt = 5;
}
