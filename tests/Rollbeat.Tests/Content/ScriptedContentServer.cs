using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rollbeat.Tests.Content;

/// <summary>What the scripted server does with one request.</summary>
public abstract record Reply
{
    /// <summary>200 with the whole body.</summary>
    public sealed record Body(byte[] Bytes) : Reply;
    /// <summary>An error status with a short text body.</summary>
    public sealed record Status(int Code) : Reply;
    /// <summary>Announces the whole length, sends the first <paramref name="Sent"/> bytes, then closes the connection.</summary>
    public sealed record CutOff(byte[] Bytes, int Sent) : Reply;
    /// <summary>Announces the whole length, sends the first <paramref name="Sent"/> bytes, then goes quiet until released.</summary>
    public sealed record Stall(byte[] Bytes, int Sent) : Reply;
    /// <summary>A redirect to <paramref name="Location"/>, sent as it stands.</summary>
    public sealed record Redirect(string Location, int Code = 302) : Reply;
    /// <summary>Announces the whole length and sends one byte every <paramref name="Every"/>.</summary>
    public sealed record Drip(byte[] Bytes, TimeSpan Every) : Reply;
}

/// <summary>
/// A real HTTP server on 127.0.0.1 whose answers a test scripts (error status, cut-off body, stall,
/// garbage), and which records the paths it was asked for (the bundle index's apart).
/// </summary>
public sealed class ScriptedContentServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _paths = new();
    private readonly ManualResetEventSlim _release = new(false);

    /// <summary>The reply for a request path; may be changed between requests.</summary>
    public Func<string, Reply> Script = _ => new Reply.Status(404);

    /// <summary>The reply to the game's ask for the bundle index (none, unless a test gives one).</summary>
    public Reply Index = new Reply.Status(404);
    private int _indexRequests;
    public int IndexRequests => Volatile.Read(ref _indexRequests);

    public ScriptedContentServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    public IReadOnlyList<string> Paths => _paths.ToArray();

    /// <summary>Lets stalled replies send the rest of their bodies.</summary>
    public void ReleaseStalls() => _release.Set();

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var s = client.GetStream();
            var buf = new byte[4096];
            int used = 0;
            while (true)
            {
                int n = await s.ReadAsync(buf.AsMemory(used), _stop.Token);
                if (n == 0) return;
                used += n;
                if (buf.AsSpan(0, used).IndexOf("\r\n\r\n"u8) >= 0 || used == buf.Length) break;
            }
            var path = Encoding.ASCII.GetString(buf, 0, used).Split(' ')[1];
            Reply reply;
            if (path == "/index.json") { Interlocked.Increment(ref _indexRequests); reply = Index; }
            else { _paths.Enqueue(path); reply = Script(path); }
            switch (reply)
            {
                case Reply.Body b:
                    await Head(s, 200, b.Bytes.Length);
                    await s.WriteAsync(b.Bytes, _stop.Token);
                    break;
                case Reply.Status st:
                    var text = Encoding.ASCII.GetBytes("no such thing\n");
                    await Head(s, st.Code, text.Length);
                    await s.WriteAsync(text, _stop.Token);
                    break;
                case Reply.CutOff c:
                    await Head(s, 200, c.Bytes.Length);
                    await s.WriteAsync(c.Bytes.AsMemory(0, c.Sent), _stop.Token);
                    break;
                case Reply.Redirect rd:
                    var moved = $"HTTP/1.1 {rd.Code} Moved\r\nLocation: {rd.Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                    await s.WriteAsync(Encoding.ASCII.GetBytes(moved), _stop.Token);
                    break;
                case Reply.Drip d:
                    await Head(s, 200, d.Bytes.Length);
                    for (int i = 0; i < d.Bytes.Length; i++)
                    {
                        await s.WriteAsync(d.Bytes.AsMemory(i, 1), _stop.Token);
                        await s.FlushAsync(_stop.Token);
                        await Task.Delay(d.Every, _stop.Token);
                    }
                    break;
                case Reply.Stall st:
                    await Head(s, 200, st.Bytes.Length);
                    await s.WriteAsync(st.Bytes.AsMemory(0, st.Sent), _stop.Token);
                    await s.FlushAsync(_stop.Token);
                    await Task.Run(() => _release.Wait(_stop.Token));
                    await s.WriteAsync(st.Bytes.AsMemory(st.Sent), _stop.Token);
                    break;
            }
            await s.FlushAsync(_stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private Task Head(NetworkStream s, int code, int length)
    {
        var head = $"HTTP/1.1 {code} X\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        return s.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).AsTask();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
