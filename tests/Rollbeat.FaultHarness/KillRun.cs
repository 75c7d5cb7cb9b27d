/*
 * Each round starts this same program again as a "player" child, follows its stdout and kills it
 * soon after a chosen action begins. The printed lines are then the record that the save on disk
 * is judged against: the last "done" state, or the "ready" state if there is none, is what the
 * save held before, and a "begin" with the next number is the action the kill may have
 * interrupted. A save equal to that earlier state passes at once; otherwise the state the whole
 * action would give is worked out and compared. Rounds share one temporary folder, so a child
 * usually starts from the save the previous kill left.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.FaultHarness;

/// <summary>
/// Kills "player" children at random instants around their actions and checks the save each leaves:
/// it must read, and hold either the state before the action under way or that state with the whole
/// action applied, never a part of it.
/// </summary>
public static class KillRun
{
    /// <summary>
    /// Returns 0 when every save held up, 1 when any was torn, lost or half applied, and 3 as soon
    /// as a child fails to reach its menu or is not killed at its target action. Bad saves are
    /// counted and the run goes on, so one run can report several.
    /// </summary>
    public static int Run(int kills, int seed, TextWriter report)
    {
        var rng = new Random(seed);
        var self = typeof(KillRun).Assembly.Location;
        var folder = Path.Combine(Path.GetTempPath(), "rollbeat-killrun-" + Guid.NewGuid().ToString("N")[..10]);
        int inFlight = 0, halfApplied = 0, torn = 0, lost = 0, actions = 0;
        var sw = Stopwatch.StartNew();
        try
        {
            for (int k = 0; k < kills; k++)
            {
                // A fresh folder now and then, so there is always something left to buy.
                if (k % 25 == 0 && Directory.Exists(folder)) Directory.Delete(folder, true);
                // The target is action 1 to 12 and the delay 0 to 2999 microseconds, so kills land
                // before, during and after the write.
                var (lines, killed) = KillOneChild(self, folder, rng.Next(), target: 1 + rng.Next(12), delayMicros: rng.Next(0, 3000));
                var (ready, begins, dones) = Read(lines);
                if (ready == null || !killed) { report.WriteLine($"kill {k}: the child {(killed ? "never got to its menu" : "ended by itself")}: {string.Join(" / ", lines.TakeLast(3))}"); return 3; }
                var prefsFile = Path.Combine(folder, "prefs.json");
                Dictionary<string, int> onDisk;
                // A missing file lands in the catch too and counts as torn.
                try { onDisk = Prefs.Parse(File.ReadAllText(prefsFile)); }
                catch (Exception e) { torn++; report.WriteLine($"kill {k}: the save does not read: {e.Message}"); continue; }
                actions += dones.Count;
                var before = dones.Count > 0 ? dones[^1].state : ready;
                int last = dones.Count > 0 ? dones[^1].n : 0;
                // Actions are numbered from 1, so the default tuple's n of 0 means none was under
                // way. With "done 4" as the last one, only "begin 5" is pending.
                var pending = begins.FirstOrDefault(b => b.n == last + 1);
                // An unchanged save is right whether or not an action had begun; it only adds to
                // the mid-action count.
                if (Same(onDisk, before)) { if (pending.n != 0) inFlight++; continue; }
                if (pending.n == 0) { lost++; report.WriteLine($"kill {k}: the save differs from the last state the child saw, with no action under way"); continue; }
                inFlight++;
                var problem = WholeAction(pending.words, before, onDisk);
                if (problem != null) { halfApplied++; report.WriteLine($"kill {k}: action '{string.Join(' ', pending.words)}': {problem}"); }
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        report.WriteLine($"kills={kills} actions-completed={actions} killed-mid-action={inFlight} half-applied={halfApplied} torn={torn} lost={lost} seconds={sw.Elapsed.TotalSeconds:0}");
        return halfApplied + torn + lost == 0 ? 0 : 1;
    }

    /// <summary>Starts a child, waits until it begins action <paramref name="target"/>, lets a moment pass and kills it; returns its whole lines.</summary>
    private static (List<string> lines, bool killed) KillOneChild(string self, string folder, int seed, int target, int delayMicros)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("player");
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add(seed.ToString());
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // Stderr is drained and dropped, since a full pipe would block the child.
        p.BeginErrorReadLine();
        var text = new StringBuilder();
        var stream = p.StandardOutput.BaseStream;
        var buf = new byte[8192];
        var deadline = Stopwatch.StartNew();
        bool killed = false;
        // Reads block, so they run on their own task while the loop below watches the text; both
        // sides lock it.
        var reading = Task.Run(() =>
        {
            int n;
            while ((n = stream.Read(buf, 0, buf.Length)) > 0)
                lock (text) text.Append(Encoding.UTF8.GetString(buf, 0, n));
        });
        while (!killed && !p.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            string now;
            lock (text) now = text.ToString();
            // The space after the number keeps target 1 from matching "begin 12".
            if (now.Contains($"\nbegin {target} ") || now.Contains("\ndone " + (target + 5) + " "))
            {
                // Busy waiting, because a sleep is too coarse for delays of microseconds.
                var spin = Stopwatch.StartNew();
                while (spin.Elapsed.TotalMilliseconds * 1000 < delayMicros) Thread.SpinWait(50);
                p.Kill();
                killed = true;
            }
            else Thread.Sleep(0);
        }
        // A child that outlives the 60 seconds is stopped here but leaves killed false, which
        // makes Run give up with 3.
        if (!killed && !p.HasExited) p.Kill();
        p.WaitForExit();
        // Output still in the pipe must be collected first: a "done" line missed here would make
        // the state before look older than it was.
        reading.Wait(TimeSpan.FromSeconds(10));
        string all;
        lock (text) all = text.ToString();
        // The last line may have been cut by the kill: only whole lines count.
        var cut = all.LastIndexOf('\n');
        return (cut < 0 ? new List<string>() : all[..cut].Split('\n').ToList(), killed);
    }

    private static (Dictionary<string, int>? ready, List<(int n, string[] words)> begins, List<(int n, Dictionary<string, int> state)> dones) Read(List<string> lines)
    {
        Dictionary<string, int>? ready = null;
        var begins = new List<(int, string[])>();
        var dones = new List<(int, Dictionary<string, int>)>();
        foreach (var line in lines)
        {
            if (line.StartsWith("ready ")) ready = JsonSerializer.Deserialize<Dictionary<string, int>>(line[6..]);
            else if (line.StartsWith("begin "))
            {
                // "begin 3 level 7 50" gives n = 3 and the words level, 7, 50.
                var w = line.Split(' ');
                begins.Add((int.Parse(w[1]), w[2..]));
            }
            else if (line.StartsWith("done "))
            {
                // The search starts past "done ", so in "done 12 {...}" it finds the space at 7
                // and the number is characters 5 and 6.
                int space = line.IndexOf(' ', 5);
                dones.Add((int.Parse(line[5..space]), JsonSerializer.Deserialize<Dictionary<string, int>>(line[(space + 1)..])!));
            }
        }
        return (ready, begins, dones);
    }

    /// <summary>
    /// Equal counts make the one-way check enough. A key stored as 0 is not the same as a missing
    /// key.
    /// </summary>
    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>Null when <paramref name="after"/> is <paramref name="before"/> with the whole action applied; else what is wrong.</summary>
    private static string? WholeAction(string[] words, Dictionary<string, int> before, Dictionary<string, int> after)
    {
        // A key not saved yet reads as 0.
        int B(string key) => before.GetValueOrDefault(key);
        var expected = new Dictionary<string, int>(before);
        int id = int.Parse(words[1]);
        switch (words[0])
        {
            case "level":
                expected["Key Diamond"] = B("Key Diamond") - int.Parse(words[2]);
                expected["Key Lock Level" + id] = 1;
                break;
            case "ball":
                expected["Key Diamond"] = B("Key Diamond") - int.Parse(words[2]);
                expected["Key Lock Ball" + id] = 1;
                expected["Key Char Selected"] = id;
                break;
            case "results":
                int score = int.Parse(words[2]), stars = int.Parse(words[3]), picked = int.Parse(words[4]);
                expected["Key BestScore" + id] = score;
                // Stars are only ever raised, while the score is always replaced because the
                // player sends one above the best.
                if (stars > B("Key Star Level" + id)) expected["Key Star Level" + id] = stars;
                // The bonus on top of ten a star and those picked up is a random 0 to 4.
                int gained = after.GetValueOrDefault("Key Diamond") - B("Key Diamond") - picked - 10 * stars;
                // From 100 diamonds with 2 stars and 7 picked up, a save of 129 leaves 129 - 100 -
                // 7 - 20 = 2, which is accepted; 100 unchanged leaves -27, which is not.
                if (gained is < 0 or > 4) return $"diamonds went from {B("Key Diamond")} to {after.GetValueOrDefault("Key Diamond")}";
                // The exact bonus can't be predicted, so the saved amount, now known to be in
                // range, is taken as expected and the comparison below decides on the other keys.
                expected["Key Diamond"] = after.GetValueOrDefault("Key Diamond");
                break;
            default: return "unknown action";
        }
        if (Same(expected, after)) return null;
        // The union also brings in keys that only one side has.
        var wrong = expected.Keys.Union(after.Keys).Where(key => expected.GetValueOrDefault(key) != after.GetValueOrDefault(key))
            .Select(key => $"{key}: expected {expected.GetValueOrDefault(key)}, saved {after.GetValueOrDefault(key)}");
        return string.Join("; ", wrong);
    }
}
