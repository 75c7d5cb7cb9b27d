using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

/// <summary>A remembered window comes back on the screen, whatever screen the game now finds.</summary>
public class WindowPlaceTests
{
    [Theory]
    //          stored x, y, w, h               monitor x, y, w, h          restored x, y, w, h
    [InlineData(100, 50, 540, 960,             0, 0, 1920, 1080,           100, 50, 540, 960)]   // fits: as it was
    [InlineData(1700, 900, 540, 960,           0, 0, 1920, 1080,           1380, 120, 540, 960)] // hanging off the corner: moved in
    [InlineData(-300, -40, 540, 960,           0, 0, 1920, 1080,           0, 0, 540, 960)]      // off the left and top
    [InlineData(0, 0, 1080, 1920,              0, 0, 1280, 800,            0, 0, 1080, 800)]     // taller than a small screen: shrunk
    [InlineData(2000, 100, 540, 960,           1920, 0, 1920, 1080,        2000, 100, 540, 960)] // on a second monitor
    [InlineData(10, 10, 100, 100,              0, 0, 1920, 1080,           10, 10, 180, 320)]    // below the window's least size
    public void The_window_is_kept_wholly_on_the_monitor(int x, int y, int w, int h, int mx, int my, int mw, int mh, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), WindowSettings.Fit(x, y, w, h, mx, my, mw, mh));
    }
}
