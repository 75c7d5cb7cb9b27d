using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// The content server that ships inside the game: a small HTTP server on 127.0.0.1 (a free port) that
/// serves GET /android/ab_&lt;id&gt;, /win/ab_&lt;id&gt; and /index.json, packing each level's bundle from its sources
/// when it is asked for. Only the index's entry of each bundle is kept (its size and SHA-256, until a source
/// file changes), not the bundle: a bundle is downloaded once and cached by the game, and keeping every
/// level's song twice over in memory cost more than packing one again. Only loopback clients can reach it;
/// only whole-number ids map to folders, so no request can name a file outside the levels folder.
/// </summary>
public sealed partial class EmbeddedContentServer : IDisposable
{
    private const int MaxHeaderBytes = 8 * 1024;
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, Lazy<(BundleEntry Entry, string Sources)?>> _entries = new();
    /// <summary>Bundles packed lately, kept only while nothing else wants the memory (the index packs a bundle just before it is downloaded).</summary>
    private readonly ConcurrentDictionary<int, WeakReference<byte[]>> _recent = new();
    /// <summary>Levels packed at once for the index: enough to be quick, few enough that their songs are not all in memory together.</summary>
    private const int IndexPackers = 2;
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

    [GeneratedRegex(@"^/(android|win)/ab_([0-9]{1,9})$")]
    private static partial Regex BundlePath();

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
            var m = BundlePath().Match(path);
            byte[]? bundle = null;
            if (m.Success && int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                bundle = BundleFor(id);
            if (bundle == null) { await Respond(stream, 404, "Not Found", null, timeout.Token).ConfigureAwait(false); return; }
            await Respond(stream, 200, "OK", bundle, timeout.Token, headOnly).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or took too long; nothing to tell it.
        }
    }

    /// <summary>The packed bundle of a downloadable level, or null when its sources are missing or broken.</summary>
    private byte[]? BundleFor(int id)
    {
        if (id < BundlePacker.FirstDownloadableLevel) return null;
        if (_recent.TryRemove(id, out var weak) && weak.TryGetTarget(out var kept) && Stamp(id) is { } now
            && _entries.TryGetValue(id, out var known) && known.IsValueCreated && known.Value?.Sources == now)
            return kept;
        return Pack(id)?.Bundle;
    }

    private (byte[] Bundle, string Sources)? Pack(int id)
    {
        try
        {
            // Stamped before packing: a source changed meanwhile is packed again next time.
            var sources = Stamp(id);
            if (sources == null) return null;
            return (BundlePacker.Pack(LevelsRoot, id), sources);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Write($"content server: level {id} cannot be served: {e.Message}");
            return null;
        }
    }

    /// <summary>The index's entry of a level's bundle, packed again only when one of its source files changed.</summary>
    private BundleEntry? EntryFor(int id)
    {
        var now = Stamp(id);
        if (now == null) { _entries.TryRemove(id, out _); return null; }
        var lazy = _entries.GetOrAdd(id, NewEntry);
        if (lazy.Value is { } known && known.Sources != now)
        {
            _entries.TryUpdate(id, NewEntry(id), lazy);
            lazy = _entries[id];
        }
        var value = lazy.Value;
        // A level whose sources were broken may be mended later (a designer fixes its map): ask again next time.
        if (value == null) _entries.TryRemove(id, out _);
        return value?.Entry;
    }

    private Lazy<(BundleEntry Entry, string Sources)?> NewEntry(int id) => new(() =>
    {
        if (Pack(id) is not { } packed) return null;
        _recent[id] = new WeakReference<byte[]>(packed.Bundle);
        return (BundleIndex.Next(null, packed.Bundle), packed.Sources);
    });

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
        var entries = BundlePacker.FindLevels(LevelsRoot)
            .AsParallel().WithDegreeOfParallelism(IndexPackers)
            .Select(id => (id, entry: EntryFor(id)))
            .Where(b => b.entry != null)
            .ToDictionary(b => b.id, b => b.entry!);
        return new BundleIndex(entries).Write();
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

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
    }
}
