/*
 * Times decoding and analysis of a corpus song, then measures the memory a longer one takes. The
 * work is one iterator whose steps depend on their order: the pinned timing runs come first, then
 * resident memory during a full analysis, then the managed allocations of a decode alone. Resident
 * memory is read from Linux's /proc, both by a polling thread and through the kernel's own peak
 * counter. When either corpus file is missing, a single unmet figure is returned and nothing is
 * measured.
 */
using System.Diagnostics;
using Rollbeat.Songs;

namespace Rollbeat.Bench;

/// <summary>How fast a player's song is decoded and analysed on one core, and the memory it takes.</summary>
public static class AnalysisSpeedBench
{
    public const string Command = "bench/corpus/make-corpus.sh && dotnet run -c Release --project bench/Rollbeat.Bench -- analysis-speed";

    public static IEnumerable<Figure> Run()
    {
        var dir = BeatCorpusBench.CorpusDir();
        string four = Path.Combine(dir, "speed-4min.ogg"), ten = Path.Combine(dir, "memory-10min.ogg");
        if (!File.Exists(four) || !File.Exists(ten))
        {
            yield return new Figure("Analysis speed of a 4-minute song on one core", "not measured: no corpus", "at least 50x real time", false, Command, $"Make the corpus first (looked in {dir}).");
            yield break;
        }
        // One core: the analysis runs on one worker thread in the game; pin the whole process to be sure.
        var process = Process.GetCurrentProcess();
        var cores = process.ProcessorAffinity;
        // The value is a bit mask, so 1 means the first processor only.
        process.ProcessorAffinity = 1;
        SongAnalyzer.AnalyzeFile(four); // warm up the JIT
        var runs = new List<(double Decode, double Total)>();
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            var song = SongDecoder.Decode(four);
            double decode = sw.Elapsed.TotalSeconds;
            SongAnalyzer.Analyze(song);
            // Both times come from the same stopwatch, so the total includes the decoding.
            runs.Add((decode, sw.Elapsed.TotalSeconds));
        }
        // Index 1 of three runs sorted by total is the median; the decoding time shown belongs to
        // that same run and is not a median of its own.
        var median = runs.OrderBy(r => r.Total).ElementAt(1);
        double seconds = SongDecoder.Decode(four).Duration;
        // Restored before the first figure is yielded, so the caller's code between figures does
        // not run pinned.
        process.ProcessorAffinity = cores;
        // A 240 s song handled in 2 s gives 120x real time.
        double factor = seconds / median.Total;
        yield return new Figure("A 4-minute Ogg song decoded and analysed on one core", $"{median.Total:0.00} s ({factor:0}x real time; decoding {median.Decode:0.00} s)", "at least 50x real time", factor >= 50, Command,
            "The process is pinned to one core; median of three runs after a warm-up. The song is a rendered piece of the outside corpus, encoded by oggenc at quality 5.");

        // The second collection frees objects whose finalizers ran after the first, so leftovers
        // of the timing runs weigh less in the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = Status("VmRSS");
        bool reset = TryResetPeak();
        long peak = 0;
        using var stop = new CancellationTokenSource();
        // The sampler writes the peak that this method reads, which is why it is joined before the
        // value is used.
        var sampler = new Thread(() => { while (!stop.IsCancellationRequested) { peak = Math.Max(peak, Status("VmRSS")); Thread.Sleep(2); } });
        sampler.Start();
        var (tenSong, analysis) = SongAnalyzer.AnalyzeFile(ten);
        stop.Cancel();
        sampler.Join();
        // The kernel's peak catches spikes between two samples, but without a reset it would cover
        // the process's whole life, so it is used only after a successful one.
        if (reset) peak = Math.Max(peak, Status("VmHWM"));
        double extraMb = (peak - before) / 1024.0;
        GC.KeepAlive(analysis);
        // The test for more than zero keeps a run without readings from passing: Status gives 0
        // for a missing key, and 0 less 0 would otherwise count as under 200 MB.
        yield return new Figure($"Peak extra memory while a {tenSong.Duration / 60:0}-minute Ogg song is decoded and analysed", $"{extraMb:0} MB (resident, over {before / 1024.0:0} MB before)", "under 200 MB", extraMb < 200 && extraMb > 0, Command,
            "Resident memory's peak (Linux VmHWM, reset just before) less resident memory just before, in the benchmark's own process.");

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var decoded = SongDecoder.Decode(ten);
        // Decimal megabytes here, at four bytes a sample, unlike the 1024-based figure above.
        double allocatedMb = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 1e6, resultMb = decoded.Samples.Length * 4.0 / 1e6;
        yield return new Figure($"Managed memory allocated while the {decoded.Duration / 60:0}-minute Ogg song is decoded", $"{allocatedMb:0.0} MB, of which the decoded result {resultMb:0.0} MB",
            "at most the result and 10 MB", allocatedMb <= resultMb + 10, Command,
            "Counted on the decoding thread. The decoder works in buffers made once when the headers are read; NVorbis, used before, allocated about 330 MB for the same song (a new buffer for every packet and channel).");
    }

    /// <summary>A figure of /proc/self/status in kB.</summary>
    private static long Status(string key)
    {
        // The number is the second space-separated field, as in "VmRSS:   51200 kB", which gives
        // 51200.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return 0;
    }

    private static bool TryResetPeak()
    {
        // Writing 5 sets the peak back to the current resident size; where that is refused, the
        // caller relies on sampling alone.
        try { File.WriteAllText("/proc/self/clear_refs", "5"); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
