/*
 * Checks crash reporting from both ends. The first test runs the real game twice against a
 * temporary home, once cleanly to create saved progress and once told to crash, then inspects the
 * files and exit code left behind. The second calls the report composer directly with made-up
 * folders and log lines, so that trimming and path masking can be checked exactly.
 */
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Faults;

/// <summary>The game fails on purpose in a child process: a report is left in the data folder, progress is untouched, the exit code says so.</summary>
public class CrashTests
{
    [Theory]
    [InlineData("main")]
    [InlineData("worker")]
    public void A_crash_writes_a_report_without_the_player_s_paths_exits_70_and_keeps_progress(string place)
    {
        var home = Directory.CreateTempSubdirectory("rollbeat-crash-").FullName;
        var data = Path.Combine(home, ".local", "share", "rollbeat");
        // The data path above is the default under HOME, so a XDG_DATA_HOME set for the test run
        // must not reach the game.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        try
        {
            // Creates the prefs file that the crash must leave unchanged; without this run there
            // would be nothing to compare.
            var first = GameChild.Run(env, "--headless", "--fast", "--quit-after", "2", "--ads", "none");
            Assert.True(first.Code == 0, first.Output);
            var progress = Prefs.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));

            var crash = GameChild.Run(env, "--headless", "--fast", "--ads", "none", "--crash-test", place);

            Assert.True(crash.Code == CrashGuard.ExitCode, $"exit {crash.Code}: {crash.Output}");
            Assert.Contains("internal error", crash.Stderr);
            var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
            Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
            var text = File.ReadAllText(report);
            Assert.Contains($"version: {GameVersion.Number}", text);
            Assert.Contains("system: ", text);
            Assert.Contains(nameof(CrashTestException), text);
            Assert.Contains($"at {typeof(CrashTest).FullName}", text);
            Assert.Contains($"crash test: failing on the {place} thread", text);
            Assert.DoesNotContain(home, text);
            // Compares parsed values, so a mere change of layout in the file would pass.
            Assert.Equal(progress, Prefs.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void The_report_holds_the_log_s_last_200_lines_and_names_no_folder_of_the_player()
    {
        var privacy = new CrashReport.Privacy("/home/ann/.local/share/rollbeat", "/home/ann", "/home/ann/Games/rollbeat-1.0/", "/work/tree", "ann");
        // With the line added below there are 251 entries; the last 200 start at entry 52, so
        // entry 51 is the newest one dropped.
        var log = Enumerable.Range(1, 250).Select(i => $"entry {i}").ToList();
        log.Add("saved /home/ann/.local/share/rollbeat/prefs.json; screenshot /home/ann/Pictures/a.png; game /home/ann/Games/rollbeat-1.0/assets; mount /media/ann/usb; cwd /work/tree/x");
        Exception error;
        // Thrown and caught rather than just created, so the exception carries a stack trace.
        try { throw new InvalidOperationException("opening /home/ann/Music/song.ogg"); }
        catch (Exception e) { error = e; }

        var text = CrashReport.Compose(error, "main", log, privacy, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

        Assert.DoesNotContain("entry 51\n", text.ReplaceLineEndings("\n"));
        Assert.Contains("entry 52\n", text.ReplaceLineEndings("\n"));
        Assert.Contains("last 200 log lines", text);
        // The data and game folders lie inside the home folder, so the more specific label has to
        // win over <home>.
        Assert.Contains("saved <data folder>/prefs.json; screenshot <home>/Pictures/a.png; game <game folder>/assets; mount /media/<user>/usb; cwd <working folder>/x", text);
        Assert.Contains("InvalidOperationException: opening <home>/Music/song.ogg", text);
        Assert.Contains("time: 2026-01-02 03:04:05 UTC", text);
        // A plain substring check: fixed report wording with these letters, such as "cannot",
        // would fail it too.
        Assert.DoesNotContain("ann", text);
    }
}
