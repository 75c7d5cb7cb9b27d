/*
 * Plays levels through a LevelSession and checks where the loader takes its content from, what it
 * leaves in the data folder, and on which frame the map or the error panel appears. Every test
 * starts its own game and server, and one that needs particular answers sets the server's Script
 * before the level starts, because the request follows from Play. Two clocks are in use:
 * RunUntilReal gives the replies real time to arrive, while RunSeconds and Frame step game time to
 * check a delay exactly. The outcome is read from the loading text, the log, the recorded request
 * paths and the files on disk.
 */
using Rollbeat.Content;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>
/// Getting a level's content as a player meets it: built in, from the cache, or downloaded from a real
/// loopback server that misbehaves on cue.
/// </summary>
public sealed class LoaderTests
{
    /// <summary>
    /// One step of game time. A delay is pinned by running it less one Frame, checking that nothing
    /// has happened yet, then stepping a single frame and checking that it has.
    /// </summary>
    private const double Frame = HeadlessHost.FrameTime;

    [Fact]
    public void A_built_in_level_is_placed_at_once_without_a_request_or_a_progress_text()
    {
        // No Script is set, so the server would answer 404 to any request; the level can only come
        // from the game's own resources.
        using var s = new LevelSession();
        var before = s.LoadingText;
        s.Play(5);
        Assert.NotNull(s.Loader.MapSpawn);
        // The placed map is compared with the resource it comes from by its number of children, so
        // the test holds whatever the length of map_5.
        Assert.Equal(Resources.Load<Node>("Map/map_5")!.childCount, s.Loader.MapSpawn!.childCount);
        Assert.Equal(before, s.LoadingText);
        s.Host.RunSeconds(1);
        Assert.Empty(s.Server.Paths);
        // The loader logs this line when it goes through the cache or the network, as the download
        // test below shows, so its absence means a built-in level takes neither path.
        Assert.DoesNotContain(Log.Lines(), l => l.StartsWith("CheckAndDownloadLevel", StringComparison.Ordinal));
        Assert.False(s.ErrorShown);
    }

    [Fact]
    public void A_first_play_downloads_from_the_win_address_keeps_the_bundle_under_the_bare_id_and_a_second_play_uses_it()
    {
        var bundle = TestMaps.Bundle(12);
        using var s = new LevelSession();
        s.Server.Script = _ => new Reply.Body(bundle);
        var cache = s.CacheFile(12);
        Assert.Equal(Path.Combine(s.DataDir, "12"), s.Loader.savePathLevel == "" ? cache : s.Loader.savePathLevel);

        // The text is checked straight after Play, before a frame has run, so the download state
        // has to be on screen by the time the hand-over returns.
        s.Play(12);
        Assert.StartsWith("DOWNLOADING: ", s.LoadingText);
        Assert.EndsWith("% (JUST THE FIRST TIME)", s.LoadingText);
        Assert.True(s.RunUntilReal(() => s.LoadingText == "DOWNLOAD DONE"), s.Loader.LastError ?? s.LoadingText);
        Assert.Equal(new[] { "/win/ab_12" }, s.Server.Paths);
        Assert.Equal(cache, s.Loader.savePathLevel);
        Assert.Equal(bundle, File.ReadAllBytes(cache));
        // The search is by prefix, so a leftover such as 12.0a1b2c3d.part would show up as a
        // second name and fail the comparison.
        Assert.Equal(new[] { "12" }, Directory.GetFiles(s.DataDir).Select(Path.GetFileName).Where(n => n!.StartsWith("12")));
        var lines = Log.Lines();
        Assert.True(lines.IndexOf("CheckAndDownloadLevel" + cache) < lines.IndexOf("SV" + cache));

        // RunUntilReal stopped on the frame that showed DOWNLOAD DONE, and the map is due one
        // second of game time after it.
        s.Host.RunSeconds(1 - Frame);
        Assert.Null(s.Loader.MapSpawn);
        s.Host.Frame();
        Assert.Equal(14, s.Loader.MapSpawn!.childCount);

        // Home from the results removes the map; the next play of the level never touches the network.
        s.Loader.DestroyMap();
        // Without this the first play's lines, which also contain the cache path, would be counted
        // among those of the second play.
        Log.ClearTail();
        s.Play(12);
        Assert.Equal("LOADING: 99%", s.LoadingText);
        Assert.Equal(new[] { "CheckAndDownloadLevel" + cache, "LOCAL" + cache }, Log.Lines().Where(l => l.Contains(cache)));
        s.Host.RunSeconds(1 - Frame);
        Assert.Null(s.Loader.MapSpawn);
        s.Host.Frame();
        Assert.NotNull(s.Loader.MapSpawn);
        // This one path is the first play's download; a request made by the second play would make
        // it two.
        Assert.Single(s.Server.Paths);
    }

    [Fact]
    public void Progress_shows_the_whole_percent_received()
    {
        var bundle = TestMaps.Bundle(7);
        using var s = new LevelSession();
        // The server goes quiet on purpose here, so the stall limit is raised to keep the loader
        // from giving up before the test releases the rest.
        s.Loader.downloadTimeouts = LevelSession.QuickTimeouts with { Stall = TimeSpan.FromSeconds(20) };
        // The share is picked to tell cutting off from rounding: 42.7% received must read 42%,
        // where rounding would give 43%. The bar's fill only has to lie between 0.42 and 0.43.
        s.Server.Script = _ => new Reply.Stall(bundle, (int)(bundle.Length * 0.427));
        s.Play(7);
        Assert.True(s.RunUntilReal(() => s.LoadingText == "DOWNLOADING: 42% (JUST THE FIRST TIME)"), s.LoadingText);
        var bar = s.Loader.DownloadBar!;
        Assert.True(bar.isActiveAndEnabled);
        Assert.InRange(bar.fill, 0.42f, 0.43f);
        // The held reply now sends its remaining bytes, so the same request completes and no
        // second one is needed.
        s.Server.ReleaseStalls();
        Assert.True(s.RunUntilReal(() => s.LoadingText == "DOWNLOAD DONE"), s.Loader.LastError ?? s.LoadingText);
        Assert.Equal(1f, bar.fill);
        s.Host.RunSeconds(1);
        Assert.NotNull(s.Loader.MapSpawn);
        Assert.False(bar.isActiveAndEnabled);
    }

    // fault, and the title the error panel shows for it
    public static TheoryData<string, string> Faults => new()
    {
        { "404", "DOWNLOAD FAILED" },
        { "cut off", "NO CONNECTION" },
        { "stalled", "NO CONNECTION" },
        { "garbage", "DOWNLOAD FAILED" },
        { "no map", "DOWNLOAD FAILED" },
        { "bad map", "DOWNLOAD FAILED" },
        { "redirect to file:", "DOWNLOAD FAILED" },
        { "redirect to data:", "DOWNLOAD FAILED" },
        { "redirect to javascript:", "DOWNLOAD FAILED" },
        { "redirect to a share", "DOWNLOAD FAILED" },
        { "redirect to another host", "DOWNLOAD FAILED" },
        { "lone surrogate in a key", "DOWNLOAD FAILED" },
        { "no rows", "DOWNLOAD FAILED" },
        { "no win note", "DOWNLOAD FAILED" },
        { "cut-off song", "DOWNLOAD FAILED" },
        { "a third entry", "DOWNLOAD FAILED" },
        { "trickle", "DOWNLOAD STALLED" },
    };

    /// <summary>
    /// Packs a level 7 bundle whose parts can be spoiled one at a time. A null song means the good
    /// one, and whatever is passed in more follows the two regular entries, so a single extra
    /// already makes a third.
    /// </summary>
    private static byte[] Bundle7(string mapJson, byte[]? song = null, params (string, byte[])[] more) =>
        TestZip.Of(new[] { ("map_7.json", System.Text.Encoding.UTF8.GetBytes(mapJson)), ("music_7.ogg", song ?? ContentBundleTests.Song) }.Concat(more).ToArray());

    /// <summary>
    /// A valid map of 14 rows as text, used where the fault lies elsewhere in the bundle or is cut
    /// into this text afterwards.
    /// </summary>
    private static string GoodMap7 => MapFile.Write(TestMaps.Rows(14, "map_7"));

    /// <summary>
    /// Turns a name from Faults into the server's answer, and throws for a name it has no case for,
    /// so a new row there needs a case here. The whole bundle in good serves the transfer faults:
    /// two of them stop after a third of it, and the trickle sends one byte per 20 ms, at most 50
    /// bytes a second. The other bundles are complete transfers with one thing wrong inside, such
    /// as a song short of its last 4096 bytes.
    /// </summary>
    private static Reply FaultReply(string fault, byte[] good) => fault switch
    {
        "404" => new Reply.Status(404),
        "cut off" => new Reply.CutOff(good, good.Length / 3),
        "stalled" => new Reply.Stall(good, good.Length / 3),
        "garbage" => new Reply.Body(System.Text.Encoding.ASCII.GetBytes(new string('#', 20_000))),
        "no map" => new Reply.Body(TestZip.Of(("music_7.ogg", ContentBundleTests.Song))),
        "bad map" => new Reply.Body(TestZip.Of(("map_7.json", System.Text.Encoding.UTF8.GetBytes("{\"format\": \"rollbeat-map\", \"root\": 3}")), ("music_7.ogg", ContentBundleTests.Song))),
        "redirect to file:" => new Reply.Redirect("file:///etc/passwd"),
        "redirect to data:" => new Reply.Redirect("data:application/octet-stream;base64,UEsFBg=="),
        "redirect to javascript:" => new Reply.Redirect("javascript:alert(1)"),
        "redirect to a share" => new Reply.Redirect("\\\\fileserver\\levels\\ab_7"),
        "redirect to another host" => new Reply.Redirect("http://levels.example.invalid/win/ab_7"),
        "lone surrogate in a key" => new Reply.Body(Bundle7(ReplaceFirst(GoodMap7, "\"layer\"", "\"lay\\ud800er\""))),
        "no rows" => new Reply.Body(Bundle7(MapFile.Write(new Node("map_7")))),
        "no win note" => new Reply.Body(Bundle7(MapFile.Write(WithoutWinNote(TestMaps.Rows(14, "map_7"))))),
        "cut-off song" => new Reply.Body(Bundle7(GoodMap7, ContentBundleTests.Song[..^4096])),
        "a third entry" => new Reply.Body(Bundle7(GoodMap7, null, ("readme.txt", "hi"u8.ToArray()))),
        "trickle" => new Reply.Drip(good, TimeSpan.FromMilliseconds(20)),
        _ => throw new ArgumentException(fault),
    };

    /// <summary>
    /// Replaces only the first match. The text must contain it: otherwise IndexOf gives -1 and the
    /// slice throws, so a changed map format cannot quietly turn the fault into a good map.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>
    /// Takes the tag off the last child, which is where the test maps carry the win note. It
    /// changes the node it was given and returns that same node, which needs at least one child.
    /// </summary>
    private static Node WithoutWinNote(Node map)
    {
        map.GetChild(map.childCount - 1).tag = "Untagged";
        return map;
    }

    /// <summary>
    /// Runs once per row of Faults. The first half follows the failure to the panel and checks the
    /// folder; the second half uses the same session to show that a failed try does not spoil the
    /// next one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_ends_on_the_error_panel_with_nothing_cached_and_retry_asks_again(string fault, string title)
    {
        var good = TestMaps.Bundle(7);
        using var s = new LevelSession();
        s.Server.Script = _ => FaultReply(fault, good);
        // Only the stall waits on the short stall limit: a whole song must not miss it on a busy machine.
        if (fault == "trickle") s.Loader.downloadTimeouts = LevelSession.QuickTimeouts with { Stall = TimeSpan.FromSeconds(5), RateWindow = TimeSpan.FromSeconds(1) };
        else if (fault != "stalled") s.Loader.downloadTimeouts = LevelSession.QuickTimeouts with { Stall = TimeSpan.FromSeconds(5) };
        s.Play(7);
        // This log line marks the frame on which the failure is noticed, and the panel's delay
        // below is counted from it.
        Assert.True(s.RunUntilReal(() => LevelSession.Logged("ERROR")), s.LoadingText);
        Assert.Contains("/win/ab_7", s.Loader.LastError);

        // 1.5 s after the failure is noticed, and not a frame before.
        s.Host.RunSeconds(1.5 - Frame);
        Assert.False(s.ErrorShown);
        s.Host.Frame();
        Assert.True(s.ErrorShown);
        s.Host.RunSeconds(0.3);
        Assert.Contains(title, s.Host.VisibleTexts());
        Assert.Null(s.Loader.MapSpawn);
        // The prefix covers the cache file 7 as well as a partial or put-aside file named after
        // it.
        Assert.DoesNotContain(Directory.GetFiles(s.DataDir).Select(Path.GetFileName), n => n!.StartsWith("7"));

        // The panel answers: retry sends a new request, which this time succeeds.
        s.Server.Script = _ => new Reply.Body(good);
        // The good reply has to be in place before the tap, since the tap is what starts the new
        // request.
        s.Host.Tap("Retry");
        Assert.False(s.ErrorShown);
        Assert.True(s.RunUntilReal(() => s.Loader.MapSpawn != null), s.Loader.LastError ?? s.LoadingText);
        // One request for the failure and one for the retry, so the loader does not ask again by
        // itself in between.
        Assert.Equal(2, s.Server.Paths.Count);
        Assert.Equal(good, File.ReadAllBytes(s.CacheFile(7)));
    }

    [Fact]
    public void Home_on_the_error_panel_goes_back_to_the_menu()
    {
        using var s = new LevelSession();
        // The server has no script here, so its default 404 makes the download fail.
        s.Play(9);
        Assert.True(s.RunUntilReal(() => s.ErrorShown));
        s.Host.RunSeconds(0.3);
        s.Host.Tap("Home");
        Assert.False(s.ErrorShown);
        Assert.False(s.Scene.GameplayView.activeSelf);
        Assert.True(s.Scene.MenuView.activeSelf);
    }

    [Fact]
    public void A_cache_file_that_is_not_a_bundle_is_put_aside_and_the_level_fetched_again_and_start_up_clears_partial_downloads()
    {
        var good = TestMaps.Bundle(8);
        // The folder is filled before the game starts, which is what lets start-up find the
        // partial files.
        using var s = new LevelSession(seedDataDir: d =>
        {
            File.WriteAllText(Path.Combine(d, "8"), "half a bundle");
            File.WriteAllText(Path.Combine(d, "8.0a1b2c3d.part"), "left by a killed download");
            // Level 80 is not played, so its file can only go if the clearing covers partial files
            // of other levels too.
            File.WriteAllText(Path.Combine(d, "80.0a1b2c3d.part"), "another level's");
        });
        s.Server.Script = _ => new Reply.Body(good);
        s.Play(8);
        Assert.True(s.RunUntilReal(() => s.Loader.MapSpawn != null), s.Loader.LastError ?? s.LoadingText);
        Assert.Equal(good, File.ReadAllBytes(s.CacheFile(8)));
        // The unusable file is kept under a new name with its content unchanged, and the fresh
        // bundle takes over the bare id.
        Assert.Equal("half a bundle", File.ReadAllText(s.CacheFile(8) + ".damaged"));
        Assert.False(File.Exists(Path.Combine(s.DataDir, "8.0a1b2c3d.part")));
        Assert.False(File.Exists(Path.Combine(s.DataDir, "80.0a1b2c3d.part")));
        Assert.Single(s.Server.Paths);
        Assert.False(s.ErrorShown);
    }

    /// <summary>
    /// Level 0 counts as built in but has no map. The panel is up as soon as Play returns, unlike
    /// the 1.5 s after a failed download, and no request is tried in place of the missing map.
    /// </summary>
    [Fact]
    public void A_built_in_level_without_its_map_shows_the_error_panel()
    {
        using var s = new LevelSession();
        s.Play(0);
        Assert.True(s.ErrorShown);
        Assert.Null(s.Loader.MapSpawn);
        Assert.Contains("missing its map", s.Loader.LastError);
        s.Host.RunSeconds(0.3);
        Assert.Contains("LEVEL UNAVAILABLE", s.Host.VisibleTexts());
        Assert.Empty(s.Server.Paths);
    }
}
