using System.Runtime;

namespace Rollbeat.Platform;

/// <summary>
/// Gives the managed heap's garbage back to the system as a level begins. Opening a level leaves tens of
/// MB of dead objects behind (its map read and checked, the content server's index, the song read in), and
/// play itself allocates so little that no collection comes along to free them for the rest of the song.
/// One full, compacting collection returns them (the live heap is under 10 MB): under the loading cover, in a
/// frame whose picture is kept on screen, or else on play's first frame.
/// </summary>
public sealed class ManagedHeap
{
    /// <summary>Tidied only when the heap holds this much more than after the last tidy: a level opened from the pause menu again costs nothing.</summary>
    public const long WorthTidying = 16L * 1024 * 1024;

    /// <summary>
    /// The same under a cover whose shown picture is kept, where a tidy is never seen: a level's reading
    /// leaves its garbage (the map's parse tree) after the cover's first tidy, and it goes too.
    /// </summary>
    public const long WorthTidyingUnseen = 4L * 1024 * 1024;

    private long _afterLastTidy;

    /// <summary>
    /// Collects and compacts everything, large objects too, and hands the freed memory back, when it is worth it; true when it did.
    /// The collector's committed figure is that of its last collection, which may come long after the level was read:
    /// the heap's size as it is now (dead objects included) counts too, so the tidy can run as soon as the garbage is there.
    /// </summary>
    public bool TidyIfWorthIt(long worth = WorthTidying)
    {
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (Math.Max(committed, GC.GetTotalMemory(forceFullCollection: false)) < _afterLastTidy + worth) return false;
        var paused = GC.GetTotalPauseDuration();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        _afterLastTidy = after;
        Log.Write($"memory: managed heap tidied, {committed / 1048576.0:0.0} MB committed -> {after / 1048576.0:0.0} MB ({(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.0} ms)");
        return true;
    }
}
