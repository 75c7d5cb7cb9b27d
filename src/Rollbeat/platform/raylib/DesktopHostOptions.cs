namespace Rollbeat.Platform.Raylib;

/// <summary>How the desktop window is opened and run.</summary>
public sealed class DesktopHostOptions
{
    public required string DataDir;
    public int Width = 540, Height = 960;
    /// <summary>The size was asked for: the remembered window size and place are not restored.</summary>
    public bool SizeGiven;
    public bool Uncapped;
    public double? QuitAfterSeconds;
    public string? ScreenshotPath;
    public double ScreenshotAt = 5;
    /// <summary>Longest the screenshot waits past its time for a frame with every picture painted, in seconds of game time.</summary>
    public double ScreenshotPatience = 1;
    /// <summary>Asked every frame once its logic has run: a path saves that frame there when drawn (tools that photograph several moments of one run).</summary>
    public Func<string?>? ShotWanted;
    /// <summary>For the benchmarks: play's layers measured in turns into this (as ROLLBEAT_LAYERS=turns does).</summary>
    public LayerTurns? LayerTurns;
    /// <summary>Started once the window shows its first frame: work for later that would only slow the window's opening.</summary>
    public Action? AfterFirstFrame;
    /// <summary>Text atlases in grey and alpha, as raylib makes them, instead of one channel (to compare the two).</summary>
    public bool TwoChannelText;
}
