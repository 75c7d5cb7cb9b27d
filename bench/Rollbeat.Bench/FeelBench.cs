using System.Text.Json;
using Rollbeat.App;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Bench;

/// <summary>
/// What the player feels of the beat: the right-ball ticks in the window's recorded output against the song's
/// beats, and the world's pulse frame by frame (the value the renderer draws the track, row lines and horizon
/// with) against the song's beat list, on a shipped level played by the autopilot.
/// </summary>
public static class FeelBench
{
    private const string TicksCmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- ticks";
    private const string PulseCmd = "dotnet run -c Release --project bench/Rollbeat.Bench -- pulse";

    /// <summary>Right-ball ticks heard against their beat (needs the recorded desktop: tools/smoke/virtual-desktop.sh).</summary>
    public static IEnumerable<Figure> Ticks(string? levels)
    {
        var capture = Environment.GetEnvironmentVariable("ROLLBEAT_DESKTOP_AUDIO_CAPTURE");
        if (!GameProcess.HasDisplay || string.IsNullOrEmpty(capture) || !File.Exists(capture))
        {
            yield return new Figure("Right-ball ticks heard against their beat", "not measured", "absolute offset p95 under 10 ms", false, TicksCmd, "No recorded desktop sound: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        foreach (int level in (levels ?? "1").Split(',').Select(int.Parse))
        {
            var song = SongFile(level);
            var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
            try
            {
                yield return HeardSyncBench.Measure($"Right-ball ticks heard against their beat, level {level} (recorded output)", level, song,
                    Path.ChangeExtension(song, ".beats.json"), data, capture, effect: "hit", noun: "tick", countKey: "hits=", cmd: TicksCmd, rowTimes: RowTimes(level));
            }
            finally { Directory.Delete(data, true); }
        }
    }

    /// <summary>When the ball's centre reaches each row of the level's map: its y over the level's speed.</summary>
    internal static double[] RowTimes(int level)
    {
        var root = AppContext.BaseDirectory;
        var map = level < 6 ? Path.Combine(root, "assets", "Map", $"map_{level}.json") : Path.Combine(root, "levels", $"{level}", $"map_{level}.json");
        var levels = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "levels.json"))).RootElement;
        var entry = (levels.ValueKind == JsonValueKind.Array ? levels : levels.EnumerateObject().First(p => p.Value.ValueKind == JsonValueKind.Array).Value)
            .EnumerateArray().First(l => l.GetProperty("id").GetInt32() == level);
        double speed = entry.GetProperty("speed").GetDouble();
        return JsonDocument.Parse(File.ReadAllText(map)).RootElement.GetProperty("root").GetProperty("children").EnumerateArray()
            .Select(r => r.GetProperty("position")[1].GetDouble() / speed).ToArray();
    }

    /// <summary>How far (absolute, p95, ms) the rows of the map lie from the song's nearest beats, the win note aside.</summary>
    private static double RowOffsetP95(int level, double[] beats)
    {
        var rows = RowTimes(level);
        // The win note sits past the last beat by design.
        var offsets = rows.Take(rows.Length - 1).Select(t => Math.Abs(t - beats.MinBy(b => Math.Abs(b - t))) * 1000).ToList();
        return offsets.Count > 0 ? WindowRun.Percentile(offsets, 0.95) : double.NaN;
    }

    private static string SongFile(int level)
    {
        var root = AppContext.BaseDirectory;
        return level < 6 ? Path.Combine(root, "assets", "Music", $"music_{level}.ogg") : Path.Combine(root, "levels", $"{level}", $"music_{level}.ogg");
    }

    /// <summary>
    /// The pulse per frame on a whole autopilot run of a shipped level (headless, frames of exactly 1/60 s): for
    /// each of the song's beats the ball passes, whether the pulse rises to its peak in the first frame drawn at
    /// or past it, how far the pulse's beat lies from the song's, and how bright it is on the beat and between.
    /// </summary>
    public static IEnumerable<Figure> Pulse(string? levels)
    {
        foreach (int level in (levels ?? "1,2,3,4,5").Split(',').Select(int.Parse))
            yield return PulseOf(level);
    }

    private const string Goal = "every beat pulses (one may be missed at an end), none off the beat, as near the song's beat as the map's rows (p95)";

    private static Figure PulseOf(int level)
    {
        string name = $"Beat pulse against the song's beats, level {level} (per frame, autopilot)";
        var beats = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(SongFile(level), ".beats.json"))).RootElement
            .GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToArray();
        Log.Echo = false;
        var options = new GameOptions { Ads = "none", Seed = 3, SeedGiven = true, Level = level, Autoplay = true, Headless = true };
        using var host = new HeadlessHost(g => GameBoot.Boot(g, options));
        PlayerController? ball = null;
        host.RunUntil(() => (ball = host.World.Get<PlayerController>()) is { isRun: true }, 30);
        if (ball == null || !ball.isRun) return new Figure(name, "not measured", Goal, false, PulseCmd, "The run did not start.");
        var pulse = host.World.Get<BeatPulse>()!;
        float speed = ball.vSpeed;
        var frames = new List<(float Y, float Value)>();
        for (int i = 0; i < 60 * 200 && ball.isRun; i++)
        {
            host.Frame();
            frames.Add((ball.node.position.Y + FixedStepMotion.LeadOf(ball.node).Y, pulse.Value));
        }
        var grid = pulse.Beats.Select(y => y / (double)speed).ToArray();
        double frameTime = HeadlessHost.FrameTime;
        float lastY = frames.Max(f => f.Y);
        var passed = beats.Where(b => b * speed >= grid.FirstOrDefault() * speed - 1 && b * speed <= lastY - speed * 0.1f).ToList();
        if (passed.Count == 0) return new Figure(name, "not measured", Goal, false, PulseCmd, $"No beat was passed ({frames.Count} frames, {grid.Length} pulse beats).");
        // The pulse's own beats against the song's: matched within 20 ms, and pulses with no song beat near.
        var offsets = new List<double>();
        foreach (var b in passed)
        {
            double nearest = grid.MinBy(g => Math.Abs(g - b));
            if (Math.Abs(nearest - b) <= 0.02) offsets.Add((nearest - b) * 1000);
        }
        int extra = grid.Count(g => g * speed <= lastY && !beats.Any(b => Math.Abs(b - g) <= 0.02));
        // Frame by frame: where the drawn pulse peaks after each song beat, and how bright it is there and halfway to the next.
        var delays = new List<double>();
        var onBeat = new List<double>();
        var between = new List<double>();
        for (int k = 0; k < passed.Count; k++)
        {
            double b = passed[k];
            int i = frames.FindIndex(f => f.Y >= b * speed);
            if (i <= 0) continue;
            int best = -1;
            for (int j = Math.Max(1, i - 1); j <= Math.Min(frames.Count - 2, i + 2); j++)
                if (frames[j].Value > frames[j - 1].Value && frames[j].Value >= frames[j + 1].Value && (best < 0 || frames[j].Value > frames[best].Value)) best = j;
            if (best < 0) continue;
            delays.Add((frames[best].Y / speed - b) * 1000);
            onBeat.Add(frames[best].Value);
            double next = k + 1 < passed.Count ? passed[k + 1] : b + 0.5;
            int h = frames.FindIndex(f => f.Y >= (b + next) / 2 * speed);
            if (h > 0) between.Add(frames[h].Value);
        }
        double rowsP95 = RowOffsetP95(level, beats);
        var abs = offsets.Select(Math.Abs).ToList();
        double p95 = abs.Count > 0 ? WindowRun.Percentile(abs, 0.95) : double.NaN, median = offsets.Count > 0 ? WindowRun.Percentile(offsets, 0.5) : double.NaN;
        double d50 = delays.Count > 0 ? WindowRun.Percentile(delays, 0.5) : double.NaN, d95 = delays.Count > 0 ? WindowRun.Percentile(delays, 0.95) : double.NaN;
        return new Figure(name,
            $"{offsets.Count} of {passed.Count} beats pulse (pulse beat to song beat median {median:+0.0;-0.0} ms, absolute p95 {p95:0.0} ms), {extra} pulses off the beat; " +
            $"drawn peak {d50:0.0} ms after the beat (p95 {d95:0.0} ms, frames are {frameTime * 1000:0.0} ms); pulse at its peak {onBeat.DefaultIfEmpty(0).Average():0.00}, halfway between beats {between.DefaultIfEmpty(0).Average():0.00}",
            Goal, offsets.Count >= passed.Count - 1 && extra == 0 && p95 <= rowsP95 + 1, PulseCmd,
            $"{frames.Count} frames at {speed} units/s; the pulse's beats come from the map's rows (filled through gaps at the map's own step), as the rows' feedback does. " +
            $"The map's rows themselves lie {rowsP95:0.0} ms (p95) off the song's beats, so a pulse can be no nearer than its row.");
    }
}
