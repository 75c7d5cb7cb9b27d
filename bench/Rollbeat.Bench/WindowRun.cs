using System.Diagnostics;
using System.Globalization;

namespace Rollbeat.Bench;

/// <summary>
/// One run of the game or of the plain program in the window, watched from outside: CPU time and resident
/// memory from /proc every 50 ms, and the frame log the program writes (ROLLBEAT_FRAME_LOG).
/// </summary>
public sealed class WindowRun
{
    /// <summary>
    /// A frame: when it ended (seconds since the program's loop began), its length in ms, whether the song
    /// drove play, its logic and drawing in ms (NaN where the program does not say), and whether it kept the
    /// picture shown before (nothing swapped: the screen did not change, however long the frame took).
    /// </summary>
    public readonly record struct Frame(double End, double Ms, bool Song, double LogicMs = double.NaN, double DrawMs = double.NaN, bool Kept = false)
    {
        public string Describe() => FormattableString.Invariant($"{End:0.00} s: {Ms:0} ms (logic {LogicMs:0}, drawing {DrawMs:0}{(Kept ? "; kept, nothing shown" : "")})");
    }

    public readonly record struct Sample(double At, double CpuSeconds, long ResidentBytes);

    public List<string> Lines = new();
    public List<Frame> Frames = new();
    public List<Sample> Samples = new();
    public long PeakResidentBytes;
    public double Seconds;
    public int ExitCode;

    public static string PlainDll => Path.Combine(AppContext.BaseDirectory, "rollbeat-plain.dll");

    public static WindowRun Game(TimeSpan timeout, params string[] args) => Start(GameProcess.GameDll, timeout, args);

    /// <summary>
    /// Another build of the game: a .dll is started through dotnet, anything else (an unpacked release's
    /// launcher or program) as it is.
    /// </summary>
    public static WindowRun Game(string program, TimeSpan timeout, params string[] args) => Start(program, timeout, args);

    /// <summary>The game, with <paramref name="watch"/> called every 50 ms while it runs (a driver that presses things in the window).</summary>
    public static WindowRun Game(TimeSpan timeout, Action<WindowRun, Process> watch, params string[] args) => Start(GameProcess.GameDll, timeout, args, watch);

    public static WindowRun Plain(double seconds, bool uncapped) =>
        Start(PlainDll, TimeSpan.FromSeconds(seconds + 30), uncapped ? new[] { "--seconds", Inv(seconds), "--uncapped" } : new[] { "--seconds", Inv(seconds) });

    private static string Inv(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static readonly double TickSeconds = 1.0 / 100; // USER_HZ on Linux

    private static WindowRun Start(string dll, TimeSpan timeout, string[] args, Action<WindowRun, Process>? watch = null)
    {
        var run = new WindowRun();
        var log = Path.Combine(Path.GetTempPath(), $"rollbeat-frames-{Guid.NewGuid():N}.txt");
        bool viaDotnet = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(viaDotnet ? "dotnet" : dll) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (viaDotnet) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        bool plain = dll == PlainDll;
        if (plain) { psi.ArgumentList.Add("--frame-log"); psi.ArgumentList.Add(log); }
        else psi.Environment["ROLLBEAT_FRAME_LOG"] = log;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run.Lines) run.Lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run.Lines) run.Lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        while (!p.WaitForExit(50))
        {
            if (Read(p.Id) is { } s) { run.Samples.Add(s with { At = sw.Elapsed.TotalSeconds }); run.PeakResidentBytes = Math.Max(run.PeakResidentBytes, s.ResidentBytes); }
            if (sw.Elapsed > timeout) { p.Kill(true); break; }
            watch?.Invoke(run, p);
        }
        p.WaitForExit();
        run.Seconds = sw.Elapsed.TotalSeconds;
        run.ExitCode = p.HasExited ? p.ExitCode : -1;
        if (File.Exists(log))
        {
            foreach (var line in File.ReadLines(log))
            {
                var f = line.Split(' ');
                if (f.Length < 3) continue;
                double At(int i) => f.Length > i ? double.Parse(f[i], CultureInfo.InvariantCulture) : double.NaN;
                run.Frames.Add(new Frame(At(0), At(1), f[2] == "1", At(3), At(4), f.Length > 6 && f[6] == "1"));
            }
            File.Delete(log);
        }
        return run;
    }

    /// <summary>CPU seconds so far (user + system, all threads) and the peak resident set, from /proc.</summary>
    private static Sample? Read(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields after the name start at 3 (state); utime is field 14, stime 15.
            double cpu = (long.Parse(rest[11]) + long.Parse(rest[12])) * TickSeconds;
            long hwm = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:")) hwm = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            return new Sample(0, cpu, hwm);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>Cores busy on average between two moments of the run (seconds since it was started).</summary>
    public double CoresBetween(double from, double to)
    {
        var a = Samples.FirstOrDefault(s => s.At >= from);
        var b = Samples.LastOrDefault(s => s.At <= to);
        if (b.At - a.At < 1) return double.NaN;
        return (b.CpuSeconds - a.CpuSeconds) / (b.At - a.At);
    }

    /// <summary>The frames of play: those the song drove, less the first second after play began.</summary>
    public List<Frame> PlayFrames(double settle = 1)
    {
        int first = Frames.FindIndex(f => f.Song);
        if (first < 0) return new List<Frame>();
        double from = Frames[first].End + settle;
        return Frames.Where(f => f.Song && f.End >= from).ToList();
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v[Math.Clamp((int)Math.Ceiling(p * v.Count) - 1, 0, v.Count - 1)];
    }

    /// <summary>The machine's load average over the last minute.</summary>
    public static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException) { return double.NaN; }
    }
}
