using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

/// <summary>
/// A button's presses and releases, however many fall inside one frame, reach the frames one change at a
/// time: each press is seen down exactly once and let go in a later frame.
/// </summary>
public class ButtonEdgesTests
{
    /// <summary>
    /// Frames split by '|': P a press, R a release, o a press outside the window, in the order the window system
    /// sent them during the frame before, then the button as the library read it after them (1 held).
    /// <paramref name="shown"/> is the held state each frame shows (1 held).
    /// </summary>
    [Theory]
    [InlineData("PR0|0|0", "100", "a quick click inside one frame is held for a frame and let go in the next")]
    [InlineData("P1|1|R0|0", "1100", "a press held over frames is let go when released")]
    [InlineData("PRPR0|0|0|0|0", "10100", "two clicks inside one frame are two presses")]
    [InlineData("PR0|PR0|0|0", "1010", "clicks in frames one after the other, each inside its frame, are each seen")]
    [InlineData("P1|RP1|1|1", "1011", "a release and a new press inside one frame let go and press again")]
    [InlineData("1|P1|1|R0|0", "11100", "a press the library read before its event came is shown at once, and once")]
    [InlineData("P1|0|R0|0", "1000", "a release the library read before its event came lets go at once, and once")]
    [InlineData("P0|R0|0", "100", "a press whose release came before the library's read is still one click")]
    [InlineData("oR0|PR0|0", "010", "a press outside the window, and its release, are not ours")]
    [InlineData("PP1|R0|0", "100", "a press repeated without a release is one press")]
    [InlineData("R0|PR0|0", "010", "a release with no press before it is nothing")]
    public void Every_press_is_seen_once_and_let_go_in_a_later_frame(string events, string shown, string why)
    {
        var edges = new ButtonEdges();
        var seen = "";
        foreach (var frame in events.Split('|'))
        {
            foreach (char c in frame[..^1])
            {
                if (c == 'P') edges.Press();
                else if (c == 'o') edges.Press(ours: false);
                else edges.Release();
            }
            seen += edges.NextFrame(frame[^1] == '1') ? '1' : '0';
        }
        Assert.True(seen == shown, $"{why}: frames showed {seen}, expected {shown}");
    }

    [Fact]
    public void A_burst_of_clicks_inside_one_frame_waits_boundedly_and_ends_as_the_button_does()
    {
        var edges = new ButtonEdges();
        for (int i = 0; i < 20; i++) { edges.Press(); edges.Release(); }
        edges.Press();
        int frames = 0, presses = 0;
        bool was = false;
        while (frames < 40)
        {
            bool held = edges.NextFrame(heldAsRead: true);
            if (held && !was) presses++;
            was = held;
            frames++;
        }
        Assert.True(was, "the button is still held at the end, and so it must be shown");
        Assert.InRange(presses, 2, ButtonEdges.MostWaiting / 2 + 1);
    }

    /// <summary>Driven into the game's input as the window host does: one click becomes one down and one up, on separate frames.</summary>
    [Fact]
    public void A_click_inside_one_frame_reaches_the_game_as_one_down_and_one_up()
    {
        var edges = new ButtonEdges();
        var input = new InputState();
        int downs = 0, ups = 0, both = 0;
        edges.Press();
        edges.Release();
        for (int frame = 0; frame < 5; frame++)
        {
            input.BeginFrame(new Vector2(360, 640), edges.NextFrame(heldAsRead: false), 0, Array.Empty<Key>());
            downs += input.PointerDown ? 1 : 0;
            ups += input.PointerUp ? 1 : 0;
            both += input.PointerDown && input.PointerUp ? 1 : 0;
        }
        Assert.Equal((1, 1, 0), (downs, ups, both));
    }

    [Theory]
    [InlineData("0110100", "0110100")]
    [InlineData("1111", "1111")]
    public void Read_once_a_frame_the_button_shows_its_state(string states, string shown)
    {
        var edges = new ButtonEdges();
        var seen = "";
        foreach (char c in states) seen += edges.NextFrame(c == '1') ? '1' : '0';
        Assert.Equal(shown, seen);
    }
}
