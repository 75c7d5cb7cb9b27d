using System.Diagnostics;
using System.Globalization;

namespace Rollbeat.Songs;

/// <summary>
/// Records a song's map from its key script with the map recorder, in a process of its own
/// (<c>rollbeat record --song ... --headless --fast</c>): the recorder is a whole game of its own, and
/// run apart it cannot disturb the game the player is in. It runs as fast as the CPU allows (a
/// four-minute song takes about a second). The program is started directly, never through a shell.
/// </summary>
public static class SongRecorder
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>Writes the map to <paramref name="mapPath"/>; a failure throws <see cref="IOException"/> with the recorder's own words.</summary>
    public static void Record(string songPath, double length, SongDifficulty d, int seed, int levelId, string keysPath, string mapPath, CancellationToken cancel)
    {
        var psi = StartInfo();
        foreach (var a in new[]
        {
            "record", "--song", songPath, "--length", length.ToString("0.###", CultureInfo.InvariantCulture),
            "--speed", d.Speed().ToString(CultureInfo.InvariantCulture), "--level", levelId.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--keys", keysPath, "--out", mapPath, "--headless", "--fast",
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new IOException("the map recorder could not be started");
        // Below the game's own priority: the player's menu comes first.
        try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException) { }
        var stderr = p.StandardError.ReadToEndAsync(CancellationToken.None);
        var stdout = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var clock = Stopwatch.StartNew();
        while (!p.WaitForExit(50))
        {
            if (cancel.IsCancellationRequested || clock.Elapsed > Limit)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
                cancel.ThrowIfCancellationRequested();
                throw new IOException("the map recorder took too long");
            }
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(mapPath))
        {
            var why = stderr.Result.Trim();
            throw new IOException("the map could not be recorded" + (why.Length > 0 ? ": " + why.Split('\n')[0] : $" (exit code {p.ExitCode})"));
        }
        _ = stdout.Result;
    }

    /// <summary>This program again: its own launcher beside the game's assembly, else the runtime with the assembly.</summary>
    private static ProcessStartInfo StartInfo()
    {
        var dll = typeof(SongRecorder).Assembly.Location;
        var dir = Path.GetDirectoryName(dll)!;
        var launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? "rollbeat.exe" : "rollbeat");
        ProcessStartInfo psi;
        if (File.Exists(launcher)) psi = new ProcessStartInfo(launcher);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet");
            psi.ArgumentList.Add(dll);
        }
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.CreateNoWindow = true;
        psi.WorkingDirectory = dir;
        return psi;
    }
}
