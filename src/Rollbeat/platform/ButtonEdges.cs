namespace Rollbeat.Platform;

/// <summary>
/// One button's presses and releases as they happened, handed to the frames one change at a time. A frame
/// that only looks at whether the button is down loses a quick click whose press and release both come
/// inside it; fed from the window system's own press and release events instead, every press is shown
/// held for at least one frame and released in a later one, so a click on a button or a tap of a key is
/// seen exactly once however long the frame ran. Changes a frame could not show wait for the next ones.
/// The button's state as the window library read it is taken after the events, each frame: the library's
/// read can be newer than the last events taken (a press during the frame's swap), and a press it shows
/// is shown at once, its event ignored when it comes.
/// </summary>
public sealed class ButtonEdges
{
    /// <summary>Changes waiting at most: a burst beyond this (many clicks inside one frame) keeps the last of them.</summary>
    public const int MostWaiting = 8;

    private readonly Queue<bool> _waiting = new();
    private bool _latest;

    /// <summary>Whether the button is shown held this frame (what <see cref="NextFrame"/> last gave).</summary>
    public bool Held { get; private set; }

    /// <summary>
    /// A press seen by the window system, in order with the releases; one from outside the window
    /// (<paramref name="ours"/> false) is ignored, and so is the release that ends it.
    /// </summary>
    public void Press(bool ours = true)
    {
        if (_latest || !ours) return;
        Add(true);
    }

    public void Release()
    {
        if (!_latest) return;
        Add(false);
    }

    private void Add(bool down)
    {
        _latest = down;
        // Dropping the two oldest keeps what the button ends as; only a whole click in the middle of the burst goes.
        if (_waiting.Count >= MostWaiting) { _waiting.Dequeue(); _waiting.Dequeue(); }
        _waiting.Enqueue(down);
    }

    /// <summary>
    /// The held state for the frame starting now, given the button as the library read it after the events
    /// handed so far (where it is the only source: a change from the last read): the oldest change not yet
    /// shown, or as it was.
    /// </summary>
    public bool NextFrame(bool heldAsRead)
    {
        if (heldAsRead) Press();
        else Release();
        if (_waiting.TryDequeue(out bool down)) Held = down;
        return Held;
    }
}
