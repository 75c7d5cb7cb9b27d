/*
 * Drives the game by a conversation: the game prints hint lines on its output, and the test
 * answers each with mouse input through XDriver. Output handlers queue the lines, and one loop
 * takes them in order, keeping track of whether the button is down and where the pointer is. The
 * loop ends at the "E2E " line that the game prints from its menu. That line is then compared with
 * the saved progress once the process has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Rollbeat.Platform;
using Rollbeat.Tests.Desktop;

namespace Rollbeat.Tests.EndToEnd;

/// <summary>
/// The whole game in a real window, played through real mouse events sent from outside the process:
/// empty data folder → menu → level 1 → play to the results → home, then the menu's diamond total and
/// level 1's best score are checked against prefs.json. Needs a display and xdotool (.ci/run starts Xvfb).
/// </summary>
public class WindowPlayTests
{
    [SkippableFact]
    public void A_player_plays_level_one_in_the_window_and_the_menu_matches_the_saved_progress()
    {
        Needs.WindowInput();
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "rollbeat.dll"), "--data-dir", dir, "--ads", "none", "--seed", "7", "--level", "1", "--drive-hints" })
            psi.ArgumentList.Add(a);
        using var display = ChildDisplay.Open();
        display.Apply(psi);
        // The handlers run on other threads, hence the concurrent collections. The loop consumes
        // this one, while the transcript keeps everything, errors included, for failure messages.
        var lines = new BlockingCollection<string>();
        var transcript = new ConcurrentQueue<string>();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) { lines.Add(e.Data); transcript.Enqueue(e.Data); } };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) transcript.Enqueue("err: " + e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string Transcript() => string.Join("\n", transcript.TakeLast(60));
        try
        {
            using var x = XDriver.Attach(display, "^Rollbeat$", Waits.GamePatience, game);
            bool down = false;
            int mx = 0, my = 0;
            string? summary = null;
            bool sawResults = false;
            var deadline = Stopwatch.StartNew();
            while (summary == null && deadline.Elapsed < Waits.GamePatience)
            {
                // Waits at most 200 ms for a line, so that the deadline and a game that has exited
                // are noticed even when nothing is printed.
                if (!lines.TryTake(out var line, 200)) { if (game.HasExited) break; continue; }
                var p = line.Split(' ');
                if (line.StartsWith("hint tap "))
                {
                    var (tx, ty) = x.ToWindow(double.Parse(p[2], CultureInfo.InvariantCulture), double.Parse(p[3], CultureInfo.InvariantCulture));
                    // Held until the game says it saw the press: on a loaded machine one frame can outlast a quick tap.
                    if (down) x.Up();
                    // The button stays down until "hint held" arrives; a new tap first lets go of
                    // any press still held.
                    x.Press(tx, ty);
                    down = true;
                    (mx, my) = (tx, ty);
                }
                else if (line == "hint held" && down) { x.Up(); down = false; }
                else if (line.StartsWith("hint ball "))
                {
                    // The fields after "hint ball" are the armed flag, the running flag, the
                    // ball's position and the position to steer to.
                    bool armed = p[2] == "1", running = p[3] == "1";
                    double ballX = double.Parse(p[4], CultureInfo.InvariantCulture), target = double.Parse(p[5], CultureInfo.InvariantCulture);
                    if (armed && !down)
                    {
                        (mx, my) = x.ToWindow(360, 900);
                        // Moves before pressing, so the drag starts from a known point and later
                        // moves are measured from it.
                        x.MoveTo(mx, my);
                        x.Down();
                        down = true;
                    }
                    else if (!armed && down) { x.Up(); down = false; }
                    else if (running && down)
                    {
                        // The ball moves by 1/0.85 track units per virtual pixel of drag.
                        double dragVirtual = (target - ballX) * 0.85;
                        // Converts the gap to whole window pixels. A gap of 10 track units is 8.5
                        // virtual pixels; at 2 virtual pixels per window pixel that is 4.25, so 4.
                        // The gap is worked out afresh from each hint, so rounding errors do not
                        // add up.
                        int dx = (int)Math.Round(dragVirtual / x.VirtualPerPixel);
                        // The pointer is kept inside the window, and the clamped position is
                        // remembered so that the next step starts from where the pointer really
                        // is.
                        if (dx != 0) { mx = Math.Clamp(mx + dx, 0, x.Width - 1); x.MoveTo(mx, my); }
                    }
                }
                else if (line == "hint results") sawResults = true;
                else if (line.StartsWith("E2E ")) summary = line;
            }
            Assert.True(summary != null, "the game never came back to the menu:\n" + Transcript());
            Assert.True(sawResults, Transcript());
            // The progress file is read only after the game has exited, when it can no longer
            // change.
            Assert.True(game.WaitForExit(Waits.GamePatience), "the game did not quit");
            Assert.Equal(0, game.ExitCode);

            var prefs = Prefs.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // A missing key counts as 0, so a total that was never saved must show as 0 in the
            // menu.
            int diamonds = prefs.GetValueOrDefault("Key Diamond"), best = prefs.GetValueOrDefault("Key BestScore1");
            Assert.Equal($"E2E menu diamonds={diamonds} best={best}", summary);
            Assert.True(best > 0, $"the run scored nothing:\n{Transcript()}");
            Assert.True(diamonds >= 0);
        }
        finally
        {
            // The game goes first, since it could still be writing in the folder being deleted.
            if (!game.HasExited) game.Kill(true);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
