/*
 * Runs WebRequest.Get against a scripted server and checks what it reports and what it leaves at
 * the target path. Each test sets the server's Script before starting a request, waits for isDone,
 * then reads the outcome from the request and the disk. The server, the folder and the target path
 * belong to one test instance, so a body left by one case can't be seen by another. Failures are
 * told apart by isHttpError, by the failure kind and by a phrase in the error text.
 */
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>The download primitive against a real loopback server: bodies land whole on disk or not at all.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly ScriptedContentServer _server = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("rollbeat-web-").FullName;
    /// <summary>
    /// Bytes step by 7 and wrap at 256 (index 37 gives 259, stored as 3), so the pattern repeats
    /// only every 256 bytes and a shifted or shortened body compares unequal.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Short limits, so that a fault shows before WaitDone gives up. Tests that need a silent or
    /// slow server to be tolerated longer copy this with a larger Stall.
    /// </summary>
    private static readonly WebRequestTimeouts Quick = new(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(300));

    private string Target => Path.Combine(_dir, "body.part");

    /// <summary>
    /// Polls with a ten-second bound, so a hung request fails the test instead of blocking the run.
    /// Done doesn't mean successful: callers still check succeeded or failure.
    /// </summary>
    private static void WaitDone(WebRequest r)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!r.isDone && DateTime.UtcNow < limit) Thread.Sleep(2);
        Assert.True(r.isDone, "the request never finished");
    }

    [Fact]
    public void A_whole_body_is_written_to_the_file()
    {
        _server.Script = _ => new Reply.Body(Payload);
        using var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, Quick);
        WaitDone(r);
        Assert.True(r.succeeded, r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal(1f, r.downloadProgress);
        Assert.Equal(Payload, File.ReadAllBytes(Target));
        Assert.Equal(new[] { "/win/ab_7" }, _server.Paths);
    }

    [Theory]
    [InlineData("404", "HTTP 404")]
    [InlineData("500", "HTTP 500")]
    [InlineData("cut", "cut off")]
    [InlineData("stall", "stopped answering")]
    public void A_failed_download_reports_why_and_leaves_no_file(string fault, string expected)
    {
        // The cut reply is given half the payload, 150,000 of 300,000 bytes, and the stall 1,000
        // bytes, so in both cases part of a body may already be on disk when the request fails.
        _server.Script = _ => fault switch
        {
            "404" => new Reply.Status(404),
            "500" => new Reply.Status(500),
            "cut" => new Reply.CutOff(Payload, Payload.Length / 2),
            _ => new Reply.Stall(Payload, 1000),
        };
        using var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, Quick);
        WaitDone(r);
        Assert.False(r.succeeded);
        Assert.Contains(expected, r.error);
        // Only an answer with an error status counts as an HTTP error; a broken or silent
        // connection doesn't.
        Assert.Equal(fault is "404" or "500", r.isHttpError);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_error()
    {
        int port;
        // Port 0 makes the system pick a free port. Leaving the block closes the listener, so the
        // request then goes to a port where nothing answers.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var r = WebRequest.Get($"http://127.0.0.1:{port}/win/ab_7", Target, Quick);
        WaitDone(r);
        Assert.False(r.succeeded);
        Assert.False(r.isHttpError);
        Assert.Contains("network error", r.error);
    }

    [Fact]
    public void Progress_follows_the_bytes_received_and_disposing_cancels()
    {
        // 0.427 of 300,000 is 128,100 bytes, which reads as 42.7 and truncates to 42; sitting well
        // between two whole percents keeps float rounding from changing the result.
        int sent = (int)(Payload.Length * 0.427);
        _server.Script = _ => new Reply.Stall(Payload, sent);
        // With the short stall limit the request could fail by itself before the progress is read
        // and Dispose is tried.
        var slow = Quick with { Stall = TimeSpan.FromSeconds(10) };
        var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, slow);
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (r.downloadedBytes < sent && DateTime.UtcNow < limit) Thread.Sleep(2);
        Assert.False(r.isDone);
        Assert.Equal(42, (int)(r.downloadProgress * 100));
        // Disposed by hand rather than by using, because the state after disposal is what's
        // checked: done at once, with the error still readable and the partial file gone.
        r.Dispose();
        Assert.True(r.isDone);
        Assert.Contains("cancelled", r.error);
        Assert.False(File.Exists(Target));
    }

    // where the server sends the request on, and what the error says (null: it is followed to the body)
    [Theory]
    [InlineData("file:///etc/passwd", "file: address")]
    [InlineData("data:text/plain,hello", "data: address")]
    [InlineData("javascript:alert(1)", "javascript: address")]
    [InlineData("\\\\fileserver\\share\\ab_7", "redirect")]
    [InlineData("ftp://127.0.0.1/ab_7", "ftp: address")]
    [InlineData("http://localhost.invalid/win/ab_7", "another host")]
    [InlineData("hop", "more than 5 redirects")]
    [InlineData("/win/ab_7_moved", null)]
    public void Redirects_are_followed_only_to_web_addresses_on_the_same_host_and_only_five_times(string location, string? expected)
    {
        // The moved path is matched first so that the one allowed redirect ends in a body. For
        // "hop" each answer adds an x to the path asked for, giving a chain of new addresses with
        // no end.
        _server.Script = path => path switch
        {
            "/win/ab_7_moved" => new Reply.Body(Payload),
            _ when location == "hop" => new Reply.Redirect(path + "x"),
            _ => new Reply.Redirect(location),
        };
        using var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, Quick);
        WaitDone(r);
        if (expected == null)
        {
            Assert.True(r.succeeded, r.error);
            Assert.Equal(Payload, File.ReadAllBytes(Target));
            return;
        }
        Assert.False(r.succeeded);
        Assert.Equal(WebFailure.Refused, r.failure);
        Assert.Contains(expected, r.error);
        Assert.False(File.Exists(Target));
        // The first request plus five followed redirects make six; the sixth redirect is refused
        // without being requested.
        if (location == "hop") Assert.Equal(6, _server.Paths.Count);
    }

    [Fact]
    public void A_setting_lets_redirects_reach_a_named_other_host()
    {
        // Both paths are on the same server and port, but the redirect names the host localhost,
        // which is the one entry in the request's list of allowed hosts.
        _server.Script = path => path == "/win/ab_7" ? new Reply.Redirect($"http://localhost:{_server.Port}/moved") : new Reply.Body(Payload);
        using var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, Quick, redirects: new WebRedirects(5, new[] { "localhost" }));
        WaitDone(r);
        Assert.True(r.succeeded, r.error);
    }

    [Fact]
    public void A_trickle_under_the_floor_fails_as_too_slow_though_bytes_keep_coming()
    {
        _server.Script = _ => new Reply.Drip(Payload, TimeSpan.FromMilliseconds(20));
        // The floor is 8,192 bytes a second judged over one second. Stall is raised to five
        // seconds so that the rate check, not the silence check, ends the request.
        var floor = Quick with { Stall = TimeSpan.FromSeconds(5), RateWindow = TimeSpan.FromSeconds(1), MinBytesPerSecond = 8 * 1024 };
        using var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, floor);
        WaitDone(r);
        Assert.Equal(WebFailure.TooSlow, r.failure);
        Assert.Contains("too slowly", r.error);
        Assert.InRange(r.downloadedBytes, 1, 8 * 1024);
        Assert.False(File.Exists(Target));
    }

    // a download written through a link to a device that is always full, or to a file no one may write
    [Theory]
    [InlineData("/dev/full", WebFailure.DiskFull, "disk is full")]
    [InlineData("/proc/version", WebFailure.CannotWrite, "cannot write")]
    public void A_file_that_cannot_be_written_is_told_apart_from_the_network(string device, WebFailure kind, string expected)
    {
        if (!File.Exists(device)) { Console.WriteLine($"skipped: no {device} here"); return; }
        // The target is a link, so writing the body goes to the device: /dev/full refuses writes
        // for lack of space, and /proc/version can't be written.
        File.CreateSymbolicLink(Target, device);
        _server.Script = _ => new Reply.Body(Payload);
        using var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, Quick);
        WaitDone(r);
        Assert.Equal(kind, r.failure);
        Assert.Contains(expected, r.error);
        // Clearing up after the failure may remove the link but must not reach what it points to.
        Assert.True(File.Exists(device));
    }

    public void Dispose()
    {
        // Replies still held open by a stall are let go before the server itself is shut down.
        _server.ReleaseStalls();
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
