/*
 * Builds a small levels folder from generated maps and a real song, then checks what the packer
 * writes from it and what the embedded server sends over HTTP. The constructor lays out levels 8
 * and 11 as complete, 4 as built in and 9 without a map, so 8 and 11 are the expected levels
 * unless a case adds another. Packed files and downloads both go to a second folder. Served bytes
 * and hashes are compared with a fresh BundlePacker.Pack, which relies on equal input packing to
 * equal bytes. The last case starts a whole game with its default server instead.
 */
using Rollbeat.Content;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Content;

/// <summary>The packer and the game's own content server, over a levels folder of the test's making.</summary>
public sealed class BundleServingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so both folders start fresh every time and one
    /// case's edits cannot reach another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("rollbeat-levels-").FullName;
    private readonly string _out = Directory.CreateTempSubdirectory("rollbeat-packed-").FullName;

    /// <summary>Asks the server for <paramref name="path"/> into <paramref name="file"/>, waiting up to 10 s for the answer.</summary>
    private static (bool Succeeded, string? Error, long Status) Fetch(EmbeddedContentServer server, string path, string file)
    {
        using var r = WebRequest.Get(server.BaseUrl + path, file);
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!r.isDone && DateTime.UtcNow < limit) Thread.Sleep(2);
        // After 10 s without an answer the request's state is returned as it stands, and the
        // caller's own assertion reports it; leaving the method then disposes the request.
        return (r.succeeded, r.error, r.responseCode);
    }

    public BundleServingTests()
    {
        AddLevel(8, MapFile.Write(TestMaps.Rows(16, "map_8")));
        AddLevel(11, MapFile.Write(TestMaps.Rows(12, "map_11")));
        AddLevel(4, MapFile.Write(TestMaps.Rows(12, "map_4"))); // built in: never packed or served
        Directory.CreateDirectory(Path.Combine(_root, "9")); // a song still waiting for its map
        File.WriteAllBytes(Path.Combine(_root, "9", "music_9.ogg"), ContentBundleTests.Song);
        Directory.CreateDirectory(Path.Combine(_root, "notes"));
    }

    /// <summary>
    /// Also replaces a level: a second call with the same id overwrites both files, which is how a
    /// changed map is made later.
    /// </summary>
    private void AddLevel(int id, string mapJson)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, id.ToString())).FullName;
        File.WriteAllText(Path.Combine(dir, $"map_{id}.json"), mapJson);
        File.WriteAllBytes(Path.Combine(dir, $"music_{id}.ogg"), ContentBundleTests.Song);
    }

    [Fact]
    public void Pack_writes_both_platform_files_of_every_downloadable_level_and_names_what_it_could_not_pack()
    {
        var err = new StringWriter();
        int code = BundlePacker.Run(_out, _root, TextWriter.Null, err);

        // Level 9 lacks its map, so the run reports 1, yet the complete levels are still written.
        Assert.Equal(1, code);
        Assert.Contains("level 9", err.ToString());
        Assert.Contains("map_9.json", err.ToString());
        foreach (var platform in new[] { "android", "win" })
        {
            // Names sort as text, so ab_11 comes before ab_8; the index checks order numeric ids
            // and expect 8 first.
            Assert.Equal(new[] { "ab_11", "ab_8" }, Directory.GetFiles(Path.Combine(_out, platform)).Select(Path.GetFileName).Order());
            var bundle = ContentBundle.Open(Path.Combine(_out, platform, "ab_8"), 8);
            Assert.Equal(16, bundle.Map.childCount);
            Assert.Equal(ContentBundleTests.Song, bundle.Song.data);
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(_out, "win", "ab_11")), BundlePacker.Pack(_root, 11));
    }

    /// <summary>
    /// This overload of Run is given no writers, so the console is silenced around it; the finally
    /// restores the process-wide streams even when packing throws.
    /// </summary>
    private int PackQuietly()
    {
        var saved = (Console.Out, Console.Error);
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        try { return BundlePacker.Run(_out, _root); }
        finally { Console.SetOut(saved.Out); Console.SetError(saved.Error); }
    }

    private BundleIndex PackedIndex() => BundleIndex.Parse(File.ReadAllBytes(Path.Combine(_out, "index.json")));

    [Fact]
    public void Pack_writes_an_index_of_each_bundles_sha256_and_a_version_that_moves_only_when_the_bundle_changes()
    {
        PackQuietly();
        var first = PackedIndex();
        Assert.Equal(new[] { 8, 11 }, first.Levels.Keys.Order());
        foreach (var id in new[] { 8, 11 })
        {
            var bundle = File.ReadAllBytes(Path.Combine(_out, "win", "ab_" + id));
            // A level packed for the first time gets version 1, with the hash and length of the
            // exact file on disk.
            Assert.Equal(new BundleEntry(1, BundleIndex.Sha256Of(bundle), bundle.Length), first.For(id));
        }

        // Only level 8 changes, from 16 rows to 18: its version goes from 1 to 2, while level 11's
        // whole entry stays equal though the second run covers it too.
        AddLevel(8, MapFile.Write(TestMaps.Rows(18, "map_8")));
        PackQuietly();
        var second = PackedIndex();
        Assert.Equal(2, second.For(8)!.Version);
        Assert.NotEqual(first.For(8)!.Sha256, second.For(8)!.Sha256);
        Assert.Equal(first.For(11), second.For(11));
    }

    /// <summary>
    /// How far packing ahead has got when the index is asked for: not started, just started, or
    /// ended.
    /// </summary>
    public enum Ahead { None, AskedMeanwhile, Finished }

    [Theory]
    [InlineData(Ahead.None)]
    [InlineData(Ahead.AskedMeanwhile)] // the levels still being packed ahead
    [InlineData(Ahead.Finished)]
    public void The_embedded_server_serves_the_index_of_the_bundles_it_serves(Ahead ahead)
    {
        using var server = new EmbeddedContentServer(_root);
        if (ahead != Ahead.None) server.PackIndexAhead(nice: 0);
        // Packing ahead ends with one ask of its own, which warms the web code at both ends.
        var patience = DateTime.UtcNow.AddSeconds(60);
        while (ahead == Ahead.Finished && server.RequestCount == 0 && DateTime.UtcNow < patience) Thread.Sleep(2);
        // Checked before this method's own request, which would add to the count.
        if (ahead == Ahead.Finished) Assert.Equal(1, server.RequestCount);
        var file = Path.Combine(_out, "index");
        using var r = WebRequest.Get(server.BaseUrl + "/index.json", file);
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!r.isDone && DateTime.UtcNow < limit) Thread.Sleep(2);
        Assert.True(r.succeeded, r.error);
        var index = BundleIndex.Parse(File.ReadAllBytes(file));
        Assert.Equal(new[] { 8, 11 }, index.Levels.Keys.Order());
        Assert.Equal(BundleIndex.Sha256Of(BundlePacker.Pack(_root, 8)), index.For(8)!.Sha256);
    }

    [Fact]
    public void The_embedded_server_keeps_no_bundle_yet_its_index_and_downloads_follow_a_changed_level()
    {
        using var server = new EmbeddedContentServer(_root);
        string Get(string path)
        {
            var file = Path.Combine(_out, Guid.NewGuid().ToString("N"));
            var got = Fetch(server, path, file);
            Assert.True(got.Succeeded, got.Error);
            return file;
        }
        var first = BundleIndex.Parse(File.ReadAllBytes(Get("/index.json")));
        Assert.Equal(first.For(8)!.Sha256, BundleIndex.Sha256OfFile(Get("/win/ab_8")));

        // A designer changes level 8's map while the game runs: the index and the download both show it.
        var map = Path.Combine(_root, "8", "map_8.json");
        File.WriteAllText(map, MapFile.Write(TestMaps.Rows(20, "map_8")));
        // The write time is pushed a minute ahead so that it differs from the first one even where
        // file times are coarse.
        File.SetLastWriteTimeUtc(map, DateTime.UtcNow.AddMinutes(1));
        var second = BundleIndex.Parse(File.ReadAllBytes(Get("/index.json")));
        Assert.NotEqual(first.For(8)!.Sha256, second.For(8)!.Sha256);
        Assert.Equal(first.For(11), second.For(11));
        var got = Get("/android/ab_8");
        Assert.Equal(second.For(8)!.Sha256, BundleIndex.Sha256OfFile(got));
        Assert.Equal(20, ContentBundle.Open(got, 8).Map.childCount);
    }

    [Fact]
    public void The_embedded_server_never_sends_a_level_whose_map_is_broken()
    {
        // Valid JSON with the right format and version, but the root's name is a number, so it is
        // the map reader that has to refuse it.
        AddLevel(12, "{ \"format\": \"rollbeat-map\", \"version\": 1, \"root\": {\"name\": 5} }");
        using var server = new EmbeddedContentServer(_root);
        long Status(string path) => Fetch(server, path, Path.Combine(_out, Guid.NewGuid().ToString("N"))).Status;
        // One broken level costs only itself: the index still answers and level 8 is still sent.
        Assert.Equal(200, Status("/index.json"));
        Assert.Equal(404, Status("/win/ab_12"));
        Assert.Equal(200, Status("/win/ab_8"));
    }

    /// <summary>A map is packed from its file's bytes: the bundle is the one packed from its text, with or without a byte-order mark.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_packed_from_the_map_file_is_the_one_packed_from_its_text(bool byteOrderMark)
    {
        var text = MapFile.Write(TestMaps.Rows(5, "map_13 \u00e9t\u00e9 \u2605"));
        AddLevel(13, text);
        // Overwrites the map AddLevel wrote, because the encoding given here decides whether the
        // file starts with a byte-order mark. The accents and the star take more than one byte in
        // UTF-8, so a wrong decoding would show.
        File.WriteAllText(Path.Combine(_root, "13", "map_13.json"), text, new System.Text.UTF8Encoding(byteOrderMark));
        Assert.Equal(ContentBundle.Build(13, text, ContentBundleTests.Song), BundlePacker.Pack(_root, 13));
    }

    [Fact]
    public void A_level_with_a_broken_map_is_not_packed()
    {
        AddLevel(12, "{ \"format\": \"rollbeat-map\", \"version\": 1, \"root\": {\"name\": 5} }");
        var e = Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(_root, 12));
        Assert.Contains("map_12.json", e.Message);
    }

    /// <summary>
    /// The id must be plain digits, and its length counts: the nine digits 000000008 are served as
    /// level 8, while the same number with ten digits, a sign or a trailing letter gets 404.
    /// </summary>
    [Theory]
    [InlineData("/win/ab_8", 200)]
    [InlineData("/android/ab_11", 200)]
    [InlineData("/win/ab_9", 404)]
    [InlineData("/win/ab_4", 404)]
    [InlineData("/win/ab_77", 404)]
    [InlineData("/win/ab_8/../../8/map_8.json", 404)]
    [InlineData("/win/ab_%2e%2e", 404)]
    [InlineData("/ios/ab_8", 404)]
    [InlineData("/win/ab_-8", 404)]
    [InlineData("/win/ab_+8", 404)]
    [InlineData("/win/ab_8x", 404)]
    [InlineData("/win/ab_000000008", 200)]
    [InlineData("/win/ab_0000000008", 404)]
    public void The_embedded_server_serves_only_packed_levels_by_id(string path, int status)
    {
        using var server = new EmbeddedContentServer(_root);
        var file = Path.Combine(_out, "got");
        Assert.Equal(status, Fetch(server, path, file).Status);
        if (status == 200)
        {
            // Parsing drops leading zeros, so 000000008 is compared with level 8's bundle.
            var id = int.Parse(path[(path.LastIndexOf('_') + 1)..]);
            Assert.Equal(BundlePacker.Pack(_root, id), File.ReadAllBytes(file));
        }
        else Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_default_content_server_runs_inside_the_game_and_stops_with_it()
    {
        // Kept outside the using block because the port is tried again after the game has been
        // disposed.
        int port;
        using (var host = TestGame.Start())
        {
            Assert.True(host.RunUntil(() => host.World.Get<LoadAssetbundles>() is { isActiveAndEnabled: true }, 10));
            var server = Assert.Single(host.Game.Owned.OfType<EmbeddedContentServer>());
            var loader = host.World.Get<LoadAssetbundles>()!;
            Assert.Equal(server.BaseUrl + "/win/ab_", loader.urlEditer);
            Assert.Equal(server.BaseUrl + "/android/ab_", loader.urlAndroid);
            Assert.Equal(ContentServerSettings.DefaultLevelsRoot, server.LevelsRoot);
            port = server.Port;
        }
        using var probe = new System.Net.Sockets.TcpClient();
        // A refused connection shows that nothing listens on the port any more.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => probe.Connect("127.0.0.1", port));
    }

    public void Dispose()
    {
        foreach (var d in new[] { _root, _out })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
