using System.Diagnostics.Tracing;
using System.Globalization;

namespace Rollbeat.Platform;

/// <summary>
/// The runtime's allocation samples (one every ~100 KB a thread allocates, with the type of the object that
/// crossed the mark), added up by type while <see cref="Counting"/> is set: where play's garbage comes from.
/// Only for the benchmarks; listening costs a little on every sample.
/// </summary>
public sealed class AllocationSamples : EventListener
{
    public volatile bool Counting;
    private readonly Dictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC events at verbose level carry the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
        int t = e.PayloadNames.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (t < 0) return;
        string type = e.Payload[t] as string ?? "?";
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>The <paramref name="n"/> types sampled most, with their sampled bytes, most first.</summary>
    public string Top(int n)
    {
        lock (_bytes)
            return _bytes.Count == 0 ? "none sampled"
                : string.Join(", ", _bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => $"{kv.Key} {kv.Value / 1024} KB"));
    }
}
