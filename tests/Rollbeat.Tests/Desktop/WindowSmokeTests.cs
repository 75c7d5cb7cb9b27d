/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * output and the files it leaves. RunGame carries the normal case on a display opened for the
 * child; the second test starts the game itself, because it needs an environment without any
 * display.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Rollbeat.Tests.Desktop;

/// <summary>The real game in a real window: it opens, draws, saves a screenshot and quits by itself.</summary>
public class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public WindowSmokeTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Runs the game to its end and returns its exit code and both outputs. The arguments are split
    /// at spaces, so no single value, such as a path, may contain one.
    /// </summary>
    private static async Task<(int code, string stdout, string stderr)> RunGame(string args, TimeSpan timeout)
    {
        // Opened first and so disposed last, which keeps the display there until the process
        // object is done with.
        using var display = ChildDisplay.Open();
        var dll = GameBuild.GameDll() ?? throw new InvalidOperationException("the game is not built beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        display.Apply(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            // Takes the child's own children along, so a hung game does not outlive the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, await so, await se);
    }

    [SkippableFact]
    public async Task The_game_opens_a_window_draws_and_saves_a_screenshot()
    {
        Needs.Display();
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-smoke-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            // The screenshot is due at 5 and the quit at 6, so the picture is asked for before the
            // game closes.
            var (code, so, se) = await RunGame($"--data-dir {dir} --quit-after 6 --screenshot {shot} --screenshot-at 5", Waits.GamePatience);
            _out.WriteLine(so);
            _out.WriteLine(se);
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot was written");
            var img = PngImage.Read(shot);
            Assert.Equal((540, 960), (img.Width, img.Height));
            // A drawn frame, not a blank one: gradients and text give many colours.
            int colours = img.DistinctColours();
            _out.WriteLine($"screenshot {img.Width}x{img.Height}, {colours} colours");
            Assert.True(colours > 50, $"the screenshot is nearly one flat colour ({colours} colours)");
            // The game's progress file was written in the data folder given.
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        finally
        {
            // A file still held open must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_instead_of_crashing()
    {
        var dll = GameBuild.GameDll();
        Assert.NotNull(dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll!);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "rollbeat-nodisplay-" + Guid.NewGuid().ToString("N")[..10]));
        // The child starts with a copy of this process's variables, so removing them here leaves
        // the other window tests' display alone.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("no display", await err);
    }
}
