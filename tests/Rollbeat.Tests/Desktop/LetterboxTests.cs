using System.Numerics;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

public class LetterboxTests
{
    // window size, a window point, the virtual point it must land on
    [Theory]
    [InlineData(720, 1280, 360, 640, 360, 640)]     // native size: one to one
    [InlineData(540, 960, 0, 0, 0, 0)]              // default window: 0.75 scale, no bars
    [InlineData(540, 960, 540, 960, 720, 1280)]
    [InlineData(540, 960, 270, 816, 360, 1088)]
    [InlineData(1280, 1280, 640, 640, 360, 640)]    // wide window: bars left and right (280 px each)
    [InlineData(1280, 1280, 280, 0, 0, 0)]
    [InlineData(1280, 1280, 1000, 1280, 720, 1280)]
    [InlineData(1280, 1280, 100, 640, -180, 640)]   // on the left bar: outside the screen
    [InlineData(1280, 720, 640, 360, 360, 640)]     // 16:9 window: 405 px of screen between bars of 437.5
    [InlineData(1280, 720, 437.5f, 720, 0, 1280)]
    [InlineData(1280, 720, 300, 360, -244.444f, 640)]
    [InlineData(720, 2560, 360, 640, 360, 0)]       // tall window: bars top and bottom (640 px each)
    [InlineData(720, 2560, 0, 1920, 0, 1280)]
    [InlineData(360, 1280, 180, 640, 360, 640)]     // half width: 0.5 scale, bars top and bottom
    [InlineData(360, 1280, 0, 320, 0, 0)]
    public void Window_points_map_to_virtual_pixels(int winW, int winH, float wx, float wy, float vx, float vy)
    {
        var lb = Letterbox.Fit(winW, winH);
        var v = lb.ToVirtual(new Vector2(wx, wy));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        // And back again.
        var w = lb.ToWindow(v);
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(333, 777)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_screen_fits_whole_and_centred(int winW, int winH)
    {
        var lb = Letterbox.Fit(winW, winH);
        float w = Math.Max(1, winW), h = Math.Max(1, winH);
        Assert.True(lb.Width <= w + 0.01f && lb.Height <= h + 0.01f);
        // One side fills the window exactly; the bars on the other are equal.
        Assert.True(MathF.Abs(lb.Width - w) < 0.01f || MathF.Abs(lb.Height - h) < 0.01f);
        Assert.Equal(w - lb.Width - lb.OffsetX, lb.OffsetX, 3);
        Assert.Equal(h - lb.Height - lb.OffsetY, lb.OffsetY, 3);
        Assert.Equal(720f / 1280f, lb.Width / lb.Height, 3);
    }

    [Fact]
    public void Clip_rects_grow_to_whole_window_pixels()
    {
        var lb = Letterbox.Fit(1000, 1000); // scale 0.78125, bars of 218.75 px left and right
        var (x, y, w, h) = lb.ToWindowRect(new Vector4(10, 10, 100, 100));
        Assert.Equal(226, x); // floor(218.75 + 7.8125)
        Assert.Equal(7, y);
        Assert.Equal(305 - 226, w); // ceil(218.75 + 85.9375) - 226
        Assert.Equal(86 - 7, h);
    }
}
