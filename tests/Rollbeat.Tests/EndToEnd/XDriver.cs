using System.Diagnostics;
using System.Globalization;
using Rollbeat.Tests.Desktop;

namespace Rollbeat.Tests.EndToEnd;

/// <summary>Real mouse input to a window through one long-running xdotool reading commands from stdin.</summary>
public sealed class XDriver : IDisposable
{
    private readonly Process _xdo;
    private readonly string _display;
    public readonly string WindowId;
    public readonly int Width, Height;

    private XDriver(Process xdo, string display, string wid, int w, int h) { _xdo = xdo; _display = display; WindowId = wid; Width = w; Height = h; }

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Run("xdotool", "version").code == 0;

    public static (int code, string output) Run(string file, params string[] args) => RunOn(null, file, args);

    /// <summary>Runs a tool on <paramref name="display"/> (null: this process's own).</summary>
    private static (int code, string output) RunOn(string? display, string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (display != null) psi.Environment["DISPLAY"] = display;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit(10_000);
            return (p.ExitCode, o);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    /// <summary>
    /// Waits for the game's window on <paramref name="display"/> and opens the command stream to it; gives up
    /// at once if <paramref name="game"/> has exited, as its window will never come.
    /// </summary>
    public static XDriver Attach(ChildDisplay display, string windowName, TimeSpan timeout, Process? game = null)
    {
        var sw = Stopwatch.StartNew();
        string wid = "";
        while (sw.Elapsed < timeout)
        {
            if (game is { HasExited: true }) throw new TimeoutException($"the game exited (code {game.ExitCode}) before a window named {windowName} showed");
            var (code, output) = RunOn(display.Name, "xdotool", "search", "--name", windowName);
            wid = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
            if (code == 0 && wid.Length > 0) break;
            Thread.Sleep(100);
        }
        if (wid.Length == 0) throw new TimeoutException($"no window named {windowName} in {timeout.TotalSeconds:0} s");
        var geo = RunOn(display.Name, "xdotool", "getwindowgeometry", "--shell", wid).output;
        int w = int.Parse(Value(geo, "WIDTH"), CultureInfo.InvariantCulture), h = int.Parse(Value(geo, "HEIGHT"), CultureInfo.InvariantCulture);
        RunOn(display.Name, "xdotool", "windowfocus", "--sync", wid);
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardInput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        psi.ArgumentList.Add("-");
        var xdo = Process.Start(psi)!;
        return new XDriver(xdo, display.Name, wid, w, h);
    }

    private static string Value(string shell, string key) =>
        shell.Split('\n').First(l => l.StartsWith(key + "=")).Split('=')[1].Trim();

    /// <summary>Window pixel of a virtual-screen point (720x1280 letterboxed into the window).</summary>
    public (int x, int y) ToWindow(double vx, double vy)
    {
        double scale = Math.Min(Width / 720.0, Height / 1280.0);
        double ox = (Width - 720 * scale) / 2, oy = (Height - 1280 * scale) / 2;
        return ((int)Math.Round(ox + vx * scale), (int)Math.Round(oy + vy * scale));
    }

    public double VirtualPerPixel => 1 / Math.Min(Width / 720.0, Height / 1280.0);

    private void Send(string command)
    {
        _xdo.StandardInput.WriteLine(command);
        _xdo.StandardInput.Flush();
    }

    public void MoveTo(int x, int y) => Send($"mousemove --window {WindowId} {x} {y}");
    public void Down() => Send("mousedown 1");
    public void Up() => Send("mouseup 1");

    /// <summary>Moves to a point and presses there, the pointer seen there first; <see cref="Up"/> lets go.</summary>
    public void Press(int x, int y)
    {
        MoveTo(x, y);
        Send("sleep 0.05");
        Down();
    }

    /// <summary>The colour the window shows at one of its pixels, as a screen grab reads it; null while it cannot be read.</summary>
    public (byte R, byte G, byte B)? PixelAt(int x, int y)
    {
        try
        {
            var psi = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = _display;
            foreach (var a in new[] { "-window", WindowId, "-crop", $"1x1+{x}+{y}", "-depth", "8", "rgb:-" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            using var raw = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(raw);
            p.WaitForExit();
            var b = raw.ToArray();
            return p.ExitCode == 0 && b.Length >= 3 ? (b[0], b[1], b[2]) : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>
    /// Waits until the window shows <paramref name="colour"/> at a pixel (within a few steps a channel), doing
    /// <paramref name="meanwhile"/> before each look; fails with what it waited for and what it last saw after
    /// <paramref name="patience"/>, a bound for a window that never shows it, not a guess at how long it takes.
    /// </summary>
    public void WaitUntilShows(int x, int y, (byte R, byte G, byte B) colour, string what, TimeSpan patience, Action? meanwhile = null)
    {
        var sw = Stopwatch.StartNew();
        (byte R, byte G, byte B)? seen = null;
        while (true)
        {
            meanwhile?.Invoke();
            seen = PixelAt(x, y);
            if (seen is { } c && Math.Abs(c.R - colour.R) <= 6 && Math.Abs(c.G - colour.G) <= 6 && Math.Abs(c.B - colour.B) <= 6) return;
            if (sw.Elapsed > patience) throw new Xunit.Sdk.XunitException($"the window never showed {what} at ({x}, {y}) in {patience.TotalSeconds:0} s; it last showed {seen?.ToString() ?? "nothing readable"}");
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        try { _xdo.StandardInput.Close(); _xdo.WaitForExit(2000); if (!_xdo.HasExited) _xdo.Kill(); }
        catch (InvalidOperationException) { }
        _xdo.Dispose();
    }
}
