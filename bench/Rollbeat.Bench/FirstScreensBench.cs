using System.Diagnostics;
using System.Globalization;

namespace Rollbeat.Bench;

/// <summary>
/// The screens a player meets first, in the window, each on a first start (a fresh data folder, so their
/// pictures are painted, not loaded): the ball shop and the settings opened from the menu's buttons (pressed with
/// xdotool, as a player would), and a level entered from the menu, from the tap to the end of play's first second. Frames
/// over 25 ms are counted apart when they kept the picture shown before (nothing swapped: under the loading
/// cover nothing moves and nothing is shown), so a long kept frame is said plainly and never counted as shown.
/// </summary>
public static class FirstScreensBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- screens [--runs N]";

    /// <summary>The menu's buttons in the default 540x960 window, drawn at 0.75: the ball shop's (virtual (575, 178)) and the settings' (virtual (70, 70)).</summary>
    private static readonly (string Name, int X, int Y)[] Panels = { ("shop", 431, 134), ("settings", 53, 53) };

    /// <summary>How long a panel's opening is watched: it fades and its card springs up in 0.25 s.</summary>
    private const double OpeningSeconds = 0.6;

    public static IEnumerable<Figure> Run(int runs)
    {
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("The first shop opening (window)", "not measured", "needs a display", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        double loadBefore = WindowRun.LoadAverage();
        var openings = Panels.Select(_ => new List<(int Shown, int Kept, double Longest, int Frames)>()).ToArray();
        var level = new List<(int Shown, int Kept, double Longest)>();
        var problems = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            for (int pi = 0; pi < Panels.Length; pi++)
            {
                var (name, x, y) = Panels[pi];
                var (run, clickAt) = Opening(x, y);
                double? clock = GameProcess.NumberAfter(run.Lines, "frame clock started at");
                if (clickAt is not { } c || clock is not { } c0 || run.Frames.Count == 0) { problems.Add($"{name} run {i + 1}: the menu did not show or the button was not pressed"); continue; }
                double from = c - c0 / 1000;
                var opening = run.Frames.Where(fr => fr.End > from && fr.End <= from + OpeningSeconds).ToList();
                int drawn = opening.Count(fr => !fr.Kept);
                // The idle menu draws every other frame; a panel springing up draws every frame for a quarter second.
                int inARow = 0, mostInARow = 0;
                foreach (var fr in opening) mostInARow = Math.Max(mostInARow, inARow = fr.Kept ? 0 : inARow + 1);
                if (mostInARow < 8) { problems.Add($"{name} run {i + 1}: at most {mostInARow} frames drawn in a row after the press (the panel did not open)"); continue; }
                openings[pi].Add((opening.Count(fr => fr.Ms > 25 && !fr.Kept), opening.Count(fr => fr.Ms > 25 && fr.Kept), opening.Select(fr => fr.Ms).DefaultIfEmpty(0).Max(), drawn));
                Console.WriteLine($"{name} run {i + 1}: {drawn} frames drawn in the opening's {OpeningSeconds} s; over 25 ms: {string.Join("; ", opening.Where(fr => fr.Ms > 25).Select(fr => fr.Describe()))}");
            }

            var entered = Level();
            double? menu = GameProcess.NumberAfter(entered.Lines, "menu shown at");
            double? clock2 = GameProcess.NumberAfter(entered.Lines, "frame clock started at");
            int play = entered.Frames.FindIndex(fr => fr.Song);
            if (menu is not { } m || clock2 is not { } k || play < 0) { problems.Add($"level run {i + 1}: the level did not start (exit code {entered.ExitCode})"); continue; }
            // The launch opens the level half a second after the menu shows, as a tap on its cell would.
            double tap = (m - k) / 1000 + 0.5, until = entered.Frames[play].End + 1;
            var frames = entered.Frames.Where(fr => fr.End > tap && fr.End <= until).ToList();
            level.Add((frames.Count(fr => fr.Ms > 25 && !fr.Kept), frames.Count(fr => fr.Ms > 25 && fr.Kept), frames.Where(fr => !fr.Kept).Select(fr => fr.Ms).DefaultIfEmpty(0).Max()));
            Console.WriteLine($"level run {i + 1}: over 25 ms from the tap to play's first second: {string.Join("; ", frames.Where(fr => fr.Ms > 25).Select(fr => fr.Describe()))}");
        }
        string load = $"{runs} runs; load average {loadBefore:0.0} before, {WindowRun.LoadAverage():0.0} after; {Environment.ProcessorCount} cores visible";
        if (problems.Count > 0) load += "; " + string.Join("; ", problems);
        string L(IEnumerable<double> v) => string.Join(", ", v.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));
        for (int k = 0; k < Panels.Length; k++)
        {
            var got = openings[k];
            string title = $"The first {Panels[k].Name} opening (window): frames over 25 ms";
            yield return got.Count == 0
                ? new Figure(title, "not measured", "none", false, Cmd, load)
                : new Figure(title, $"{string.Join(", ", got.Select(s => s.Shown))} shown (longest {L(got.Select(s => s.Longest))} ms), {string.Join(", ", got.Select(s => s.Kept))} kept", "none", got.All(s => s.Shown == 0), Cmd, load);
        }
        yield return level.Count == 0
            ? new Figure("Entering level 1 (window), tap to play's first second: frames over 25 ms", "not measured", "none shown", false, Cmd)
            : new Figure("Entering level 1 (window), tap to play's first second: frames over 25 ms",
                $"{string.Join(", ", level.Select(s => s.Shown))} shown (longest shown {L(level.Select(s => s.Longest))} ms); {string.Join(", ", level.Select(s => s.Kept))} kept under the loading cover (nothing swapped, nothing moves)",
                "none shown", level.All(s => s.Shown == 0), Cmd);
    }

    /// <summary>A first start that presses the menu's button at (<paramref name="x"/>, <paramref name="y"/>) once the menu has settled; returns the run and when the button was let go (seconds since the process started).</summary>
    private static (WindowRun Run, double? ClickAt) Opening(int x, int y)
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        var sw = Stopwatch.StartNew();
        double? clickAt = null;
        double? menuSeenAt = null;
        void Press(WindowRun run, Process p)
        {
            if (clickAt != null) return;
            bool menu;
            lock (run.Lines) menu = run.Lines.Any(l => l.Contains("menu shown at", StringComparison.Ordinal));
            if (!menu) return;
            menuSeenAt ??= sw.Elapsed.TotalSeconds;
            // Two seconds after the menu shows: its own first frames are over and its pictures are up.
            if (sw.Elapsed.TotalSeconds < menuSeenAt + 2) return;
            var wid = Xdotool("search", "--name", "^Rollbeat$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (wid == null) return;
            Xdotool("mousemove", "--window", wid, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Xdotool("mousedown", "1");
            Thread.Sleep(50);
            Xdotool("mouseup", "1");
            clickAt = sw.Elapsed.TotalSeconds - 0.05;
        }
        try
        {
            var run = WindowRun.Game(TimeSpan.FromSeconds(40), Press, "--data-dir", data, "--ads", "none", "--quit-after", "6.5");
            return (run, clickAt);
        }
        finally { Directory.Delete(data, true); }
    }

    private static WindowRun Level()
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        try { return WindowRun.Game(TimeSpan.FromSeconds(60), "--data-dir", data, "--ads", "none", "--level", "1", "--autoplay", "--quit-after", "7"); }
        finally { Directory.Delete(data, true); }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return output;
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }
}
