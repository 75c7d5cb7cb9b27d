using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Fills the game's <see cref="InputState"/> from the window once a frame. The native library reads the
/// window's events once a frame too and keeps only where each button and key ended up, so a press and its
/// release inside one long frame would leave nothing: keys are taken from its queue of presses as well as
/// their state, and the left mouse button from the X server's own press and release events where there is
/// one (<see cref="X11ButtonEvents"/>), handed to the frames one change at a time (<see cref="ButtonEdges"/>).
/// Without them the button is read as the library keeps it, as before, and the log says so once. A pad's taps
/// between two reads come back from its own event device where it can be read (<see cref="EvdevPadEvents"/>,
/// <see cref="PadPulses"/>).
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private readonly X11ButtonEvents? _events;
    private readonly List<bool> _drained = new();
    private readonly ButtonEdges _left = new();
    private readonly HashSet<Key> _keysHeld = new();
    // Raylib key codes pressed since the library last read the window's events, from its queue of presses.
    private readonly bool[] _queued = new bool[512];
    private readonly List<int> _queuedCodes = new();
    private readonly PadPulses _padPulses = new();
    private EvdevPadEvents? _padEvents;
    private int _padSlot = -1;

    public RaylibInput()
    {
        _events = X11ButtonEvents.TryOpen(out string why);
        if (_events == null) Log.Write($"input: the mouse button is read once a frame, so a click inside one frame may be missed ({why})");
    }

    /// <summary>
    /// Just before the library reads the window's events (EndDrawing, PollInputEvents): the button events that
    /// came so far are taken now, so none of them is newer than the pointer's place and the cursor's
    /// whereabouts the library reads next.
    /// </summary>
    public void BeforeEventsRead()
    {
        _events?.Drain(_drained);
        _padEvents?.Drain(_padPulses);
    }

    /// <summary>Once a frame, after the events were read and before anything asks <see cref="KeyPressed"/>: takes the library's queue of presses.</summary>
    public void BeginFrame()
    {
        foreach (int code in _queuedCodes) _queued[code] = false;
        _queuedCodes.Clear();
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (code <= 0 || code >= _queued.Length || _queued[code]) continue;
            _queued[code] = true;
            _queuedCodes.Add(code);
        }
    }

    /// <summary>The key went down since the last frame, even if it is already up again.</summary>
    public bool KeyPressed(KeyboardKey code) => _queued[(int)code] || RL.IsKeyPressed(code);

    /// <summary>This frame's pointer, keys, pad, focus and dropped files into <paramref name="input"/>.</summary>
    public void Read(InputState input, Letterbox lb)
    {
        var pointer = lb.ToVirtual(RL.GetMousePosition());
        bool held = LeftHeld();
        if (RL.GetTouchPointCount() > 0)
        {
            pointer = lb.ToVirtual(RL.GetTouchPosition(0));
            held = true;
        }
        _keysHeld.Clear();
        foreach (var (key, code) in KeyMap.All) if (RL.IsKeyDown(code)) _keysHeld.Add(key);
        input.BeginFrame(pointer, held, RL.GetMouseWheelMove(), _keysHeld);
        input.SetWindowFocus(RL.IsWindowFocused() && !RL.IsWindowMinimized());
        // A key pressed and let go inside one frame counts as pressed in it (and up in the next).
        foreach (var (key, code) in KeyMap.All) if (KeyPressed(code) && !input.KeyDown(key)) input.PressKey(key);
        input.SetPad(ShownPad());
        // Alt+Enter belongs to the window (fullscreen), not to the screen under it.
        if (WindowSettings.AltHeld) input.ConsumeKeyDown(Key.Enter);
        if (RL.IsFileDropped()) input.DropFiles(TakeDroppedFiles());
    }

    private bool LeftHeld()
    {
        bool read = RL.IsMouseButtonDown(MouseButton.Left);
        if (_events != null)
        {
            // Raw events name no window: a press is ours when the pointer is over the window (or the library holds
            // the button down in it), as the library saw it after the press came.
            bool ours = read || RL.IsCursorOnScreen();
            foreach (bool down in _drained)
            {
                if (down) _left.Press(ours);
                else _left.Release();
            }
            _drained.Clear();
        }
        return _left.NextFrame(read);
    }

    private PadState ShownPad()
    {
        var pad = PadReader.Read(out int slot);
        if (slot != _padSlot)
        {
            // A pad plugged in, pulled out or another one first: its event device is looked for once.
            _padEvents?.Dispose();
            _padEvents = null;
            _padSlot = slot;
            if (slot >= 0)
            {
                string name = PadName(slot);
                _padEvents = EvdevPadEvents.Open(name, out string why);
                Log.Write(_padEvents != null ? $"input: the pad \"{name}\" is read from its own events too"
                    : $"input: the pad \"{name}\" is read once a frame, so a tap inside one frame may be missed ({why})");
            }
        }
        return _padPulses.Shown(pad);
    }

    private static unsafe string PadName(int slot) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)RL.GetGamepadName(slot)) ?? "";

    private static unsafe List<string> TakeDroppedFiles()
    {
        var list = RL.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (uint i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } p) paths.Add(p);
        }
        finally { RL.UnloadDroppedFiles(list); }
        return paths;
    }

    public void Dispose()
    {
        _events?.Dispose();
        _padEvents?.Dispose();
    }
}
