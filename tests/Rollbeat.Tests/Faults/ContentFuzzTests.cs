using System.Diagnostics;
using System.IO.Compression;
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Tests.Content;
using Xunit.Abstractions;

namespace Rollbeat.Tests.Faults;

/// <summary>
/// Mutated maps, level lists and bundles fed through the paths the game reads them by: each one is read,
/// or refused with a clear reason, within a few seconds, and nothing else ever happens.
/// <para>
/// The suite runs a few hundred seeded cases of each. The long run sets ROLLBEAT_FUZZ_CASES:
/// <c>ROLLBEAT_FUZZ_CASES=10000 dotnet test tests/Rollbeat.Tests --filter FullyQualifiedName~ContentFuzzTests</c>
/// (and ROLLBEAT_FUZZ_SEED to move to other cases).
/// </para>
/// </summary>
public sealed class ContentFuzzTests(ITestOutputHelper output)
{
    private static int Cases(int suite) =>
        int.TryParse(Environment.GetEnvironmentVariable("ROLLBEAT_FUZZ_CASES"), out var n) && n > 0 ? n : suite;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("ROLLBEAT_FUZZ_SEED"), out var s) ? s : 18;

    /// <summary>Longer than any honest read takes; a case still running then is a hang.</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(10);

    private sealed record Outcome(int Read, int Refused, List<string> Crashes, List<string> Hangs, TimeSpan Slowest);

    /// <summary>Runs every case on a worker with a deadline; an exception that is not a refusal is a crash.</summary>
    private static Outcome Run(int cases, Func<int, (byte[] bytes, string kinds)> make, Func<byte[], bool> feed, Func<Exception, bool> isRefusal)
    {
        int read = 0, refused = 0;
        var crashes = new List<string>();
        var hangs = new List<string>();
        var slowest = TimeSpan.Zero;
        for (int i = 0; i < cases; i++)
        {
            var (bytes, kinds) = make(i);
            var clock = Stopwatch.StartNew();
            var work = Task.Run(() => feed(bytes));
            if (!((IAsyncResult)work).AsyncWaitHandle.WaitOne(HangAfter)) { hangs.Add($"case {i} ({kinds})"); continue; }
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
            if (work.IsCompletedSuccessfully) { if (work.Result) read++; else refused++; }
            else if (work.Exception!.InnerException is { } e && isRefusal(e)) refused++;
            else crashes.Add($"case {i} ({kinds}): {work.Exception!.InnerException}");
        }
        return new Outcome(read, refused, crashes, hangs, slowest);
    }

    private void Report(string what, int cases, Outcome o)
    {
        output.WriteLine($"{what}: {cases} cases (seed {Seed}): {o.Read} read, {o.Refused} refused, {o.Crashes.Count} crashes, {o.Hangs.Count} hangs; slowest {o.Slowest.TotalMilliseconds:0} ms");
        Assert.True(o.Crashes.Count == 0, string.Join("\n", o.Crashes.Take(5)));
        Assert.True(o.Hangs.Count == 0, string.Join("\n", o.Hangs.Take(5)));
    }

    private static readonly Lazy<AudioClip> Song = new(() => AudioFiles.FromBytes("music_6", ContentBundleTests.Song)!);

    /// <summary>What the game does with a map once its bundle is open: read it, check it can be played, copy it into play.</summary>
    private static bool FeedMap(byte[] map)
    {
        var node = MapFile.Read(map);
        if (PlayableLevel.Problem(node, Song.Value) != null) return false;
        World.CopyDetached(node);
        return true;
    }

    [Fact]
    public void Mutated_maps_are_read_or_refused_never_crash_or_hang()
    {
        Log.Echo = false;
        int cases = Cases(300);
        var shipped = Enumerable.Range(1, 5).Select(i => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Map", $"map_{i}.json"))).ToArray();
        var o = Run(cases, i =>
        {
            var rng = new Random(Seed * 1_000_003 + i);
            var bytes = ContentMutator.Mutate(shipped[i % shipped.Length], rng, out var kinds);
            return (bytes, kinds);
        }, FeedMap, e => e is InvalidDataException);
        Report("maps", cases, o);
    }

    [Fact]
    public void Mutated_level_lists_are_read_or_reported_never_crash_or_hang()
    {
        Log.Echo = false;
        int cases = Cases(300);
        var good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "levels.json"));
        var o = Run(cases, i =>
        {
            var rng = new Random(Seed * 1_000_003 + i);
            var bytes = ContentMutator.Mutate(good, rng, out var kinds);
            return (bytes, kinds);
        }, bytes =>
        {
            // The scene hands the catalogue its text as read from the file.
            var data = new DATAMANAGER { strData = new System.Text.UTF8Encoding(false).GetString(bytes) };
            data.getJsonDataLevel();
            foreach (var l in data.listLevels) Assert.NotNull(l.name);
            return data.catalogueError == null;
        }, _ => false);
        Report("level lists", cases, o);
    }

    [Fact]
    public void Mutated_bundles_are_opened_or_refused_never_crash_or_hang()
    {
        Log.Echo = false;
        int cases = Cases(150) / 2;
        var good = TestMaps.Bundle(7);
        var dir = Directory.CreateTempSubdirectory("rollbeat-fuzz-").FullName;
        try
        {
            var o = Run(cases, i =>
            {
                var rng = new Random(Seed * 1_000_003 + i);
                var bytes = (byte[])good.Clone();
                // Damage kept to the zip's own records and the map, which the song's size would otherwise swamp.
                int zone = bytes.Length - rng.Next(1, 4096);
                for (int n = rng.Next(1, 6); n > 0; n--)
                {
                    int p = rng.Next(2) == 0 ? rng.Next(Math.Min(bytes.Length, 6000)) : Math.Max(0, zone + rng.Next(bytes.Length - zone));
                    bytes[p] ^= (byte)(1 << rng.Next(8));
                }
                if (rng.Next(5) == 0) bytes = bytes[..rng.Next(bytes.Length)];
                return (bytes, "zip damage");
            }, bytes =>
            {
                var path = Path.Combine(dir, "7");
                File.WriteAllBytes(path, bytes);
                return PlayableLevel.Open(path, 7).bundle != null;
            }, _ => false);
            Report("bundles", cases, o);
        }
        finally { Directory.Delete(dir, true); }
    }
}
