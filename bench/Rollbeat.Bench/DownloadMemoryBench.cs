using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rollbeat.Platform;
using WebRequest = Rollbeat.Platform.WebRequest;

namespace Rollbeat.Bench;

/// <summary>
/// Memory while a level downloads: the body goes to disk as it arrives, so the game's memory must not
/// grow with the size of the bundle. A loopback server streams a 5 MB and a 50 MB body; the peak rise
/// of the managed heap during each download is compared.
/// </summary>
public static class DownloadMemoryBench
{
    public static Figure Run()
    {
        Log.Echo = false;
        var dir = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        try
        {
            Download(dir, 1 << 20); // warm-up: JIT, sockets, HTTP handler
            long small = Download(dir, 5L << 20);
            long large = Download(dir, 50L << 20);
            bool met = large < 8L << 20 && large < small + (4L << 20);
            return new Figure(
                "Managed memory rise while downloading a 50 MB bundle",
                $"{large / 1048576.0:0.0} MB (5 MB bundle: {small / 1048576.0:0.0} MB)",
                "under 8 MB, and not growing with the bundle",
                met,
                "dotnet run -c Release --project bench/Rollbeat.Bench -- download",
                "peak of GC.GetTotalMemory sampled every 2 ms during the download, over the level before it");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Downloads a body of <paramref name="size"/> bytes; returns the peak rise of the managed heap.</summary>
    private static long Download(string dir, long size)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(() => Serve(listener, size));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long baseline = GC.GetTotalMemory(true);
        long peak = baseline;
        var target = Path.Combine(dir, "bundle.part");
        using (var r = WebRequest.Get($"http://127.0.0.1:{port}/win/ab_7", target))
        {
            var limit = Stopwatch.StartNew();
            while (!r.isDone && limit.Elapsed < TimeSpan.FromMinutes(2))
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false));
                Thread.Sleep(2);
            }
            if (!r.succeeded) throw new InvalidOperationException($"download failed: {r.error}");
            if (new FileInfo(target).Length != size) throw new InvalidOperationException("download incomplete");
        }
        serving.Wait();
        File.Delete(target);
        return peak - baseline;
    }

    private static void Serve(TcpListener listener, long size)
    {
        using var client = listener.AcceptTcpClient();
        var s = client.GetStream();
        var head = new byte[4096];
        int used = 0;
        while (used < head.Length)
        {
            int n = s.Read(head, used, head.Length - used);
            if (n == 0) return;
            used += n;
            if (head.AsSpan(0, used).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        s.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\nConnection: close\r\n\r\n"));
        var chunk = new byte[64 * 1024];
        new Random(7).NextBytes(chunk);
        for (long sent = 0; sent < size; sent += chunk.Length)
            s.Write(chunk, 0, (int)Math.Min(chunk.Length, size - sent));
    }
}
