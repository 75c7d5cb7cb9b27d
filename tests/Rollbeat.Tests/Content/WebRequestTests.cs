using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>The download primitive against a real loopback server: bodies land whole on disk or not at all.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly ScriptedContentServer _server = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("rollbeat-web-").FullName;
    private static readonly byte[] Payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    private static readonly WebRequestTimeouts Quick = new(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(300));

    private string Target => Path.Combine(_dir, "body.part");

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
        Assert.Equal(fault is "404" or "500", r.isHttpError);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_error()
    {
        int port;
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
        int sent = (int)(Payload.Length * 0.427);
        _server.Script = _ => new Reply.Stall(Payload, sent);
        var slow = Quick with { Stall = TimeSpan.FromSeconds(10) };
        var r = WebRequest.Get(_server.BaseUrl + "/win/ab_7", Target, slow);
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (r.downloadedBytes < sent && DateTime.UtcNow < limit) Thread.Sleep(2);
        Assert.False(r.isDone);
        Assert.Equal(42, (int)(r.downloadProgress * 100));
        r.Dispose();
        Assert.True(r.isDone);
        Assert.Contains("cancelled", r.error);
        Assert.False(File.Exists(Target));
    }

    public void Dispose()
    {
        _server.ReleaseStalls();
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
