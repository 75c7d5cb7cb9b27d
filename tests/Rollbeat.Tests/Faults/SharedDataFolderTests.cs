using System.Diagnostics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;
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
        if (!p.WaitForExit((int)Waits.GamePatience.TotalMilliseconds)) { p.Kill(); throw new TimeoutException("the game did not exit"); }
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
        Assert.True(running.Task.Wait(Waits.GamePatience), "the first game did not start");
        // Its store wakes a little after the first frame and writes the starting state.
        var prefs = Path.Combine(_dir, "prefs.json");
        bool Saved() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("Key Open Game");
        var sw = Stopwatch.StartNew();
        while (!Saved() && sw.Elapsed < Waits.GamePatience) Thread.Sleep(20);
        Assert.True(Saved(), "the first game saved nothing");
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
        Needs.WindowInputAndGrab();
        using var display = ChildDisplay.Open();
        using var first = StartHolder();
        using var second = StartGame(display, "--data-dir", _dir, "--ads", "none");
        var err = second.StandardError.ReadToEndAsync();
        var outp = second.StandardOutput.ReadToEndAsync();
        string Said() => second.HasExited ? $"\nthe second game said:\n{outp.Result}{err.Result}" : "";
        try
        {
            try
            {
                using var window = XDriver.Attach(display, "^Rollbeat$", Waits.GamePatience, second);
                Assert.False(second.HasExited, "the message went before anyone could read it");
                // On the OK button at the foot of the window, clear of its label. The window is found before it
                // has taken its place and drawn (on a loaded machine a while before), and a press and release
                // that fall in one of its frames are one it never sees: so the pointer is put on OK until the
                // button lights under it, and let go only once the button shows it held.
                int x = window.Width / 2 - 40, y = window.Height - 44;
                window.WaitUntilShows(x, y, Rgb(MessageWindow.OkOverColour), "the OK button lit under the pointer", Waits.GamePatience, () => window.MoveTo(x, y));
                window.Down();
                window.WaitUntilShows(x, y, Rgb(MessageWindow.OkPressedColour), "the OK button held down", Waits.GamePatience);
                window.Up();
            }
            catch (Exception e) when (e is TimeoutException or Xunit.Sdk.XunitException) { throw new Xunit.Sdk.XunitException(e.Message + Said()); }
            Assert.True(second.WaitForExit((int)Waits.GamePatience.TotalMilliseconds), "the message window did not go on OK");
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running", err.Result);
            Assert.Contains("message window: went on OK", outp.Result);
        }
        finally
        {
            if (!second.HasExited) second.Kill();
            first.Kill();
            first.WaitForExit();
        }
    }

    private static (byte, byte, byte) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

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
