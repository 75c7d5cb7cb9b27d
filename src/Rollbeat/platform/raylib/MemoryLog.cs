/*
 * Samples the process's memory on a background thread into a text file, while a nested event
 * listener tallies garbage-collector events in memory as they arrive. The two halves share no
 * state until Dispose, which stops and joins the sampling thread, writes one last row itself, then
 * appends the listener's report. That order keeps the writer in the hands of one thread at a time,
 * so it needs no lock. The listener's tallies are filled by whichever threads deliver the events,
 * so they are guarded by a lock on its dictionary.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// For the memory benchmark (ROLLBEAT_MEMORY_LOG=FILE): twice a second, where the process's resident memory
/// is (the managed heap by generation, the C heap, the rest), and at the end the large arrays allocated, by
/// type, as the runtime's allocation ticks count them. Written from a thread of its own; the frame never waits.
/// </summary>
internal sealed partial class MemoryLog : IDisposable
{
    private readonly StreamWriter _out;
    private readonly Thread _thread;
    private readonly AllocationCounter _allocations = new();
    private readonly DateTime _start = DateTime.UtcNow;
    /// <summary>
    /// Set by the disposing thread and read by the sampling loop; volatile so that the loop sees
    /// the change.
    /// </summary>
    private volatile bool _stop;

    /// <summary>
    /// An unset or empty variable gives null, so neither the thread nor the listener exists in an
    /// ordinary run.
    /// </summary>
    public static MemoryLog? FromEnvironment() =>
        Environment.GetEnvironmentVariable("ROLLBEAT_MEMORY_LOG") is { Length: > 0 } path ? new MemoryLog(path) : null;

    private MemoryLog(string path)
    {
        // Flushed on each write, so the rows so far are in the file even if the process ends
        // without Dispose.
        _out = new StreamWriter(path) { AutoFlush = true };
        foreach (var (k, v) in GC.GetConfigurationVariables().OrderBy(kv => kv.Key)) _out.WriteLine($"# gc {k}={v}");
        _out.WriteLine("# s rss_mb gc_committed_mb gc_heap_mb gen0 gen1 gen2 loh poh frag_mb gcs(0/1/2) c_heap_used_mb c_heap_mapped_mb c_heap_free_mb");
        // Started last, once the header lines are out. As a background thread it cannot keep the
        // process alive.
        _thread = new Thread(Run) { IsBackground = true, Name = "memory-log" };
        _thread.Start();
    }

    private void Run()
    {
        // The flag is looked at once per round, so Dispose can wait in Join for up to about half a
        // second of sleep.
        while (!_stop)
        {
            Write();
            Thread.Sleep(500);
        }
    }

    private void Write()
    {
        // Invariant culture keeps the decimal separator a point: 1572864 bytes gives "1.5".
        static string Mb(double bytes) => (bytes / 1048576).ToString("0.0", CultureInfo.InvariantCulture);
        // Describes the heap as the latest collection left it, so these columns stand still
        // between collections while the resident size is read afresh for each row.
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var gens = info.GenerationInfo.ToArray();
        // Indexes 3 and 4 are the large-object and pinned-object heaps. A missing generation gives
        // "-", so the columns after it keep their places.
        string Gen(int i) => i < gens.Length ? Mb(gens[i].SizeAfterBytes) : "-";
        var c = CHeap();
        _out.WriteLine(string.Join(' ',
            ((DateTime.UtcNow - _start).TotalSeconds).ToString("0.0", CultureInfo.InvariantCulture),
            Mb(ResidentBytes()), Mb(info.TotalCommittedBytes), Mb(info.HeapSizeBytes),
            Gen(0), Gen(1), Gen(2), Gen(3), Gen(4), Mb(info.FragmentedBytes),
            $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}",
            Mb(c.Used), Mb(c.Mapped), Mb(c.Free)));
    }

    private static long ResidentBytes()
    {
        try
        {
            // The kernel gives this value in kB: "VmRSS: 2048 kB" splits into three parts, and the
            // second times 1024 is 2097152 bytes. Where the file does not exist the result is 0.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Mirrors the C struct, which is returned by value: ten size_t fields whose order and width
    /// must stay as they are, including those not read here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>The C heap: bytes in use, bytes in blocks mapped on their own, bytes free in the arenas.</summary>
    private static (double Used, double Mapped, double Free) CHeap()
    {
        try
        {
            var m = MallInfo();
            // Blocks mapped on their own are not part of Uordblks, so they are added to the first
            // figure and also given alone. With 10 MB used in the arenas and 20 MB mapped, the row
            // shows 30 and 20.
            return ((double)m.Uordblks + m.Hblkhd, m.Hblkhd, m.Fordblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (0, 0, 0); }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        Write();
        foreach (var line in _allocations.Report()) _out.WriteLine(line);
        _allocations.Dispose();
        _out.Dispose();
    }

    /// <summary>
    /// The runtime's allocation ticks (one about every 100 KB allocated): kept by kind and type, so the large
    /// arrays' types show what fills the large-object heap between collections. Also each collection's pause
    /// (the threads stopped until they run again), by the generation it collected.
    /// </summary>
    private sealed class AllocationCounter : EventListener
    {
        /// <summary>
        /// Also the lock for the other mutable fields of this class.
        /// </summary>
        private readonly Dictionary<(int Kind, string Type), (long Ticks, long Bytes)> _byType = new();
        private readonly (int Count, double TotalMs, double LongestMs)[] _pauses = new (int, double, double)[3];
        private readonly List<string> _each = new();
        /// <summary>
        /// In UTC like the events' time stamps, so the two can be subtracted.
        /// </summary>
        private readonly DateTime _start = DateTime.UtcNow;
        private DateTime _stopped;
        private int _depth;

        /// <summary>
        /// The base constructor calls this for sources that already exist; the field initializers
        /// have run by then.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
        }

        /// <summary>
        /// A pause is pieced together from three events: suspend begin stores the time, GC start
        /// the generation, restart end computes the length and files it. Names are matched by
        /// prefix because the runtime adds version suffixes such as "_V1".
        /// </summary>
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCSuspendEEBegin") == true) { lock (_byType) _stopped = e.TimeStamp; return; }
            if (e.EventName?.StartsWith("GCStart") == true && e.Payload != null && e.PayloadNames != null)
            {
                // Clamped so that it can index the three entries of _pauses.
                lock (_byType) _depth = Math.Clamp(Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Depth")]), 0, 2);
                return;
            }
            if (e.EventName?.StartsWith("GCRestartEEEnd") == true)
            {
                lock (_byType)
                {
                    // The default time means no suspension was seen to begin, as when listening
                    // starts in the middle of one, so there is no length to compute.
                    if (_stopped == default) return;
                    double ms = (e.TimeStamp - _stopped).TotalMilliseconds;
                    var p = _pauses[_depth];
                    _pauses[_depth] = (p.Count + 1, p.TotalMs + ms, Math.Max(p.LongestMs, ms));
                    _each.Add(FormattableString.Invariant($"# collection at {(_stopped - _start).TotalSeconds:0.00} s: generation {_depth}, paused {ms:0.0} ms"));
                    _stopped = default;
                }
                return;
            }
            if (e.EventName?.StartsWith("GCAllocationTick") != true || e.Payload == null || e.PayloadNames == null) return;
            int kind = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("AllocationKind")]);
            string type = e.Payload[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            long amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")]);
            lock (_byType)
            {
                // A new key leaves t at zeros, so its first tick is stored as (1, amount).
                _byType.TryGetValue((kind, type), out var t);
                _byType[(kind, type)] = (t.Ticks + 1, t.Bytes + amount);
            }
        }

        public IEnumerable<string> Report()
        {
            // ToList runs the lazy queries inside the lock; events can still arrive, as Dispose
            // asks for the report before it disposes the listener.
            lock (_byType)
                return _each.Concat(_pauses.Select((p, gen) => FormattableString.Invariant($"# collections of generation {gen}: {p.Count}, paused {p.TotalMs:0.0} ms in all, longest {p.LongestMs:0.0} ms")))
                    .Concat(_byType.OrderByDescending(kv => kv.Value.Bytes).Take(40)
                        .Select(kv => $"# allocated {(kv.Key.Kind switch { 0 => "small", 1 => "large", _ => "pinned" })} {kv.Key.Type}: {kv.Value.Bytes / 1048576.0:0.0} MB in {kv.Value.Ticks} ticks"))
                    .ToList();
        }
    }
}
