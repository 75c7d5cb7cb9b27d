namespace Rollbeat.Platform;

/// <summary>
/// Gives back the gamepad taps that fell between two reads of the pad. The window library reads each button's
/// state once a frame, so a tap pressed and let go between two reads is never seen held; where the pad's own
/// press events can be read as well, a button pressed among them that the reads before and after both saw
/// up is shown held for the one frame, so the tap counts once. A press the reads saw held (before or now)
/// needs nothing: those reads show it already.
/// </summary>
public sealed class PadPulses
{
    private readonly HashSet<PadButton> _pressed = new(), _heldBefore = new();

    /// <summary>A press the pad's own events showed since the frame before (in the order the pad sent them).</summary>
    public void Pressed(PadButton b) => _pressed.Add(b);

    /// <summary>The pad to show this frame: <paramref name="read"/>, with every tap the reads missed held for this frame.</summary>
    public PadState Shown(PadState read)
    {
        HashSet<PadButton>? shown = null;
        if (read.Connected)
            foreach (var b in _pressed)
                if (!read.Held.Contains(b) && !_heldBefore.Contains(b))
                    (shown ??= new HashSet<PadButton>(read.Held)).Add(b);
        _pressed.Clear();
        _heldBefore.Clear();
        if (read.Connected) foreach (var b in read.Held) _heldBefore.Add(b);
        return shown == null ? read : read with { Held = shown };
    }
}
