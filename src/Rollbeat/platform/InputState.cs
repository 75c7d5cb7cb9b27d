using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// What the player did this frame: the primary pointer (left mouse button or first touch) in pixels of
/// the 720x1280 virtual screen, y from the top, whatever the window's size; the wheel; and keys.
/// The host fills it before each frame.
/// </summary>
public sealed class InputState
{
    public const float VirtualWidth = 720, VirtualHeight = 1280;

    public Vector2 Pointer;
    public bool PointerHeld, PointerDown, PointerUp;
    public float Wheel;
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new();

    private readonly List<string> _dropped = new();
    private readonly HashSet<PadButton> _padDown = new();
    private HashSet<PadButton> _padHeld = new(), _padWas = new();
    private readonly HashSet<Key> _heldNow = new();

    /// <summary>The first plugged-in gamepad this frame (not connected when there is none).</summary>
    public PadState Pad { get; private set; } = PadState.None;

    /// <summary>A pad button pressed this frame.</summary>
    public bool PadDown(PadButton b) => _padDown.Contains(b);
    public bool PadHeld(PadButton b) => _padHeld.Contains(b);

    /// <summary>The pad's left stick across, with its dead zone taken out (0 with no pad).</summary>
    public float PadSteer => Pad.Connected ? PadState.Shaped(Pad.LeftX) : 0;

    /// <summary>
    /// Sets this frame's pad (after <see cref="BeginFrame"/>). The pad also speaks the keyboard's language, so every
    /// screen that takes keys takes the pad: the d-pad holds the arrows, A presses Space (press, start the run),
    /// B presses Escape (back) and Start presses P (pause).
    /// </summary>
    public void SetPad(PadState pad)
    {
        // Last frame's set is reused for this frame's: nothing new per frame.
        var now = _padWas;
        now.Clear();
        if (pad.Connected) AddAll(now, pad.Held);
        _padDown.Clear();
        foreach (var b in now) if (!_padHeld.Contains(b)) _padDown.Add(b);
        (_padWas, _padHeld) = (_padHeld, now);
        Pad = pad;
        foreach (var (button, key) in PadKeys)
        {
            if (now.Contains(button)) { _held.Add(key); _up.Remove(key); }
            if (_padDown.Contains(button)) { _down.Add(key); _up.Remove(key); }
        }
    }

    private static readonly (PadButton, Key)[] PadKeys =
    {
        (PadButton.DpadUp, Key.Up), (PadButton.DpadDown, Key.Down), (PadButton.DpadLeft, Key.Left), (PadButton.DpadRight, Key.Right),
        (PadButton.A, Key.Space), (PadButton.B, Key.Escape), (PadButton.Start, Key.P),
    };

    /// <summary>Whether the window has the keyboard and is on screen (not minimised); true without a window.</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>True in the frame the window lost focus or was minimised.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>The host reports the window's focus once per frame (after <see cref="BeginFrame"/>).</summary>
    public void SetWindowFocus(bool focused)
    {
        FocusLost = WindowFocused && !focused;
        WindowFocused = focused;
    }

    /// <summary>Paths of the files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>Adds files dropped on the window to this frame (after <see cref="BeginFrame"/>).</summary>
    public void DropFiles(IEnumerable<string> paths) => _dropped.AddRange(paths);

    /// <summary>Takes this frame's dropped files, so one drop is handled once. Empty when none came.</summary>
    public List<string> TakeDroppedFiles()
    {
        var all = _dropped.ToList();
        _dropped.Clear();
        return all;
    }

    /// <summary>Sets the state for the next frame; presses and releases are derived from the previous frame.</summary>
    public void BeginFrame(Vector2 pointer, bool held, float wheel, IEnumerable<Key> keysHeld)
    {
        _padDown.Clear();
        _dropped.Clear();
        PointerDown = held && !PointerHeld;
        PointerUp = !held && PointerHeld;
        PointerHeld = held;
        Pointer = pointer;
        Wheel = wheel;
        var now = _heldNow;
        now.Clear();
        AddAll(now, keysHeld);
        _down.Clear(); _up.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear();
        _held.UnionWith(now);
    }

    /// <summary>Adds every item to <paramref name="set"/>; through a set's own enumerator when it is one, which allocates nothing.</summary>
    private static void AddAll<T>(HashSet<T> set, IEnumerable<T> items)
    {
        if (items is HashSet<T> hs) foreach (var x in hs) set.Add(x);
        else set.UnionWith(items);
    }

    /// <summary>Adds a press to this frame even if the key was already seen held (a key script's repeated press).</summary>
    public void PressKey(Key k) { _down.Add(k); _held.Add(k); }

    public bool KeyDown(Key k) => _down.Contains(k);
    public bool KeyHeld(Key k) => _held.Contains(k);
    public bool KeyUp(Key k) => _up.Contains(k);
    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>Takes this frame's press of a key away from everything that reads input after the caller
    /// (a full-screen ad takes the back key, so the screen under it never sees it). False when it was not pressed.</summary>
    public bool ConsumeKeyDown(Key k) => _down.Remove(k);
}
