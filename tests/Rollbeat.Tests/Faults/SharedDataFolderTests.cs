using System.Diagnostics;
using Rollbeat.Platform;
using Rollbeat.Tests.Desktop;
using Rollbeat.Tests.EndToEnd;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Faults;

/// <summary>Real game processes on one data folder: never two writers, and a killed game never locks the folder.</summary>
public class SharedDataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollbeat-shared-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    private static Process StartGame(params string[] args) => StartGame(null, args);

    private static Process StartGame(ChildDisplay? display, params string[] args)
    {
        bool windowed = !args.Contains("--headless");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollbeat.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (windowed && display != null) display.Apply(psi);
        else if (!windowed)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(psi)!;
    }

    private static (int code, string output) RunToEnd(params string[] args)
    {
        using var p = StartGame(args);
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, outp.Result + err.Result);
    }

    /// <summary>A game that keeps running on the folder until killed; returns once it has saved.</summary>
    private Process StartHolder()
    {
        var p = StartGame("--headless", "--data-dir", _dir, "--ads", "none", "--quit-after", "120");
        var running = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("first frame") == true) running.TrySetResult(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(running.Task.Wait(TimeSpan.FromSeconds(60)), "the first game did not start");
        // Its store wakes a little after the first frame and writes the starting state.
        var prefs = Path.Combine(_dir, "prefs.json");
        var sw = Stopwatch.StartNew();
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("Key Open Game")) && sw.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
        Assert.True(File.Exists(prefs), "the first game saved nothing");
        return p;
    }

    [Fact]
    public void A_second_game_on_the_folder_says_so_and_exits_and_a_killed_game_blocks_nothing()
    {
        using (var first = StartHolder())
        {
            var saved = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
            var (code, output) = RunToEnd("--headless", "--fast", "--data-dir", _dir, "--ads", "none", "--quit-after", "3");
            Assert.Equal(1, code);
            Assert.Contains("already running", output);
            Assert.False(first.HasExited, "the first game was disturbed");
            Assert.Equal(saved, File.ReadAllText(Path.Combine(_dir, "prefs.json")));
            first.Kill(); // SIGKILL: no chance to let go of anything
            first.WaitForExit();
        }
        var (after, log) = RunToEnd("--headless", "--fast", "--data-dir", _dir, "--ads", "none", "--quit-after", "3");
        Assert.True(after == 0, log);
        Assert.Equal(802, Prefs.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")))["Key Open Game"]);
    }

    [SkippableFact]
    public void A_second_game_started_with_a_window_says_so_in_a_window_and_goes_on_OK()
    {
        Needs.WindowInput();
        using var display = ChildDisplay.Open();
        using var first = StartHolder();
        using var second = StartGame(display, "--data-dir", _dir, "--ads", "none");
        var err = second.StandardError.ReadToEndAsync();
        _ = second.StandardOutput.ReadToEndAsync();
        try
        {
            using (var window = XDriver.Attach(display, "^Rollbeat$", TimeSpan.FromSeconds(30)))
            {
                Assert.False(second.HasExited, "the message went before anyone could read it");
                // The OK button, centred at the foot of the window. The window can be found a moment before
                // it takes input (on a loaded machine), so a press it missed is made again.
                var sw = Stopwatch.StartNew();
                do window.Tap(window.Width / 2, window.Height - 44);
                while (!second.WaitForExit(1_500) && sw.Elapsed < TimeSpan.FromSeconds(10));
            }
            Assert.True(second.WaitForExit(1_000), "the message window did not go on OK");
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running", err.Result);
        }
        finally
        {
            if (!second.HasExited) second.Kill();
            first.Kill();
            first.WaitForExit();
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_with_exit_1()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var (code, output) = RunToEnd("--headless", "--fast", "--data-dir", Path.Combine(blocker, "data"), "--ads", "none", "--quit-after", "1");
        Assert.Equal(1, code);
        Assert.Contains("cannot be made", output);
        Assert.DoesNotContain("Unhandled", output);
    }
}
