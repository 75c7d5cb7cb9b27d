using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Platform;

/// <summary>A gamepad tap pressed and let go between two reads of the pad counts once; one the reads saw is not counted twice.</summary>
public class PadPulsesTests
{
    private static PadState Pad(params PadButton[] held) => new(true, 0, 0, new HashSet<PadButton>(held));

    /// <summary>
    /// Frames split by '|': whether the pad's own events showed a press of A since the frame before (P), then the
    /// button as the frame's read found it (1 held). <paramref name="shown"/> is A as the game sees it each frame.
    /// </summary>
    [Theory]
    [InlineData("0|P0|0", "010", "a tap between two reads is held for one frame")]
    [InlineData("0|P1|1|0", "0110", "a press the read saw held is shown as read, once")]
    [InlineData("1|P0|0", "100", "a press the read before saw held (its event read after it) is not a second press")]
    [InlineData("0|P0|P0|0", "0110", "two taps in frames one after the other are two frames held")]
    public void A_tap_between_two_reads_is_shown_once(string frames, string shown, string why)
    {
        var pulses = new PadPulses();
        var seen = "";
        foreach (var f in frames.Split('|'))
        {
            if (f.StartsWith('P')) pulses.Pressed(PadButton.A);
            var pad = pulses.Shown(f.EndsWith('1') ? Pad(PadButton.A) : Pad());
            seen += pad.Held.Contains(PadButton.A) ? '1' : '0';
        }
        Assert.True(seen == shown, $"{why}: frames showed {seen}, expected {shown}");
    }

    [Fact]
    public void Taps_are_dropped_when_no_pad_is_plugged_in()
    {
        var pulses = new PadPulses();
        pulses.Pressed(PadButton.Start);
        Assert.Empty(pulses.Shown(PadState.None).Held);
        Assert.Empty(pulses.Shown(Pad()).Held);
    }

    /// <summary>The device's events as the kernel writes them: presses of buttons named for what they are, and the hat pushed, count.</summary>
    [Fact]
    public void The_pads_own_events_give_presses_of_the_buttons_named_by_the_kernel()
    {
        var events = new List<byte>();
        void Add(int type, int code, int value)
        {
            var e = new byte[EvdevPadEvents.EventSize];
            BitConverter.GetBytes((ushort)type).CopyTo(e, 16);
            BitConverter.GetBytes((ushort)code).CopyTo(e, 18);
            BitConverter.GetBytes(value).CopyTo(e, 20);
            events.AddRange(e);
        }
        Add(1, 0x130, 1); Add(1, 0x130, 0);   // south (A) pressed and let go
        Add(3, 0x11, -1); Add(3, 0x11, 0);    // the hat up and back
        Add(1, 0x13b, 2);                     // Start's key repeat: not a press
        Add(1, 0x133, 1);                     // a face button drivers disagree on: not read
        Add(3, 0x00, -30000);                 // the stick: not a button
        Add(0, 0, 0);                         // the report's end
        var pulses = new PadPulses();
        EvdevPadEvents.Parse(events.ToArray(), pulses);
        Assert.Equal(new[] { PadButton.A, PadButton.DpadUp }, pulses.Shown(Pad()).Held.OrderBy(b => b));
    }
}
