using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// The content server that ships inside the game: a small HTTP server on 127.0.0.1 (a free port) that
/// serves GET /android/ab_&lt;id&gt;, /win/ab_&lt;id&gt; and /index.json, packing each level's bundle from its sources
/// when it is asked for, into a temporary file sent and deleted at once; the index (every bundle's SHA-256) is
/// kept until a source file changes. Held in memory, every level's song sat there twice over once the index
/// was asked for. Only loopback clients can reach it;
/// only whole-number ids map to folders, so no request can name a file outside the levels folder.
/// </summary>
public sealed class EmbeddedContentServer : IDisposable
{
    private const int MaxHeaderBytes = 8 * 1024;
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, Lazy<Packed?>> _packed = new();
    /// <summary>
    /// Levels packed at once for the index: quick enough (a download waits on it), and few enough that the
    /// checked maps' parse trees (about 4 MB each) are not all alive together and moved into the oldest
    /// generation, where they stay as holes.
    /// </summary>
    private const int IndexPackers = 2;

    /// <summary>A bundle packed into a file, its index entry, the stamp of the sources it was packed from, and whether its map was read through.</summary>
    private sealed record Packed(BundleEntry Entry, string Sources)
    {
        public volatile bool MapChecked;
    }
    private readonly Task _acceptLoop;
    private int _requests;

    public readonly string LevelsRoot;
    public int Port { get; }
    /// <summary>The server's root address, without a trailing slash.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    /// <summary>Requests answered so far (any status).</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    public EmbeddedContentServer(string levelsRoot)
    {
        LevelsRoot = levelsRoot;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>The level of a bundle's path, /android/ab_ID or /win/ab_ID with ID of one to nine digits; else null.</summary>
    internal static int? BundleId(string path)
    {
        string digits = path.StartsWith("/android/ab_", StringComparison.Ordinal) ? path["/android/ab_".Length..]
            : path.StartsWith("/win/ab_", StringComparison.Ordinal) ? path["/win/ab_".Length..] : "";
        if (digits.Length is < 1 or > 9 || !digits.All(char.IsAsciiDigit)) return null;
        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (_stop.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ClientTimeout);
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _requests);
            if (head == null) { await Respond(stream, 400, "Bad Request", null, timeout.Token).ConfigureAwait(false); return; }
            var requestLine = head.Split("\r\n", 2)[0].Split(' ');
            if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            {
                await Respond(stream, 400, "Bad Request", null, timeout.Token).ConfigureAwait(false);
                return;
            }
            bool headOnly = requestLine[0] == "HEAD";
            if (requestLine[0] != "GET" && !headOnly)
            {
                await Respond(stream, 405, "Method Not Allowed", null, timeout.Token).ConfigureAwait(false);
                return;
            }
            var path = requestLine[1].Split('?', 2)[0];
            if (path == "/" + BundleIndex.FileName)
            {
                await Respond(stream, 200, "OK", Index(), timeout.Token, headOnly, "application/json").ConfigureAwait(false);
                return;
            }
            Packed? packed = null;
            int id = BundleId(path) ?? 0;
            if (id > 0) packed = Checked(id, BundleFor(id));
            // Packed again for the download (the same sources give the same bytes as the index names), into a
            // file that is gone once sent.
            var bundle = packed != null ? PackToFile(id) : null;
            if (bundle == null) { await Respond(stream, 404, "Not Found", null, timeout.Token).ConfigureAwait(false); return; }
            await using (bundle) await RespondFile(stream, bundle, timeout.Token, headOnly).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or took too long; nothing to tell it.
        }
    }

    /// <summary>The packed bundle of a downloadable level, or null when its sources are missing or broken; packed again when a source changed.</summary>
    private Packed? BundleFor(int id)
    {
        if (id < BundlePacker.FirstDownloadableLevel) return null;
        var now = Stamp(id);
        if (now == null) { _packed.TryRemove(id, out _); return null; }
        var lazy = _packed.GetOrAdd(id, PackLater);
        if (lazy.Value is { } known && known.Sources != now)
        {
            _packed.TryUpdate(id, PackLater(id), lazy);
            lazy = _packed[id];
        }
        var value = lazy.Value;
        // A level whose sources were broken may be mended later (a designer fixes its map): ask again next time.
        if (value == null) _packed.TryRemove(id, out _);
        return value;
    }

    // Whoever finishes first publishes: an ask never waits on a level being packed ahead at the lowest priority.
    private Lazy<Packed?> PackLater(int id) => new(() => Pack(id), LazyThreadSafetyMode.PublicationOnly);

    private int _packingAhead, _packersLeft;

    /// <summary>
    /// Packs every level for the index ahead of the first ask, on threads of the lowest priority: the game's content
    /// loader asks as the menu first shows, and packing there took two cores for 150-200 ms of the menu's first
    /// frames, beside the software renderer's threads. An ask that comes first packs what is left itself.
    /// </summary>
    /// <param name="nice">the packing threads' priority, 19 the lowest (a test asks for the frame's, 0, so a loaded machine does not starve them)</param>
    public void PackIndexAhead(int nice = 19)
    {
        if (Interlocked.Exchange(ref _packingAhead, 1) != 0) return;
        var ids = new ConcurrentQueue<int>(BundlePacker.FindLevels(LevelsRoot));
        _packersLeft = IndexPackers;
        for (int i = 0; i < IndexPackers; i++)
            new Thread(() => PackAhead(ids, nice)) { IsBackground = true, Name = "index packer", Priority = nice > 0 ? ThreadPriority.Lowest : ThreadPriority.Normal }.Start();
    }

    private void PackAhead(ConcurrentQueue<int> ids, int nice)
    {
        LowPriority.ForThisThread(nice);
        while (!_stop.IsCancellationRequested && ids.TryDequeue(out int id))
        {
            // Only ahead of time: whatever goes wrong here goes wrong again, and is told, when the index is asked for.
            try { BundleFor(id); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Write($"content server: level {id} was not packed ahead ({e.GetType().Name}: {e.Message})"); }
        }
        if (Interlocked.Decrement(ref _packersLeft) == 0 && !_stop.IsCancellationRequested) AskIndexOnce();
    }

    /// <summary>
    /// The first ask of a process loads and compiles the web code at both ends (about 90 ms of CPU on the pool's
    /// threads, in the menu's first frames): once the levels are packed, the index is asked for once ahead, its
    /// answer thrown away.
    /// </summary>
    private void AskIndexOnce()
    {
        var part = Path.Combine(Path.GetTempPath(), $"rollbeat-index-{Guid.NewGuid():N}.part");
        try
        {
            using var ask = Platform.WebRequest.Get(BaseUrl + "/" + BundleIndex.FileName, part, maxBytes: BundleIndex.MaxBytes);
            while (!ask.isDone && !_stop.IsCancellationRequested) Thread.Sleep(10);
        }
        finally
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The bundle about to be downloaded, once its map has been read through (null when it is broken). The index
    /// names bundles packed without that check: reading every level's map for it cost about 5 MB of parse tree a
    /// level on every start, and a broken map fails its download either way.
    /// </summary>
    private Packed? Checked(int id, Packed? packed)
    {
        if (packed == null || packed.MapChecked) return packed;
        try
        {
            BundlePacker.CheckMap(LevelsRoot, id);
            packed.MapChecked = true;
            return packed;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Write($"content server: level {id} cannot be served: {e.Message}");
            return null;
        }
    }

    private Packed? Pack(int id)
    {
        // Stamped before packing: a source changed meanwhile is packed again next time.
        var sources = Stamp(id);
        if (sources == null) return null;
        using var f = PackToFile(id);
        if (f == null) return null;
        return new Packed(new BundleEntry(1, Sha256.HexOf(f), f.Length), sources);
    }

    /// <summary>
    /// Level <paramref name="id"/>'s bundle packed into a temporary file, read from its start and deleted when
    /// closed (a bundle is never held whole in memory, nor kept on disk); null when its sources are broken.
    /// </summary>
    private FileStream? PackToFile(int id)
    {
        FileStream? f = null;
        try
        {
            var path = Path.Combine(Path.GetTempPath(), $"rollbeat-bundle-{Guid.NewGuid():N}.tmp");
            f = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Delete, 1 << 16, FileOptions.DeleteOnClose);
            // Its name goes at once (the open file lives on until closed), so a process ended mid-way leaves nothing.
            File.Delete(path);
            BundlePacker.PackTo(f, LevelsRoot, id, checkMap: false);
            f.Position = 0;
            return f;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            f?.Dispose();
            Log.Write($"content server: level {id} cannot be served: {e.Message}");
            return null;
        }
    }

    /// <summary>The size and time of a level's map and song files, or null when either is missing.</summary>
    private string? Stamp(int id)
    {
        var dir = Path.Combine(LevelsRoot, id.ToString(CultureInfo.InvariantCulture));
        var map = new FileInfo(Path.Combine(dir, ContentBundle.MapEntryName(id)));
        var song = new FileInfo(Path.Combine(dir, ContentBundle.SongEntryName(id)));
        if (!map.Exists || !song.Exists) return null;
        return string.Create(CultureInfo.InvariantCulture, $"{map.Length}:{map.LastWriteTimeUtc.Ticks}:{song.Length}:{song.LastWriteTimeUtc.Ticks}");
    }

    /// <summary>The index of the levels the sources hold now (a level added or changed since shows at once).</summary>
    private byte[] Index()
    {
        // Packed side by side: the first ask packs every level, and a download may be waiting on it.
        var entries = new ConcurrentDictionary<int, BundleEntry>();
        Parallel.ForEach(BundlePacker.FindLevels(LevelsRoot), new ParallelOptions { MaxDegreeOfParallelism = IndexPackers }, id =>
        {
            if (BundleFor(id) is { } packed) entries[id] = packed.Entry;
        });
        return new BundleIndex(entries.ToDictionary()).Write();
    }

    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxHeaderBytes];
        int used = 0;
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used), ct).ConfigureAwait(false);
            if (n == 0) return null;
            used += n;
            var end = buffer.AsSpan(0, used).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    private static async Task Respond(NetworkStream stream, int code, string reason, byte[]? body, CancellationToken ct, bool headOnly = false, string? contentType = null)
    {
        var payload = body ?? Encoding.ASCII.GetBytes(reason + "\n");
        var type = body == null ? "text/plain" : contentType ?? "application/octet-stream";
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: {type}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(payload, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    private static async Task RespondFile(NetworkStream stream, FileStream body, CancellationToken ct, bool headOnly)
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        if (!headOnly) await body.CopyToAsync(stream, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
    }
}
