/*
 * Starts the test suite's sound-device check as a `dotnet test` process and turns the one summary
 * line it prints into a figure. Run first looks for a sound server, then collects the whole output
 * and searches it for two gaps in milliseconds. With no server or no matching line it returns a
 * figure marked `not measured` and does not throw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rollbeat.Bench;

/// <summary>
/// The largest gap between play and the song over level 1's whole song on a real sound device. The
/// measurement is the sound-device check of the test suite (it needs PULSE_SERVER: run under
/// tools/smoke/virtual-desktop.sh); this runs it and reads its summary line.
/// </summary>
public static class SyncBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- sync";

    public static Figure Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return new Figure("Largest gap between play and the song over a whole song", "not measured", "under 10 ms", false, Cmd, "No sound server: run under tools/smoke/virtual-desktop.sh.");
        var root = FindRoot();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        psi.Environment["ROLLBEAT_DEVICE_TIMING"] = "1";
        // The detailed console logger is needed because the result is read from the test's printed
        // text, which quieter output leaves out for a passing test.
        foreach (var a in new[] { "test", "tests/Rollbeat.Tests", "--filter", "FullyQualifiedName~SoundDeviceClockCheck", "--logger", "console;verbosity=detailed" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; waiting first could hang once either pipe
        // was full.
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var text = output.Result + err.Result;
        // The dot does not match a line break, so both numbers must stand on one line. The pattern
        // is tied to the test's wording and has to change with it.
        var m = Regex.Match(text, @"largest gap: clock to heard position ([\d.]+) ms;.*?whole fixed steps to heard position ([\d.]+) ms");
        if (!m.Success)
            return new Figure("Largest gap between play and the song over a whole song", "not measured", "under 10 ms", false, Cmd, "The sound-device check did not report (see its output).");
        double clock = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), steps = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // The first number alone decides: gaps of 4.2 ms by the clock and 21.7 ms by whole steps
        // meet the goal, since 4.2 is under 10.
        return new Figure("Largest gap between play and the song over level 1's whole song (real sound device)",
            $"{clock:0.0} ms (play clock and drawn ball to the heard song); {steps:0.0} ms counting only whole 0.02 s steps", "under 10 ms", clock < 10, Cmd,
            "The ball moves in fixed steps of 0.02 s driven by the song clock; what the clock has advanced beyond the last whole step is carried to the next, and the window draws the ball and camera that far ahead, so the drawn ball is on the clock. Whole steps alone lag by up to one step.");
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rollbeat.sln"))) return d.FullName;
        // Falls back to the current directory when no parent folder holds the solution; the test
        // path is then taken from there.
        return Directory.GetCurrentDirectory();
    }
}
