using System.Runtime.InteropServices;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The left mouse button's presses and releases as the X server sends them, on a connection of our own.
/// The native library keeps only each button's state between two reads of its events, so a press and
/// release that both land inside one frame leave no trace there; the X input extension's raw button events
/// (which any client may select on the root window beside the window's own, without taking them from it)
/// come one by one and in order. Raw events carry no window, so the caller decides which presses were ours.
/// Null from <see cref="TryOpen"/> where there is no X server, no X input extension 2 or no Xlib.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in Xlib's 64-bit structures: XGenericEventCookie's extension, evtype and data; XIRawEvent's detail;
    // XMappingEvent's request. An XEvent is 24 longs.
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56, MappingRequest = 40;
    private const int EventSize = 192;

    private readonly nint _x11, _xi, _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, byte*, int, int> _getPointerMapping;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    // Physical button number -> the button it acts as (a left-handed mouse swaps 1 and 3).
    private readonly byte[] _mapping = new byte[256];

    private X11ButtonEvents(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11; _xi = xi; _display = display; _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _getPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)NativeLibrary.GetExport(x11, "XGetPointerMapping");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        ReadMapping();
    }

    /// <summary>Opens the connection and selects the raw button events; null, with why, where that cannot be done.</summary>
    public static X11ButtonEvents? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) { why = "only read from the X server on 64-bit Linux"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display (DISPLAY is not set)"; return null; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { why = "libX11.so.6 could not be loaded"; return null; }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { why = "libXi.so.6 could not be loaded"; NativeLibrary.Free(x11); return null; }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            display = open(null);
            if (display == 0) { why = "the X display could not be opened"; return Fail(); }
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) { why = "the X server has no input extension"; return Fail(); }
            // 2.1 and later deliver raw events to the root window's clients even while the window holds the pointer
            // grabbed, as it does from a press to its release.
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) { why = $"the X input extension is {major}.{minor}, 2.1 is needed"; return Fail(); }
            var root = ((delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            var select = (delegate* unmanaged<nint, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            if (select(display, root, &mask, 1) != 0) { why = "the raw button events could not be selected"; return Fail(); }
            ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
            return new X11ButtonEvents(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException e)
        {
            why = "Xlib lacks " + e.Message;
            return Fail();
        }

        X11ButtonEvents? Fail()
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Adds every left-button press (true) and release (false) that came since the last call to <paramref name="seen"/>, in order.</summary>
    public void Drain(List<bool> seen)
    {
        byte* ev = stackalloc byte[EventSize];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            int type = *(int*)ev;
            if (type == MappingNotify)
            {
                if (*(int*)(ev + MappingRequest) == MappingPointer) ReadMapping();
                continue;
            }
            if (type != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            int evtype = *(int*)(ev + CookieEvtype);
            if (evtype != RawButtonPress && evtype != RawButtonRelease) continue;
            if (_getEventData(_display, ev) == 0) continue;
            int detail = *(int*)(*(byte**)(ev + CookieData) + RawDetail);
            _freeEventData(_display, ev);
            if (detail is > 0 and < 256 && _mapping[detail] == LeftButton) seen.Add(evtype == RawButtonPress);
        }
    }

    private void ReadMapping()
    {
        for (int i = 0; i < _mapping.Length; i++) _mapping[i] = (byte)i;
        byte* map = stackalloc byte[255];
        int n = _getPointerMapping(_display, map, 255);
        for (int i = 0; i < n; i++) _mapping[i + 1] = map[i];
    }

    public void Dispose()
    {
        _closeDisplay(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
