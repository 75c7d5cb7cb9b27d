/*
 * Tests that saved progress survives the process being killed, using a separate harness program
 * that must already be built. The first test repeatedly starts a writer on one prefs file, follows
 * the numbers it prints, kills it and compares the file with the last number seen. The second
 * leaves the killing to the harness and judges its exit code and printed totals.
 */
using System.Diagnostics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Faults;

/// <summary>The process is killed at random instants while it saves progress; the file must always hold a whole state.</summary>
public class KilledWhileSavingTests
{
    private static string HarnessPath()
    {
        var dir = AppContext.BaseDirectory;
        // tests/Rollbeat.Tests/bin/<cfg>/net10.0 -> tests/Rollbeat.FaultHarness/bin/<cfg>/net10.0
        var cfg = new DirectoryInfo(dir).Parent!.Name;
        // Four steps up from the output folder lead to tests; reusing the configuration name pairs
        // a Debug test run with a Debug harness.
        var path = Path.GetFullPath(Path.Combine(dir, "..", "..", "..", "..", "Rollbeat.FaultHarness", "bin", cfg, "net10.0", "Rollbeat.FaultHarness.dll"));
        return path;
    }

    [Fact]
    public void Prefs_parse_after_every_kill_and_hold_the_state_before_or_after_the_last_change()
    {
        var harness = HarnessPath();
        Assert.True(File.Exists(harness), $"fault harness not built at {harness}");
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-kill-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        var rng = new Random(99);
        int lastAcknowledged = 0;
        try
        {
            for (int round = 0; round < 25; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(harness);
                psi.ArgumentList.Add("prefs-writer");
                psi.ArgumentList.Add(file);
                using var p = Process.Start(psi)!;
                // Shared with the reader task, hence the Volatile calls; starting at the old value
                // lets the wait below notice the first new line.
                int acked = lastAcknowledged;
                var reader = Task.Run(() =>
                {
                    string? line;
                    while ((line = p.StandardOutput.ReadLine()) != null)
                        if (line.StartsWith("wrote ")) Volatile.Write(ref acked, int.Parse(line[6..]));
                });
                // Let it get going, then kill it somewhere inside its write loop.
                var sw = Stopwatch.StartNew();
                while (Volatile.Read(ref acked) == lastAcknowledged && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
                // A random extra delay of 0 to 39 ms moves the kill to a different point in the
                // writing.
                Thread.Sleep(rng.Next(0, 40));
                p.Kill();
                p.WaitForExit();
                // Lines printed before the kill may still be in the pipe, so the reader gets time
                // to finish before the count is taken.
                reader.Wait(TimeSpan.FromSeconds(5));
                int ackedNow = Volatile.Read(ref acked);
                Assert.True(ackedNow > lastAcknowledged, $"round {round}: the writer made no progress");

                var values = Prefs.Parse(File.ReadAllText(file));
                int diamond = values["Key Diamond"], check = values["Key Check"];
                // The diamond may be one ahead, between the two changes, but no other gap is
                // allowed: 7/7 and 8/7 pass, 7/8 and 9/7 fail.
                Assert.True(diamond == check || diamond == check + 1, $"round {round}: torn state {diamond}/{check}");
                // The file may be ahead, as a save can land before its line is printed: with 41
                // acknowledged, 42 passes and 40 fails.
                Assert.True(check >= ackedNow, $"round {round}: acknowledged write {ackedNow} lost (file has {check})");
                lastAcknowledged = check;
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Kills_around_purchases_and_results_never_leave_an_action_half_saved()
    {
        var harness = HarnessPath();
        Assert.True(File.Exists(harness), $"fault harness not built at {harness}");
        // The harness boots the game in child processes, buys and takes results, and kills them
        // mid-action; it checks each save against the action under way and prints what it found.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { harness, "kill-actions", "40", "7" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait; otherwise a full pipe could block the harness and it
        // would not exit.
        var reading = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); Assert.Fail("the kill run did not finish"); }
        var output = await reading;
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("half-applied=0 torn=0 lost=0", output);
        // Requires at least one kill in the middle of an action, since zeros above would prove
        // nothing without it.
        Assert.Matches(@"killed-mid-action=([1-9]\d*)", output);
    }
}
