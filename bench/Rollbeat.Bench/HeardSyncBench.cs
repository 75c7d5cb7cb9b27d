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
            yield return new Figure("Diamonds heard against their beat", "not measured", "|offset| p95 under 10 ms", false, Cmd, "No recorded desktop sound: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        if (songs != null)
        {
            foreach (var file in songs.Split(',')) yield return MeasureOwnSong(Path.GetFullPath(file), capture);
            yield break;
        }
        var root = AppContext.BaseDirectory;
        foreach (int level in (levels ?? "1,12").Split(',').Select(int.Parse))
        {
            string song = level < 6 ? Path.Combine(root, "assets", "Music", $"music_{level}.ogg") : Path.Combine(root, "levels", $"{level}", $"music_{level}.ogg");
            var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
            try { yield return Measure($"Diamonds heard against their beat, level {level} (recorded output)", level, song, Path.ChangeExtension(song, ".beats.json"), data, capture); }
            finally { Directory.Delete(data, true); }
        }
    }

    /// <summary>A song file made a level as a player makes it (<c>rollbeat import</c>), played against the beats the game found in it.</summary>
    private static Figure MeasureOwnSong(string file, string capture)
    {
        string name = $"Diamonds heard against their beat, own song {Path.GetFileName(file)} (recorded output)";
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
                return new Figure(name, "not measured", "|offset| p95 under 10 ms", false, Cmd + " --songs FILE", "The song could not be imported: " + err.Trim());
            var folder = Directory.GetDirectories(Path.Combine(data, "songs")).Single(d => !Path.GetFileName(d).StartsWith('.'));
            var song = Directory.GetFiles(folder, "song.*").Single();
            return Measure(name, id, song, Path.Combine(folder, "beats.json"), data, capture);
        }
        finally { Directory.Delete(data, true); }
    }

    private static Figure Measure(string name, int level, string song, string beatsFile, string data, string capture)
    {
        var root = AppContext.BaseDirectory;
        var beats = JsonDocument.Parse(File.ReadAllText(beatsFile)).RootElement.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToArray();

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
        int diamonds = (int)(GameProcess.NumberAfter(lines, "diamonds=") ?? -1);
        if (launchBytes < 0) return new Figure(name, "not measured", "|offset| p95 under 10 ms", false, Cmd, "The level did not open.");

        var (rate, x, _, _) = CapturedAudio.ReadCapture(capture, launchBytes);
        var s = CapturedAudio.Decode(song, rate);
        // The song's start, within seconds of the level opening (its 1 s wait, then the first touch): coarse by
        // 1 ms loudness, then to the sample.
        int block = rate / 1000;
        int probe = Math.Min(s.Length, 20 * rate);
        var ex = CapturedAudio.Envelope(x, block);
        var es = CapturedAudio.Envelope(s[..probe], block);
        var (coarse, coarseFit) = CapturedAudio.BestLag(ex, es, 0, Math.Min(10_000, Math.Max(1, ex.Length - es.Length)), es.Length);
        var (start, fit) = CapturedAudio.BestLag(x, s, coarse * block - 3 * block, coarse * block + 3 * block, probe);
        if (fit < 0.5) return new Figure(name, "not measured", "|offset| p95 under 10 ms", false, Cmd, $"The song was not found in the recording (best fit {fit:0.00}; by loudness {coarseFit:0.00} at {coarse / 1000.0:0.000} s of {x.Length / (double)rate:0.0} s recorded after the level opened).");

        // Take the song out (least-squares gain), leaving the effects.
        int n = Math.Min(s.Length, x.Length - start);
        double dot = 0, ss = 0;
        for (int i = 0; i < n; i++) { dot += x[start + i] * s[i]; ss += s[i] * s[i]; }
        float g = (float)(dot / Math.Max(1e-9, ss));
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = x[start + i] - g * s[i];

        var gold = CapturedAudio.Decode(Path.Combine(root, "assets", "Sounds", "get_gold.wav"), rate);
        float peak = gold.Max(MathF.Abs);
        int attack = Array.FindIndex(gold, v => MathF.Abs(v) > 0.1f * peak);
        var er = CapturedAudio.Envelope(r, block);
        float floor = er.OrderBy(v => v).ElementAt(er.Length / 2);
        float threshold = MathF.Max(0.01f, floor * 6);
        var offsets = new List<double>();
        int quiet = 0;
        for (int k = 0; k < er.Length; k++)
        {
            if (er[k] < threshold) { quiet++; continue; }
            if (quiet >= 30)
            {
                var (lag, score) = CapturedAudio.BestLag(r, gold, (k - 15) * block, (k + 5) * block, 30 * block);
                if (score > 0.6)
                {
                    double heard = (lag + attack) / (double)rate;
                    double beat = beats.MinBy(b => Math.Abs(b - heard));
                    offsets.Add((heard - beat) * 1000);
                }
            }
            quiet = 0;
        }
        if (offsets.Count == 0) return new Figure(name, "not measured", "|offset| p95 under 10 ms", false, Cmd, "No diamond sound was found in the recording.");
        var abs = offsets.Select(Math.Abs).ToList();
        double p95 = WindowRun.Percentile(abs, 0.95), median = WindowRun.Percentile(offsets, 0.5);
        return new Figure(name,
            $"|offset| p95 {p95:0.0} ms, median {median:+0.0;-0.0} ms, range {offsets.Min():+0.0;-0.0} to {offsets.Max():+0.0;-0.0} ms ({offsets.Count} found of {diamonds} picked up)",
            "|offset| p95 under 10 ms", p95 < 10, Cmd,
            $"Song found in the recording with a fit of {fit:0.000} and gain {g:0.00}; negative is early.");
    }
}
