namespace Rollbeat.Platform;

/// <summary>
/// How long a download may take: to connect, in all, and without receiving a byte; and the slowest
/// pace it may keep: less than <see cref="MinBytesPerSecond"/> over any <see cref="RateWindow"/> is a stall.
/// </summary>
public sealed record WebRequestTimeouts(TimeSpan Connect, TimeSpan Total, TimeSpan Stall)
{
    public static readonly WebRequestTimeouts Default = new(TimeSpan.FromSeconds(10), TimeSpan.FromMinutes(10), TimeSpan.FromSeconds(20));

    public long MinBytesPerSecond { get; init; } = 8 * 1024;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>Where a download may be sent on: at most <see cref="Max"/> redirects, each to http or https on the first address's host or one of <see cref="OtherHosts"/>.</summary>
public sealed record WebRedirects(int Max, IReadOnlyList<string> OtherHosts)
{
    public static readonly WebRedirects SameHost = new(5, Array.Empty<string>());
}

/// <summary>How a request ended, in the terms the game explains to a player.</summary>
public enum WebFailure { None, Network, Http, Timeout, TooSlow, Cancelled, CutOff, Refused, DiskFull, CannotWrite }

public sealed class WebRequest : IDisposable
{
    /// <summary>A body larger than this is refused (a bundle never comes near it).</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    public readonly string url;
    public readonly string destinationPath;
    private readonly WebRequestTimeouts _timeouts;
    private readonly WebRedirects _redirects;
    private readonly long _maxBytes;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _task;

    private long _received;
    private long _length = -1;
    private long _code;
    private string? _error;
    private WebFailure _failure;
    private int _ending; // set once by whichever end comes first
    private volatile int _outcome = 2;
    private volatile bool _fileMade; // only a file this request made is removed when it fails
    private volatile int _state; // 0 running, 1 done, 2 failed
    private bool _disposed;

    private WebRequest(string url, string destinationPath, WebRequestTimeouts timeouts, long maxBytes, WebRedirects redirects)
    {
        this.url = url;
        this.destinationPath = destinationPath;
        _timeouts = timeouts;
        _maxBytes = maxBytes;
        _redirects = redirects;
        _task = Task.Run(RunGuarded);
    }

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="destinationPath"/> (created or replaced).</summary>
    public static WebRequest Get(string url, string destinationPath, WebRequestTimeouts? timeouts = null, long maxBytes = DefaultMaxBytes, WebRedirects? redirects = null) =>
        new(url, destinationPath, timeouts ?? WebRequestTimeouts.Default, maxBytes, redirects ?? WebRedirects.SameHost);

    public bool isDone => _state != 0;
    public bool succeeded => _state == 1;
    /// <summary>Why the request failed (network, HTTP status, timeout, cut-off body, a refused redirect, the disk), or null.</summary>
    public string? error => _state == 2 ? Volatile.Read(ref _error) : null;
    /// <summary>What kind of end a failed request had; <see cref="WebFailure.None"/> while running or after success.</summary>
    public WebFailure failure => _state == 2 ? _failure : WebFailure.None;
    /// <summary>True when the server answered with an error status (as opposed to a network failure).</summary>
    public bool isHttpError => failure == WebFailure.Http;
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

    /// <summary>Whatever happens inside, the request ends: no fault is left in the task for nobody to see.</summary>
    private async Task RunGuarded()
    {
        try { await RunAsync().ConfigureAwait(false); }
        catch (Exception e) { Fail(WebFailure.Network, $"the download failed ({e.GetType().Name}: {e.Message})"); }
        finally
        {
            Fail(WebFailure.Network, "the download ended without an answer");
            // The outcome is told only once a failed body is gone, so no one sees a done request beside its file.
            if (_outcome != 1 && _fileMade) TryDelete(destinationPath);
            _state = _outcome;
        }
    }

    private async Task RunAsync()
    {
        using var total = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        total.CancelAfter(_timeouts.Total);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        bool bodyStarted = false;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                Fail(WebFailure.Refused, $"not a web address: {url}");
                return;
            }
            using var handler = new SocketsHttpHandler
            {
                ConnectTimeout = _timeouts.Connect,
                // Redirects are followed here, one by one, so that each new address is checked first.
                AllowAutoRedirect = false,
                UseProxy = !uri.IsLoopback,
            };
            using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            stall.CancelAfter(_timeouts.Stall + _timeouts.Connect);
            var response = await FollowRedirects(client, uri, stall.Token).ConfigureAwait(false);
            if (response == null) return;
            using var _ = response;
            Interlocked.Exchange(ref _code, (long)response.StatusCode);
            if (!response.IsSuccessStatusCode)
            {
                Fail(WebFailure.Http, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > _maxBytes) { Fail(WebFailure.Refused, $"the download is too large ({length} bytes)"); return; }
            if (length != null) Interlocked.Exchange(ref _length, length.Value);

            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            FileStream file;
            try { file = new FileStream(destinationPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, useAsync: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FailWrite(e); return; }
            _fileMade = true;
            await using (file)
            {
                bodyStarted = true;
                var buffer = new byte[81920];
                var pace = System.Diagnostics.Stopwatch.StartNew();
                long paceFrom = 0;
                while (true)
                {
                    stall.CancelAfter(_timeouts.Stall);
                    int n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    long got = Interlocked.Add(ref _received, n);
                    if (got > _maxBytes || (length != null && got > length)) { Fail(WebFailure.Refused, "the server sent more than it announced"); return; }
                    try { await file.WriteAsync(buffer.AsMemory(0, n), total.Token).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FailWrite(e); return; }
                    // A trickle is no better than silence: judge the pace over each window.
                    if (pace.Elapsed >= _timeouts.RateWindow)
                    {
                        if (got - paceFrom < _timeouts.MinBytesPerSecond * _timeouts.RateWindow.TotalSeconds)
                        {
                            Fail(WebFailure.TooSlow, $"the server is sending too slowly ({(got - paceFrom) / pace.Elapsed.TotalSeconds:0} bytes a second)");
                            return;
                        }
                        paceFrom = got;
                        pace.Restart();
                    }
                }
                try { await file.FlushAsync(total.Token).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FailWrite(e); return; }
            }
            long received = Interlocked.Read(ref _received);
            if (length != null && received != length) { Fail(WebFailure.CutOff, $"the download was cut off ({received} of {length} bytes)"); return; }
            End(1, WebFailure.None, null);
        }
        catch (OperationCanceledException)
        {
            if (_cancel.IsCancellationRequested) Fail(WebFailure.Cancelled, "cancelled");
            else if (total.IsCancellationRequested) Fail(WebFailure.Timeout, $"timed out after {_timeouts.Total.TotalSeconds:0.#} s");
            else Fail(WebFailure.Timeout, $"the server stopped answering (nothing for {_timeouts.Stall.TotalSeconds:0.#} s)");
        }
        catch (Exception e) when (e is HttpRequestException or IOException && bodyStarted)
        {
            long len = Interlocked.Read(ref _length);
            Fail(WebFailure.CutOff, $"the download was cut off ({Interlocked.Read(ref _received)} of {(len < 0 ? "?" : len)} bytes): {e.Message}");
        }
        catch (HttpRequestException e)
        {
            Fail(WebFailure.Network, e.InnerException is IOException io ? $"connection lost: {io.Message}" : $"network error: {e.Message}");
        }
    }

    /// <summary>Sends the request and follows redirects that keep to the rules; null when the request has already failed.</summary>
    private async Task<HttpResponseMessage?> FollowRedirects(HttpClient client, Uri first, CancellationToken token)
    {
        var at = first;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, at);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308)) return response;
            var location = response.Headers.Location;
            response.Dispose();
            string? refused = null;
            Uri? next = null;
            if (location == null) refused = "a redirect without an address";
            else if (hop >= _redirects.Max) refused = $"more than {_redirects.Max} redirects";
            else if (!Uri.TryCreate(at, location, out next) || !next.IsAbsoluteUri) refused = $"a redirect to an unusable address ({location.OriginalString})";
            else if (next.Scheme is not ("http" or "https")) refused = $"a redirect to a {next.Scheme}: address";
            else if (!string.Equals(next.IdnHost, first.IdnHost, StringComparison.OrdinalIgnoreCase)
                     && !_redirects.OtherHosts.Any(h => string.Equals(h, next.IdnHost, StringComparison.OrdinalIgnoreCase)))
                refused = $"a redirect to another host ({next.IdnHost})";
            if (refused != null)
            {
                Interlocked.Exchange(ref _code, code);
                Fail(WebFailure.Refused, "the server sent " + refused);
                return null;
            }
            at = next!;
        }
    }

    private void FailWrite(Exception e)
    {
        // The system's own numbers for "no space left" (and over quota), on Unix and on Windows.
        int code = e.HResult & 0xFFFF;
        bool full = OperatingSystem.IsWindows() ? code is 39 or 112 : code is 28 or 122;
        if (full) Fail(WebFailure.DiskFull, $"the disk is full: {e.Message}");
        else Fail(WebFailure.CannotWrite, $"cannot write the download: {e.Message}");
    }

    private void Fail(WebFailure kind, string message) => End(2, kind, message);

    private void End(int state, WebFailure kind, string? message)
    {
        if (Interlocked.CompareExchange(ref _ending, 1, 0) != 0) return;
        _failure = kind;
        Volatile.Write(ref _error, message);
        _outcome = state;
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
        Fail(WebFailure.Cancelled, "cancelled");
        _cancel.Cancel();
        // Cancelled work ends at its next await; waiting briefly lets it remove its partial file.
        try { _task.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        // The request ends here, whether or not the work has noticed yet.
        if (_state == 0) _state = _outcome;
        if (_task.IsCompleted) _cancel.Dispose();
    }

    public override string ToString() => $"WebRequest({url}, {(isDone ? error ?? "done" : "running")})";
}
