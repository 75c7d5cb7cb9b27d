using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Rollbeat.Bench;

/// <summary>
/// When a diamond is heard against its row's beat, from the game's own output: the desktop's sound server
/// records everything the game plays (tools/smoke/virtual-desktop.sh), the run's song is found in the
/// recording sample by sample and taken out, and each diamond sound left is found by its waveform and set
/// against the nearest beat of the song's beat list.
/// </summary>
public static class HeardSyncBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- heard";

    /// <param name="levels">comma-separated levels to play (default 1 and 12)</param>
    /// <param name="songs">comma-separated song files of a player's own: each is imported (normal difficulty) and its level played, against its detected beats</param>
    public static IEnumerable<Figure> Run(string? levels = null, string? songs = null)
    {
        var capture = Environment.GetEnvironmentVariable("ROLLBEAT_DESKTOP_AUDIO_CAPTURE");
        if (!GameProcess.HasDisplay || string.IsNullOrEmpty(capture) || !File.Exists(capture))
        {
            yield return new Figure("Diamonds heard against their beat", "not measured", "absolute offset p95 under 10 ms", false, Cmd, "No recorded desktop sound: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        if (songs != null)
        {
            foreach (var file in songs.Split(','))
                foreach (var f in MeasureOwnSong(Path.GetFullPath(file), capture)) yield return f;
            yield break;
        }
        var root = AppContext.BaseDirectory;
        foreach (int level in (levels ?? "1,12").Split(',').Select(int.Parse))
        {
            string song = level < 6 ? Path.Combine(root, "assets", "Music", $"music_{level}.ogg") : Path.Combine(root, "levels", $"{level}", $"music_{level}.ogg");
            var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
            try { foreach (var f in MeasureLevel(level, song, data, capture)) yield return f; }
            finally { Directory.Delete(data, true); }
        }
    }

    /// <summary>
    /// One autopilot run of a shipped level, and in its recording every diamond, every right-ball tick, and
    /// the two together (the feedback of the rows: the figure the goal is about, with enough sounds for a p95).
    /// </summary>
    private static IEnumerable<Figure> MeasureLevel(int level, string song, string data, string capture)
    {
        string Name(string what) => $"{what} heard against their beat, level {level} (recorded output)";
        var beats = ReadBeats(Path.ChangeExtension(song, ".beats.json"));
        var rows = FeelBench.RowTimes(level);
        var (launchBytes, lines) = Play(level, data, capture);
        if (launchBytes < 0)
        {
            yield return new Figure(Name("Feedback"), "not measured", "absolute offset p95 under 10 ms", false, Cmd, "The level did not open.");
            yield break;
        }
        foreach (var f in AnalyseLevel(level, song, capture, launchBytes, lines)) yield return f;
    }

    private static IEnumerable<Figure> AnalyseLevel(int level, string song, string capture, long launchBytes, List<string> lines)
    {
        string Name(string what) => $"{what} heard against their beat, level {level} (recorded output)";
        var beats = ReadBeats(Path.ChangeExtension(song, ".beats.json"));
        var rows = FeelBench.RowTimes(level);
        var left = TakeOutSong(capture, launchBytes, song, out var error);
        if (left == null)
        {
            yield return new Figure(Name("Feedback"), "not measured", "absolute offset p95 under 10 ms", false, Cmd, error);
            yield break;
        }
        var ticks = FindEffect(left, "hit", beats, rows, "tick");
        var diamonds = FindEffect(Without(left, "hit", ticks.At!), "get_gold", beats, rows, "diamond");
        int Count(string key) => (int)(GameProcess.NumberAfter(lines, key) ?? -1);
        var timing = lines.LastOrDefault(l => l.Contains("effects on the song's samples"));
        string Timing(Figure f) => timing == null ? f.Note : f.Note + " The game: " + timing.Trim() + ".";
        // The run's diamond count is of diamonds earned, which outnumber the diamond sounds: no count to set beside them.
        var d = Report(Name("Diamonds"), left, diamonds, -1, "diamond", Cmd);
        var t = Report(Name("Right-ball ticks"), left, ticks, Count("hits="), "tick", Cmd);
        var all = new Found(diamonds.Offsets.Concat(ticks.Offsets).ToList(), diamonds.FromRows.Concat(ticks.FromRows).ToList());
        var a = Report(Name("Feedback (ticks and diamonds)"), left, all, -1, "feedback", Cmd);
        yield return a with { Note = Timing(a) };
        yield return d;
        yield return t;
    }

    /// <summary>
    /// A song file made a level as a player makes it (<c>rollbeat import</c>) and played once: the right-ball
    /// ticks (the feedback of its rows) and the diamonds heard, each against the beats the game found in it.
    /// </summary>
    private static IEnumerable<Figure> MeasureOwnSong(string file, string capture)
    {
        string Name(string what) => $"{what} heard against the detected beats, own song {Path.GetFileName(file)} (recorded output)";
        const string cmd = Cmd + "-songs --songs FILE[,FILE...]";
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameProcess.GameDll, "import", file, "--data-dir", data }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !int.TryParse(output.Trim(), out int id))
            {
                yield return new Figure(Name("Right-ball ticks"), "not measured", "absolute offset p95 under 10 ms", false, cmd, "The song could not be imported: " + err.Trim());
                yield break;
            }
            var folder = Directory.GetDirectories(Path.Combine(data, "songs")).Single(d => !Path.GetFileName(d).StartsWith('.'));
            var song = Directory.GetFiles(folder, "song.*").Single();
            var beats = ReadBeats(Path.Combine(folder, "beats.json"));
            var (launchBytes, lines) = Play(id, data, capture);
            if (launchBytes < 0)
            {
                yield return new Figure(Name("Right-ball ticks"), "not measured", "absolute offset p95 under 10 ms", false, cmd, "The level did not open.");
                yield break;
            }
            string won = GameProcess.NumberAfter(lines, "stars=") is { } stars ? $" The autopilot's run ended with {stars:0} stars." : "";
            foreach (var (what, effect, noun, key) in new[] { ("Right-ball ticks", "hit", "tick", "hits="), ("Diamonds", "get_gold", "diamond", "diamonds=") })
            {
                var f = Analyse(Name(what), capture, launchBytes, song, beats, (int)(GameProcess.NumberAfter(lines, key) ?? -1), effect, noun, cmd);
                yield return f with { Note = f.Note + won };
            }
        }
        finally { Directory.Delete(data, true); }
    }

    private static double[] ReadBeats(string beatsFile) =>
        JsonDocument.Parse(File.ReadAllText(beatsFile)).RootElement.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToArray();

    /// <summary>
    /// Plays <paramref name="level"/> by itself in the window and finds each <paramref name="effect"/> sound in
    /// what was heard; the run's own count of them, when it reports one, is read from its result line after
    /// <paramref name="countKey"/>; with <paramref name="rowTimes"/> each is also set against its row.
    /// </summary>
    internal static Figure Measure(string name, int level, string song, string beatsFile, string data, string capture,
        string effect = "get_gold", string noun = "diamond", string? countKey = null, string cmd = Cmd, double[]? rowTimes = null)
    {
        var beats = ReadBeats(beatsFile);
        var (launchBytes, lines) = Play(level, data, capture);
        int expected = countKey == null ? -1 : (int)(GameProcess.NumberAfter(lines, countKey) ?? -1);
        if (launchBytes < 0) return new Figure(name, "not measured", "absolute offset p95 under 10 ms", false, cmd, "The level did not open.");

        return Analyse(name, capture, launchBytes, song, beats, expected, effect, noun, cmd, rowTimes);
    }

    /// <summary>The autopilot plays a level in the window; returns how much had been recorded when it opened (-1: it did not) and the game's output.</summary>
    private static (long LaunchBytes, List<string> Lines) Play(int level, string data, string capture)
    {
        long launchBytes = -1;
        var lines = new List<string>();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", data, "--ads", "none", "--level", $"{level}", "--autoplay" }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.Contains("launch: opening level") && launchBytes < 0) launchBytes = CapturedAudio.DataBytes(capture);
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromSeconds(240))) p.Kill(true);
            p.WaitForExit();
        }
        Thread.Sleep(500); // the recorder writes a little behind
        lock (lines) return (launchBytes, lines.ToList());
    }

    /// <summary>Measures a recording already made (from its start): <c>heard-file WAV LEVEL</c>, for looking into a run.</summary>
    public static IEnumerable<Figure> RunFile(string capture, int level, double fromSeconds)
    {
        var root = AppContext.BaseDirectory;
        string song = level < 6 ? Path.Combine(root, "assets", "Music", $"music_{level}.ogg") : Path.Combine(root, "levels", $"{level}", $"music_{level}.ogg");
        return AnalyseLevel(level, song, capture, (long)(fromSeconds * 44100) * 4, new List<string>());
    }

    private static readonly bool Debug = Environment.GetEnvironmentVariable("ROLLBEAT_BENCH_DEBUG") == "1";

    /// <summary>The recording with the run's song taken out, indexed by the song's own time, and how well the song was found.</summary>
    internal sealed record Leftover(int Rate, float[] Samples, double Fit, int Placed, int Seconds, int Jumps, int LargestJump, int FullScale, double SongStartSeconds, int AtSameLag);

    /// <summary>What the recording's leftover held of one effect: each sound against its beat (and its row, when given), ms.</summary>
    internal sealed record Found(List<double> Offsets, List<double> FromRows, List<int>? At = null);

    /// <summary>
    /// Finds the run's song in the recording (from <paramref name="fromByte"/> on) and takes it out; null with
    /// <paramref name="error"/> when the song is not there.
    /// </summary>
    internal static Leftover? TakeOutSong(string capture, long fromByte, string song, out string error)
    {
        error = "";
        var (rate, x, _, _) = CapturedAudio.ReadCapture(capture, fromByte);
        var s = CapturedAudio.Decode(song, rate);
        // The song's start, within seconds of the level opening (its 1 s wait, then the first touch): coarse by
        // 1 ms loudness, then to the sample.
        int block = rate / 1000;
        int probe = Math.Min(s.Length, 20 * rate);
        var ex = CapturedAudio.Envelope(x, block);
        var es = CapturedAudio.Envelope(s[..probe], block);
        var (coarse, coarseFit) = CapturedAudio.BestLag(ex, es, 0, Math.Min(10_000, Math.Max(1, ex.Length - es.Length)), es.Length);
        var (start, fit) = CapturedAudio.BestLag(x, s, coarse * block - 3 * block, coarse * block + 3 * block, probe);
        if (fit < 0.5)
        {
            error = $"The song was not found in the recording (best fit {fit:0.00}; by loudness {coarseFit:0.00} at {coarse / 1000.0:0.000} s of {x.Length / (double)rate:0.0} s recorded after the level opened).";
            return null;
        }

        // Take the song out second by second, each second placed to the sample and scaled on its own (a busy
        // machine may drop a few milliseconds of sound now and then, which shifts what follows). What is left
        // are the effects, indexed by the song's own time.
        var r = new float[s.Length];
        int lagAt = start, placed = 0, jumps = 0, largestJump = 0, atSameLag = 0;
        for (int k0 = 0; k0 < s.Length; k0 += rate)
        {
            int len = Math.Min(rate, s.Length - k0);
            if (lagAt + k0 + len + 200 * block >= x.Length) break;
            var piece = s[k0..(k0 + len)];
            int bestD = 0; double bestP = double.MinValue;
            var ep = CapturedAudio.Envelope(piece, block);
            for (int d = -60; d <= 60; d++)
            {
                int at = (lagAt + k0) / block + d;
                double p = CapturedAudio.Pearson(ex, ep, at, ep.Length);
                if (p > bestP) { bestP = p; bestD = d; }
            }
            int guess = lagAt + k0 + bestD * block;
            var (fine, fineFit) = CapturedAudio.BestLag(x, piece, guess - 2 * block, guess + 2 * block, len);
            if (fine - k0 == lagAt) atSameLag++;
            if (fineFit > 0.8)
            {
                // A move of the lag means samples were lost (or added) between the game and the recording.
                if (fine - k0 != lagAt) { jumps++; largestJump = Math.Max(largestJump, Math.Abs(fine - k0 - lagAt)); }
                lagAt = fine - k0;
                placed++;
            }
            if (Debug) Console.WriteLine($"second {k0 / rate}: fit {fineFit:0.000}{(fineFit > 0.8 ? "" : " (not placed)")}, lag {fine - k0 - start:+0;-0} samples from the start's");
            double dot = 0, ss = 0;
            for (int i = 0; i < len; i++) { dot += x[lagAt + k0 + i] * piece[i]; ss += piece[i] * piece[i]; }
            float g = (float)(dot / Math.Max(1e-9, ss));
            for (int i = 0; i < len; i++) r[k0 + i] = x[lagAt + k0 + i] - g * piece[i];
        }
        int fullScale = x.Count(v => MathF.Abs(v) >= 0.999f);
        return new Leftover(rate, r, fit, placed, (s.Length + rate - 1) / rate, jumps, largestJump, fullScale, (fromByte / 4 + start) / (double)rate, atSameLag);
    }

    /// <summary>Each <paramref name="effect"/> sound in the leftover, found by its waveform, against the nearest beat (and row).</summary>
    internal static Found FindEffect(Leftover left, string effect, double[] beats, double[]? rowTimes = null, string noun = "sound")
    {
        var root = AppContext.BaseDirectory;
        int rate = left.Rate, block = rate / 1000;
        var r = left.Samples;
        var gold = CapturedAudio.Decode(Path.Combine(root, "assets", "Sounds", effect + ".wav"), rate);
        float peak = gold.Max(MathF.Abs);
        int attack = Array.FindIndex(gold, v => MathF.Abs(v) > 0.1f * peak);
        // Candidates: where the leftover's loudness rises like the effect's (1 ms steps, its first 80 ms);
        // each is then placed to the sample by the effect's waveform.
        var er = CapturedAudio.Envelope(r, block);
        var eg = CapturedAudio.Envelope(gold, block);
        int span = Math.Min(80, eg.Length);
        // A short effect is told by its shape over its own length, and two of them may come closer than 100 ms.
        int apart = Math.Min(100, Math.Max(20, eg.Length));
        var offsets = new List<double>();
        var fromRows = new List<double>();
        var at = new List<int>();
        int lastFound = -1000;
        for (int k = 0; k + span < er.Length; k++)
        {
            if (k - lastFound < apart) continue;
            if (CapturedAudio.Pearson(er, eg, k, span) < 0.8) continue;
            // The best loudness match nearby, then the waveform within 3 ms of it.
            int kb = k;
            for (int j = k + 1; j < k + Math.Min(20, apart / 2); j++) if (CapturedAudio.Pearson(er, eg, j, span) > CapturedAudio.Pearson(er, eg, kb, span)) kb = j;
            var (lag, score) = CapturedAudio.BestLag(r, gold, (kb - 3) * block, (kb + 3) * block, Math.Min(30 * block, gold.Length));
            lastFound = kb;
            if (Debug) Console.WriteLine($"candidate at {kb / 1000.0:0.000} s: loudness {CapturedAudio.Pearson(er, eg, kb, span):0.00}, waveform {score:0.00}");
            if (score < 0.5) continue;
            double heard = (lag + attack) / (double)rate;
            at.Add(lag);
            double beat = beats.MinBy(b => Math.Abs(b - heard));
            offsets.Add((heard - beat) * 1000);
            if (rowTimes is { Length: > 0 }) fromRows.Add((heard - rowTimes.MinBy(t => Math.Abs(t - heard))) * 1000);
            if (Debug) Console.WriteLine($"{noun} heard at {heard:0.000} s, {offsets[^1]:+0.0;-0.0} ms from its beat");
        }
        return new Found(offsets, fromRows, at);
    }

    /// <summary>
    /// The leftover less each sound of <paramref name="effect"/> found at <paramref name="at"/>, each scaled to
    /// fit: a diamond taken in the same instant as a right ball sounds with its tick, and is found only once the
    /// tick is gone.
    /// </summary>
    internal static Leftover Without(Leftover left, string effect, IEnumerable<int> at)
    {
        var sound = CapturedAudio.Decode(Path.Combine(AppContext.BaseDirectory, "assets", "Sounds", effect + ".wav"), left.Rate);
        var r = (float[])left.Samples.Clone();
        double ss = sound.Sum(v => (double)v * v);
        foreach (int a in at)
        {
            int n = Math.Min(sound.Length, r.Length - a);
            if (a < 0 || n <= 0) continue;
            double dot = 0;
            for (int i = 0; i < n; i++) dot += r[a + i] * sound[i];
            float g = (float)(dot / Math.Max(1e-9, ss));
            for (int i = 0; i < n; i++) r[a + i] -= g * sound[i];
        }
        return left with { Samples = r };
    }

    /// <summary>The figure of what was found: absolute offset p95, median and range, with how the song was placed.</summary>
    internal static Figure Report(string name, Leftover left, Found found, int expected, string noun, string cmd)
    {
        var offsets = found.Offsets;
        if (offsets.Count == 0) return new Figure(name, "not measured", "absolute offset p95 under 10 ms", false, cmd, $"No {noun} sound was found in the recording.");
        var abs = offsets.Select(Math.Abs).ToList();
        double p95 = WindowRun.Percentile(abs, 0.95), median = WindowRun.Percentile(offsets, 0.5);
        var fromRows = found.FromRows;
        return new Figure(name,
            $"absolute offset p95 {p95:0.0} ms, median {median:+0.0;-0.0} ms, range {offsets.Min():+0.0;-0.0} to {offsets.Max():+0.0;-0.0} ms ({offsets.Count} {noun} sounds found{(expected >= 0 ? $" of {expected} played" : "")})",
            "absolute offset p95 under 10 ms", p95 < 10, cmd,
            $"Song found in the recording at {left.SongStartSeconds:0.000} s (fit {left.Fit:0.000}), {left.Placed} of {left.Seconds} seconds placed to the sample (the lag moved {left.Jumps} times, at most {left.LargestJump} samples; in {left.AtSameLag} seconds the best match, however weak, lay at the same lag as the second before: where a second matches less than 0.8 the effects over a quiet part of the song hide it, samples were not lost); {left.FullScale} recorded samples at full scale; negative is early." +
            (fromRows.Count > 0 ? $" Against the rows' own times (when the ball's centre reaches each row): median {WindowRun.Percentile(fromRows, 0.5):+0.0;-0.0} ms, absolute p95 {WindowRun.Percentile(fromRows.Select(Math.Abs), 0.95):0.0} ms." : ""));
    }

    private static Figure Analyse(string name, string capture, long fromByte, string song, double[] beats, int expected,
        string effect = "get_gold", string noun = "diamond", string cmd = Cmd, double[]? rowTimes = null)
    {
        var left = TakeOutSong(capture, fromByte, song, out var error);
        if (left == null) return new Figure(name, "not measured", "absolute offset p95 under 10 ms", false, cmd, error);
        return Report(name, left, FindEffect(left, effect, beats, rowTimes, noun), expected, noun, cmd);
    }
}
