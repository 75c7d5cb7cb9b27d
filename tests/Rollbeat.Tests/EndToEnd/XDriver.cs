using System.Diagnostics;
using System.Globalization;
using Rollbeat.Tests.Desktop;

namespace Rollbeat.Tests.EndToEnd;

/// <summary>Real mouse input to a window through one long-running xdotool reading commands from stdin.</summary>
public sealed class XDriver : IDisposable
{
    private readonly Process _xdo;
    public readonly string WindowId;
    public readonly int Width, Height;

    private XDriver(Process xdo, string wid, int w, int h) { _xdo = xdo; WindowId = wid; Width = w; Height = h; }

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

    /// <summary>Waits for the game's window on <paramref name="display"/> and opens the command stream to it.</summary>
    public static XDriver Attach(ChildDisplay display, string windowName, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        string wid = "";
        while (sw.Elapsed < timeout)
        {
            var (code, output) = RunOn(display.Name, "xdotool", "search", "--name", windowName);
            wid = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
            if (code == 0 && wid.Length > 0) break;
            Thread.Sleep(100);
        }
        if (wid.Length == 0) throw new TimeoutException($"no window named {windowName}");
        var geo = RunOn(display.Name, "xdotool", "getwindowgeometry", "--shell", wid).output;
        int w = int.Parse(Value(geo, "WIDTH"), CultureInfo.InvariantCulture), h = int.Parse(Value(geo, "HEIGHT"), CultureInfo.InvariantCulture);
        RunOn(display.Name, "xdotool", "windowfocus", "--sync", wid);
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardInput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        psi.ArgumentList.Add("-");
        var xdo = Process.Start(psi)!;
        return new XDriver(xdo, wid, w, h);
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

    /// <summary>A press and release long enough for the game to see both (it compares frames).</summary>
    public void Tap(int x, int y)
    {
        MoveTo(x, y);
        Send("sleep 0.05");
        Down();
        Send("sleep 0.08");
        Up();
    }

    public void Dispose()
    {
        try { _xdo.StandardInput.Close(); _xdo.WaitForExit(2000); if (!_xdo.HasExited) _xdo.Kill(); }
        catch (InvalidOperationException) { }
        _xdo.Dispose();
    }
}
