using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Rollbeat.Content;
using Rollbeat.Platform;

namespace Rollbeat.Bench;

/// <summary>
/// How long a map file takes to read as the game reads it (bytes to a map template), for maps written on
/// one line (the hardest case for line and column bookkeeping): 0.8 MB and 8 MB made of the shipped rows,
/// and a 63 MB one that the size limit must refuse before reading. Each figure is the best of five reads
/// after a first one (also shown): on a shared machine the best is the least disturbed.
/// </summary>
public static class MapReadBench
{
    /// <summary>A one-line map of about <paramref name="bytes"/> bytes: the rows of shipped map 4 over and over.</summary>
    public static byte[] OneLineMap(long bytes)
    {
        var source = MapFile.ReadFile(Path.Combine(AppContext.BaseDirectory, "assets", "Map", "map_4.json"));
        var rows = source.children.ToList();
        var pretty = Encoding.UTF8.GetBytes(MapFile.Write(source));
        double perRow = Compact(pretty).Length / (double)rows.Count;
        int want = (int)Math.Max(1, bytes / perRow);
        var map = new Node(source.name);
        for (int i = 0; i < want; i++) World.CopyDetached(rows[i % rows.Count]).SetParent(map);
        return Compact(Encoding.UTF8.GetBytes(MapFile.Write(map)));
    }

    private static byte[] Compact(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false })) doc.WriteTo(w);
        return ms.ToArray();
    }

    /// <summary>The first read (what a player meets on opening a level) and the best of five after it, with what the best one allocated.</summary>
    private static (double first, double best, long allocated) Time(Action read)
    {
        var sw = Stopwatch.StartNew();
        read();
        double first = sw.Elapsed.TotalSeconds, best = double.MaxValue;
        long allocated = 0;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            read();
            double t = sw.Elapsed.TotalSeconds;
            if (t < best) { best = t; allocated = GC.GetAllocatedBytesForCurrentThread() - before; }
        }
        return (first, best, allocated);
    }

    public static IEnumerable<Figure> Run()
    {
        Log.Echo = false;
        const string command = "dotnet run -c Release --project bench/Rollbeat.Bench -- maps";
        var small = OneLineMap(800_000);
        var (_, parse, _) = Time(() => MapJson.Parse(small, int.MaxValue, int.MaxValue));
        var (fs, ts, _) = Time(() => MapFile.Read(small));
        yield return new Figure($"map read, {small.Length / 1e6:0.0} MB on one line", $"{ts * 1000:0.0} ms (first read {fs * 1000:0} ms; the JSON alone {parse * 1000:0.0} ms)", "under 50 ms", ts < 0.05, command);

        var large = OneLineMap(8_000_000);
        var (fl, tl, al) = Time(() => MapFile.Read(large));
        yield return new Figure($"map read, {large.Length / 1e6:0.0} MB on one line", $"{tl * 1000:0} ms (first read {fl * 1000:0} ms), {al / 1e6:0} MB allocated", "under 500 ms", tl < 0.5, command);

        var huge = new byte[63 * 1024 * 1024];
        Array.Fill(huge, (byte)' ');
        string refusal = "";
        var (_, th, ah) = Time(() =>
        {
            try { MapFile.Read(huge); }
            catch (InvalidDataException e) { refusal = e.Message; }
        });
        bool refused = refusal.Contains("more than the", StringComparison.Ordinal);
        yield return new Figure("map of 63 MB refused by the size limit", $"{th * 1000:0.00} ms, {ah / 1e3:0} KB allocated{(refused ? "" : " (NOT refused)")}", "refused in under 1 ms", refused && th < 0.001, command);
    }
}
