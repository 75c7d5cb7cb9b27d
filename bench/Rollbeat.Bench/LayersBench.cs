using System.Globalization;
using Rollbeat.App;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Bench;

/// <summary>
/// What each layer of a play frame costs the CPU at the 60 fps cap: level 12 on autoplay in the window with
/// ROLLBEAT_LAYERS=turns, which draws whole frames and frames without one layer in turns of 15 frames inside
/// one run (row balls, player, track, background copy, effects, HUD, the rows' other marks) and reads the
/// process's CPU time around each turn; beside the plain program's cores, measured before and after the game
/// in the same run. With --frozen SECONDS the level is played that far and then held still (game time and
/// the song stopped), so every turn draws the same frame: far less noise, for one moment of the level.
/// Needs a display: run under tools/smoke/virtual-desktop.sh.
/// </summary>
public static class LayersBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- layers [--play-seconds N] [--window WxH] [--frozen SECONDS]";

    public static IEnumerable<Figure> Run(double playSeconds, string? window, double? frozenAt = null)
    {
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("Play's layers' CPU cost", "not measured", "needs a display", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        double loadBefore = WindowRun.LoadAverage();
        Game(5, null, window, "--quit-after", "4"); // warms the disk and shader caches
        var plainBefore = WindowRun.Plain(20, false);
        var game = frozenAt is { } at ? Frozen(at, playSeconds, window)
            : Game(playSeconds + 40, "turns", window, "--level", "12", "--autoplay", "--quit-after", (playSeconds + 6).ToString("0.0", CultureInfo.InvariantCulture));
        var plainAfter = WindowRun.Plain(20, false);
        string load = $"load average {loadBefore:0.0} before, {WindowRun.LoadAverage():0.0} after; window {window ?? "540x960"}"
            + (frozenAt is { } still ? $"; the frame held still {still:0} s into play for {playSeconds:0} s" : "");
        double plain = (plainBefore.CoresBetween(3, plainBefore.Seconds - 1) + plainAfter.CoresBetween(3, plainAfter.Seconds - 1)) / 2;

        var report = game.Lines.FirstOrDefault(l => l.Contains("layers: whole frame"));
        if (report == null)
        {
            yield return new Figure("Play's layers' CPU cost", "not measured", "reported", false, Cmd, $"The game did not report its turns (exit {game.ExitCode}). {load}");
            yield break;
        }
        double whole = GameProcess.NumberAfter(new[] { report }, "whole frame") ?? double.NaN;
        yield return new Figure("CPU cores at the 60 fps cap, level 12 on autoplay, whole frames (in turns with the layers left out)",
            $"{whole:0.00} vs plain {plain:0.00} ({whole / plain:0.00}x)", "within 1.2x of the plain program's", whole <= plain * 1.2, Cmd,
            $"plain {plainBefore.CoresBetween(3, plainBefore.Seconds - 1):0.00} before the game, {plainAfter.CoresBetween(3, plainAfter.Seconds - 1):0.00} after; {load}");
        var costs = report[(report.IndexOf("costs (cores):", StringComparison.Ordinal) + "costs (cores):".Length)..];
        foreach (var part in costs.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(' ');
            if (f.Length != 4 || !double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var cost)) continue;
            yield return new Figure($"CPU cores play's {f[0]} layer costs at the 60 fps cap (whole frames less frames without it)",
                $"{cost:0.00} +- {f[3]} ({cost / whole * 100:0}% of the whole frame's {whole:0.00})", "reported", true, Cmd, load);
        }
    }

    /// <summary>Level 12 played in this process to <paramref name="at"/> seconds into play, then held still for <paramref name="seconds"/> while the layers are measured.</summary>
    private static WindowRun Frozen(double at, double seconds, string? window)
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        var options = GameOptions.Parse(new[] { "--level", "12", "--autoplay", "--ads", "none", "--seed", "7" }, out var error) ?? throw new InvalidOperationException(error);
        var turns = new LayerTurns();
        var (w, h) = window?.Split('x') is [var ws, var hs] ? (int.Parse(ws, CultureInfo.InvariantCulture), int.Parse(hs, CultureInfo.InvariantCulture)) : (540, 960);
        Game? game = null;
        double playFrom = -1, stillFrom = -1;
        string? EveryFrame()
        {
            var world = game!.World;
            double now = world.Time.unscaledTime;
            if (stillFrom >= 0)
            {
                if (now >= stillFrom + seconds) game.Quit(0);
                return null;
            }
            if (world.Get<PlayerController>() is not { isRun: true } || world.MasterClock == null) return null;
            if (playFrom < 0) playFrom = now;
            if (now < playFrom + at) return null;
            world.Time.timeScale = 0;
            world.Get<IMusicPlayer>()?.MusicPause();
            game.Audio.SuspendAll(true);
            turns.Restart();
            stillFrom = now;
            return null;
        }
        try
        {
            int code = DesktopHost.Run(new DesktopHostOptions { DataDir = data, Width = w, Height = h, SizeGiven = true, ShotWanted = EveryFrame, LayerTurns = turns },
                g => { game = g; GameBoot.Boot(g, options); });
            var run = new WindowRun { ExitCode = code };
            run.Lines.Add("layers: " + turns.Report());
            return run;
        }
        finally { Directory.Delete(data, true); }
    }

    private static WindowRun Game(double timeoutSeconds, string? layers, string? window, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        Environment.SetEnvironmentVariable("ROLLBEAT_LAYERS", layers);
        try
        {
            var all = new List<string> { "--data-dir", data, "--ads", "none" };
            if (window != null) all.AddRange(new[] { "--window", window });
            all.AddRange(args);
            return WindowRun.Game(TimeSpan.FromSeconds(timeoutSeconds), all.ToArray());
        }
        finally
        {
            Environment.SetEnvironmentVariable("ROLLBEAT_LAYERS", null);
            Directory.Delete(data, true);
        }
    }
}
