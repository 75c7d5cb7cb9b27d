namespace Rollbeat.Platform;

/// <summary>How long a download may take: to connect, in all, and without receiving a byte.</summary>
public sealed record WebRequestTimeouts(TimeSpan Connect, TimeSpan Total, TimeSpan Stall)
{
    public static readonly WebRequestTimeouts Default = new(TimeSpan.FromSeconds(10), TimeSpan.FromMinutes(10), TimeSpan.FromSeconds(20));
}

/// <summary>
/// One HTTP GET whose body is streamed to a file on a background task. The game polls it once per
/// frame: <see cref="downloadProgress"/> (0..1), <see cref="isDone"/>, <see cref="error"/> and
/// <see cref="responseCode"/>. The file is complete when the request is done without an error (the
/// body matched its Content-Length when one was given); otherwise no file is left behind. Every
/// request has a connect, a total and a stall timeout. Dispose cancels a running download.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>A body larger than this is refused (a bundle never comes near it).</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    public readonly string url;
    public readonly string destinationPath;
    private readonly WebRequestTimeouts _timeouts;
    private readonly long _maxBytes;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _task;

    private long _received;
    private long _length = -1;
    private long _code;
    private string? _error;
    private volatile bool _httpError;
    private volatile int _state; // 0 running, 1 done, 2 failed
    private bool _disposed;

    private WebRequest(string url, string destinationPath, WebRequestTimeouts timeouts, long maxBytes)
    {
        this.url = url;
        this.destinationPath = destinationPath;
        _timeouts = timeouts;
        _maxBytes = maxBytes;
        _task = Task.Run(RunAsync);
    }

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="destinationPath"/> (created or replaced).</summary>
    public static WebRequest Get(string url, string destinationPath, WebRequestTimeouts? timeouts = null, long maxBytes = DefaultMaxBytes) =>
        new(url, destinationPath, timeouts ?? WebRequestTimeouts.Default, maxBytes);

    public bool isDone => _state != 0;
    public bool succeeded => _state == 1;
    /// <summary>Why the request failed (network, HTTP status, timeout, cut-off body), or null.</summary>
    public string? error => _state == 2 ? Volatile.Read(ref _error) : null;
    /// <summary>True when the server answered with an error status (as opposed to a network failure).</summary>
    public bool isHttpError => _state == 2 && _httpError;
    public long responseCode => Interlocked.Read(ref _code);
    public long downloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Share of the body received, 0..1; stays 0 until done when the server gives no length.</summary>
    public float downloadProgress
    {
        get
        {
            if (_state == 1) return 1f;
            long len = Interlocked.Read(ref _length);
            if (len <= 0) return 0f;
            return (float)Math.Clamp(Interlocked.Read(ref _received) / (double)len, 0, 1);
        }
    }

    private async Task RunAsync()
    {
        using var total = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        total.CancelAfter(_timeouts.Total);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        bool fileStarted = false;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                Fail($"not a web address: {url}");
                return;
            }
            using var handler = new SocketsHttpHandler
            {
                ConnectTimeout = _timeouts.Connect,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = 5,
                UseProxy = !uri.IsLoopback,
            };
            using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            stall.CancelAfter(_timeouts.Stall + _timeouts.Connect);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _code, (long)response.StatusCode);
            if (!response.IsSuccessStatusCode)
            {
                _httpError = true;
                Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > _maxBytes) { Fail($"the download is too large ({length} bytes)"); return; }
            if (length != null) Interlocked.Exchange(ref _length, length.Value);

            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            await using (var file = new FileStream(destinationPath, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                fileStarted = true;
                var buffer = new byte[81920];
                while (true)
                {
                    stall.CancelAfter(_timeouts.Stall);
                    int n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    long got = Interlocked.Add(ref _received, n);
                    if (got > _maxBytes || (length != null && got > length)) { Fail("the server sent more than it announced"); return; }
                    await file.WriteAsync(buffer.AsMemory(0, n), total.Token).ConfigureAwait(false);
                }
                await file.FlushAsync(total.Token).ConfigureAwait(false);
            }
            long received = Interlocked.Read(ref _received);
            if (length != null && received != length) { Fail($"the download was cut off ({received} of {length} bytes)"); return; }
            _state = 1;
        }
        catch (OperationCanceledException)
        {
            if (_cancel.IsCancellationRequested) Fail("cancelled");
            else if (total.IsCancellationRequested) Fail($"timed out after {_timeouts.Total.TotalSeconds:0.#} s");
            else Fail($"the server stopped answering (nothing for {_timeouts.Stall.TotalSeconds:0.#} s)");
        }
        catch (Exception e) when (e is HttpRequestException or IOException && fileStarted)
        {
            long len = Interlocked.Read(ref _length);
            Fail($"the download was cut off ({Interlocked.Read(ref _received)} of {(len < 0 ? "?" : len)} bytes): {e.Message}");
        }
        catch (HttpRequestException e)
        {
            Fail(e.InnerException is IOException io ? $"connection lost: {io.Message}" : $"network error: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot write the download: {e.Message}");
        }
        finally
        {
            if (_state != 1 && fileStarted) TryDelete(destinationPath);
        }
    }

    private void Fail(string message)
    {
        if (_state != 0) return;
        Volatile.Write(ref _error, message);
        _state = 2;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        // Cancelled work ends at its next await; waiting briefly lets it remove its partial file.
        try { _task.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        if (_task.IsCompleted) _cancel.Dispose();
    }

    public override string ToString() => $"WebRequest({url}, {(isDone ? error ?? "done" : "running")})";
}
