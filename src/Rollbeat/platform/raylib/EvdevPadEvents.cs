using System.Runtime.InteropServices;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A gamepad's own button events on Linux, read from its event device beside the window library (a device has
/// as many readers as open it, each given every event). Only a pad laid out as the kernel names gamepad
/// buttons (it has a south button) is read, and only the buttons whose kernel names say what they are: the
/// south and east face buttons (A, B), Select, Start and the d-pad (as buttons or as the hat). Null from
/// <see cref="Open"/> where the device cannot be found or read, or two devices carry the pad's name.
/// </summary>
internal sealed unsafe class EvdevPadEvents : IDisposable
{
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int EvKey = 1, EvAbs = 3, HatX = 0x10, HatY = 0x11, SouthButton = 0x130;
    // struct input_event on 64-bit Linux: a timeval (16 bytes), type and code (two bytes each), value (four).
    public const int EventSize = 24;

    private readonly int _fd;

    private EvdevPadEvents(int fd) { _fd = fd; }

    private static readonly (int Code, PadButton Button)[] Buttons =
    {
        (0x130, PadButton.A), (0x131, PadButton.B), (0x13a, PadButton.Back), (0x13b, PadButton.Start),
        (0x220, PadButton.DpadUp), (0x221, PadButton.DpadDown), (0x222, PadButton.DpadLeft), (0x223, PadButton.DpadRight),
    };

    /// <summary>The event device named <paramref name="name"/> (as the window library names the pad), opened to read; null with why where there is none.</summary>
    public static EvdevPadEvents? Open(string name, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) { why = "read only on 64-bit Linux"; return null; }
        string[] paths;
        try { paths = Directory.GetFiles("/dev/input", "event*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = "/dev/input cannot be listed"; return null; }
        int found = -1, matches = 0;
        foreach (var path in paths)
        {
            int fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0) continue;
            if (SameName(fd, name) && IsGamepad(fd))
            {
                matches++;
                if (found < 0) { found = fd; continue; }
            }
            close(fd);
        }
        if (matches == 1) return new EvdevPadEvents(found);
        if (found >= 0) close(found);
        why = matches == 0 ? $"no readable event device laid out as a gamepad is named \"{name}\"" : $"{matches} event devices are named \"{name}\"";
        return null;
    }

    /// <summary>The window library keeps a pad's name in 64 bytes, so a longer name is matched on what it kept.</summary>
    private static bool SameName(int fd, string name)
    {
        byte* buf = stackalloc byte[256];
        int n = ioctl(fd, Request(0x06, 256), buf);
        if (n <= 0) return false;
        var own = Marshal.PtrToStringUTF8((nint)buf) ?? "";
        return own == name || (name.Length >= 63 && own.StartsWith(name, StringComparison.Ordinal));
    }

    private static bool IsGamepad(int fd)
    {
        const int bytes = 0x300 / 8;
        byte* bits = stackalloc byte[bytes];
        new Span<byte>(bits, bytes).Clear();
        if (ioctl(fd, Request(0x20 + EvKey, bytes), bits) < 0) return false;
        return (bits[SouthButton / 8] & (1 << (SouthButton % 8))) != 0;
    }

    /// <summary>An evdev ioctl that reads <paramref name="length"/> bytes (the kernel's _IOR('E', nr, length)).</summary>
    private static nuint Request(int nr, int length) => (nuint)(0x80000000u | ((uint)length << 16) | ('E' << 8) | (uint)nr);

    /// <summary>Hands every press the pad sent since the last call to <paramref name="into"/>.</summary>
    public void Drain(PadPulses into)
    {
        byte* buf = stackalloc byte[EventSize * 64];
        while (true)
        {
            long n = read(_fd, buf, EventSize * 64);
            if (n <= 0) return;
            Parse(new ReadOnlySpan<byte>(buf, (int)n), into);
            if (n < EventSize * 64) return;
        }
    }

    /// <summary>The presses among whole input events: a button going down, or the hat pushed to one side.</summary>
    public static void Parse(ReadOnlySpan<byte> events, PadPulses into)
    {
        for (int at = 0; at + EventSize <= events.Length; at += EventSize)
        {
            var e = events.Slice(at, EventSize);
            int type = BitConverter.ToUInt16(e[16..]), code = BitConverter.ToUInt16(e[18..]), value = BitConverter.ToInt32(e[20..]);
            if (type == EvKey && value == 1)
            {
                foreach (var (c, b) in Buttons) if (c == code) into.Pressed(b);
            }
            else if (type == EvAbs && value != 0 && (code == HatX || code == HatY))
                into.Pressed(code == HatX ? (value < 0 ? PadButton.DpadLeft : PadButton.DpadRight) : (value < 0 ? PadButton.DpadUp : PadButton.DpadDown));
        }
    }

    public void Dispose() => close(_fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern long read(int fd, byte* buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);

    [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static extern int ioctl(int fd, nuint request, byte* arg);
}
