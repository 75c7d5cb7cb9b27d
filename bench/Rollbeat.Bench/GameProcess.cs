/*
 * Starts the game through dotnet, polls its memory every 100 ms until it exits or the timeout
 * kills its process tree, then returns the exit code, output, peak and elapsed seconds. Benchmarks
 * draw their figures from such output lines with the number search, which needs only the lines, so
 * runs started elsewhere use it too.
 */
using System.Diagnostics;

namespace Rollbeat.Bench;

/// <summary>Runs the game as its own process and collects its output and its peak memory.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "rollbeat.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public sealed record Result(int ExitCode, List<string> Lines, long PeakResidentBytes, double Seconds);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var lines = new List<string>();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both streams raise their events on background threads, so each handler locks the shared
        // list; null data marks a stream's end.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        while (!p.WaitForExit(100))
        {
            // The maximum keeps the last good reading when a later one returns 0.
            peak = Math.Max(peak, ReadPeak(p.Id));
            if (sw.Elapsed > timeout) { p.Kill(true); break; }
        }
        // The timed wait can return before the redirected output is handled; this one also drains
        // both streams, so the last lines are kept.
        p.WaitForExit();
        lock (lines) return new Result(p.HasExited ? p.ExitCode : -1, lines.ToList(), peak, sw.Elapsed.TotalSeconds);
    }

    /// <summary>The process's peak resident set (VmHWM) from /proc, in bytes; 0 where /proc is not available.</summary>
    private static long ReadPeak(int pid)
    {
        try
        {
            // A line "VmHWM: 2048 kB" splits into three parts, and 2048 * 1024 gives 2,097,152
            // bytes.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:"))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The number after <paramref name="prefix"/> in the first line that contains it.</summary>
    public static double? NumberAfter(IEnumerable<string> lines, string prefix)
    {
        foreach (var l in lines)
        {
            int i = l.IndexOf(prefix, StringComparison.Ordinal);
            if (i < 0) continue;
            var rest = l[(i + prefix.Length)..].TrimStart();
            // From "812.5 ms" this takes 812.5; a minus sign stops it at once, and the search
            // moves on to the next line.
            var num = new string(rest.TakeWhile(c => char.IsDigit(c) || c == '.').ToArray());
            if (double.TryParse(num, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        }
        return null;
    }
}
