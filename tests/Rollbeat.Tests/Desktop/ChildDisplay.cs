using System.Diagnostics;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// A display for one game started as its own process. Where Xvfb is installed each child gets a virtual
/// screen of its own, so its window is the only one there: real input goes to it, a search by window name
/// finds it, and children run side by side. Without Xvfb the children share the run's display and take
/// turns on it, so the same holds. Dispose when the child has gone.
/// </summary>
public sealed class ChildDisplay : IDisposable
{
    private static readonly SemaphoreSlim SharedTurn = new(1, 1);
    private readonly Process? _xvfb;
    private bool _holdsTurn;

    /// <summary>The DISPLAY value to give the child.</summary>
    public string Name { get; }

    private ChildDisplay(string name, Process? xvfb, bool holdsTurn) { Name = name; _xvfb = xvfb; _holdsTurn = holdsTurn; }

    /// <summary>A display of the child's own, or the run's display held for it alone; skips (fails under CI) when there is none.</summary>
    public static ChildDisplay Open()
    {
        var own = TryStartXvfb();
        if (own != null) return own;
        var shared = Needs.Display();
        SharedTurn.Wait();
        return new ChildDisplay(shared, null, true);
    }

    /// <summary>Sets the display, and only it, for a child about to start.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
    }

    private static ChildDisplay? TryStartXvfb()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        // -displayfd: Xvfb picks a free number itself and prints it once it accepts clients, so screens
        // started at the same moment (here or by anyone else on the machine) never claim the same one.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p == null) return null;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result?.Trim(), out int n))
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            return null;
        }
        return new ChildDisplay($":{n}", p, false);
    }

    public void Dispose()
    {
        if (_xvfb != null)
        {
            try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(2000); } }
            catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }
        if (_holdsTurn) { _holdsTurn = false; SharedTurn.Release(); }
    }
}
