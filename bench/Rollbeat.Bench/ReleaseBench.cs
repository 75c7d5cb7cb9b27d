/*
 * Checks the built release archives against a size goal, then times how soon the linux-x64 one
 * shows its first frame beside `dotnet run` of the sources. Run is a lazy iterator that yields a
 * `not measured` figure and stops as soon as something it needs is absent: the version file, a
 * display or a reported first frame. FirstFrames repeats TimeToFirstFrame for either program, and
 * the medians of both go into one figure. Unpacked files and data folders are temporary and are
 * deleted in finally blocks, even when a run throws.
 */
using System.Diagnostics;
using System.Globalization;

namespace Rollbeat.Bench;

/// <summary>
/// Figures of the player downloads that tools/release/build.sh leaves in dist/: each archive's size, and
/// the time from starting the command to the window's first frame, for the unpacked linux-x64 release
/// against `dotnet run` of the same sources, measured in the same run (needs a display).
/// </summary>
public static class ReleaseBench
{
    private const string Cmd = "tools/release/build.sh; source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- release";
    private const double GoalMegabytes = 60, GoalMilliseconds = 250;
    /// <summary>
    /// Counts the measured starts of each program and also the `--version` runs; the warm-up start
    /// comes on top.
    /// </summary>
    private const int Runs = 5;

    public static IEnumerable<Figure> Run()
    {
        var root = RepositoryRoot();
        var versionFile = Path.Combine(root, "dist", ".work", "version");
        if (!File.Exists(versionFile))
        {
            yield return new Figure("Release downloads", "not measured", "built first", false, Cmd, "No dist/: run tools/release/build.sh first.");
            yield break;
        }
        var version = File.ReadAllText(versionFile).Trim();
        // The linux-x64 archive must stay first, because it is unpacked below as `archives[0]`.
        // The Debian package is added separately since its name joins the parts with underscores.
        var archives = new[] { "linux-x64.tar.gz", "linux-arm64.tar.gz", "win-x64.zip", "osx-x64.zip", "osx-arm64.zip" }
            .Select(tail => (Name: tail, Path: Path.Combine(root, "dist", $"rollbeat-{version}-{tail}")))
            .Append((Name: "amd64.deb", Path: Path.Combine(root, "dist", $"rollbeat_{version}_amd64.deb")))
            .ToList();
        var missing = archives.Where(a => !File.Exists(a.Path)).Select(a => a.Name).ToList();
        // Megabytes are decimal, a million bytes each: a file of 58,300,000 bytes counts as 58.3
        // MB.
        var sizes = archives.Where(a => File.Exists(a.Path)).Select(a => (a.Name, Megabytes: new FileInfo(a.Path).Length / 1e6)).ToList();
        // A missing archive fails the goal by itself. The check is needed because All is true for
        // an empty list, so with no archive at all the sizes would otherwise pass.
        yield return new Figure($"Size of each release download, compressed (version {version})",
            string.Join(", ", sizes.Select(s => $"{s.Name} {s.Megabytes:0.0} MB")) + (missing.Count > 0 ? $"; missing: {string.Join(", ", missing)}" : ""),
            $"each under {GoalMegabytes:0} MB", missing.Count == 0 && sizes.All(s => s.Megabytes < GoalMegabytes), Cmd,
            "Self-contained ReadyToRun builds, not trimmed (see tools/release/README.md). Most of each is the .NET runtime with the game's code (about 37 MB compressed) and the songs and maps of the built-in and downloadable levels (about 21 MB).");

        // Sizes need no display, so that figure has already been yielded when this stops the rest.
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("Process start to first frame, release against dotnet run", "not measured", $"release under {GoalMilliseconds:0} ms", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        var unpacked = Directory.CreateTempSubdirectory("rollbeat-release-").FullName;
        try
        {
            RunToEnd("tar", "-xzf", archives[0].Path, "-C", unpacked);
            var launcher = Path.Combine(unpacked, $"rollbeat-{version}-linux-x64", "rollbeat");
            var release = FirstFrames(launcher);
            // The closing `--` ends the options of `dotnet run`, so the ones FirstFrames adds
            // reach the game.
            var dotnet = FirstFrames("dotnet", "run", "-c", "Release", "--project", Path.Combine(root, "src", "Rollbeat"), "--");
            // Median cannot take an empty list, so both programs need at least one reported start
            // before going on.
            if (release.Count == 0 || dotnet.Count == 0)
            {
                yield return new Figure("Process start to first frame, release against dotnet run", "not measured", $"release under {GoalMilliseconds:0} ms", false, Cmd, "A run did not report its first frame.");
                yield break;
            }
            // Uses the same launcher without opening the game's window, to show how much of the
            // start belongs to the runtime.
            double versionOnly = Median(Enumerable.Range(0, Runs).Select(_ => WallTime(launcher, "--version")));
            double rWall = Median(release.Select(r => r.Wall)), rOwn = Median(release.Select(r => r.Own));
            double dWall = Median(dotnet.Select(r => r.Wall)), dOwn = Median(dotnet.Select(r => r.Own));
            // The release's wall time alone decides; the `dotnet run` times and the game's own
            // count are there to compare.
            bool met = rWall < GoalMilliseconds;
            yield return new Figure("Command start to the window's first frame: linux-x64 release against `dotnet run -c Release`",
                $"release {rWall:0} ms, dotnet run {dWall:0} ms (the game's process alone: {rOwn:0} ms against {dOwn:0} ms; the release's `--version`: {versionOnly:0} ms); medians of {Runs}",
                $"release under {GoalMilliseconds:0} ms", met, Cmd,
                met ? "" : "`--version` shows what starting the runtime costs; the rest is opening the window and its GL context under Xvfb and Mesa's software GL, and the first scene. ReadyToRun took about 60 ms off the plain self-contained build (tools/release/README.md); a Native AOT build would start sooner but cannot run the game's reflection-based template copy and lifecycle hooks yet.");
        }
        finally
        {
            Directory.Delete(unpacked, true);
        }
    }

    /// <summary>
    /// Both are milliseconds to the first frame: Wall is counted here from just before the command
    /// starts, Own is the number the game prints. With `dotnet run`, Wall also holds the work
    /// dotnet does before the game's process exists.
    /// </summary>
    private sealed record Start(double Wall, double Own);

    /// <summary>One warm-up run, then <see cref="Runs"/> measured ones, each with a fresh data folder and no ads.</summary>
    private static List<Start> FirstFrames(string program, params string[] args)
    {
        var results = new List<Start>();
        // Goes from 0 up to and including Runs, so 5 measured starts take 6; the one at 0 warms
        // the caches and is dropped.
        for (int i = 0; i <= Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
            try
            {
                var start = TimeToFirstFrame(program, args.Concat(new[] { "--data-dir", data, "--ads", "none", "--quit-after", "0.5" }).ToArray());
                // A start that printed no first-frame line is left out, so the median may rest on
                // fewer than Runs values.
                if (i > 0 && start != null) results.Add(start);
            }
            finally { Directory.Delete(data, true); }
        }
        return results;
    }

    private static Start? TimeToFirstFrame(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Started before the process, so the cost of creating it counts.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is redirected, so it has to be read even though nothing uses it; a full
        // pipe would block the game.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Start? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            // After the first match the loop goes on reading and ignores the lines, so the game
            // can keep writing until it quits.
            if (result != null || !line.Contains("first frame at")) continue;
            double wall = clock.Elapsed.TotalMilliseconds;
            var own = GameProcess.NumberAfter(new[] { line }, "first frame at");
            // A line without a readable number still gives a wall time; Own then becomes NaN.
            result = new Start(wall, own ?? double.NaN);
        }
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return result;
    }

    private static double WallTime(string program, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        RunToEnd(program, args);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        // An odd count gives the middle value, an even one the mean of the two middle ones: 3, 5,
        // 9 gives 5, and 3, 5, 9, 11 gives (5 + 9) / 2 = 7.
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static void RunToEnd(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the program from blocking on a full pipe. The
        // text is dropped, while standard error is not redirected.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Any exit code but 0 throws, so a failed unpacking or `--version` run cannot pass as a
        // quick one.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode.ToString(CultureInfo.InvariantCulture)}");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the bench's own output folder, so the current directory does not matter. It
        // throws when the solution is not found, as the paths to dist/ and src/ are built on it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rollbeat.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Rollbeat.sln not found above " + AppContext.BaseDirectory);
    }
}
