/*
 * Plays levels in a LevelSession whose server replies are scripted per case, and checks what the
 * player sees and what remains in the data folder. A case typically sets Server.Script, calls Play
 * and runs the game until the map spawns or an error shows. Cases about the index first go through
 * WithIndex, which replaces the index the loader asked for at its start. LeftInDataDir then shows
 * whether a failed or cancelled download left anything under the level's id. The disk cases mount
 * a small tmpfs over the data folder, which takes Linux and the right to mount.
 */
using System.Diagnostics;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>A player meeting a content server or a disk that works against them: there is always a way on.</summary>
public sealed class HostileDownloadTests
{
    /// <summary>
    /// Matches by prefix, so partial files named after the id are found as well as the cached
    /// bundle itself.
    /// </summary>
    private static string[] LeftInDataDir(LevelSession s, int id) =>
        Directory.GetFiles(s.DataDir).Select(f => Path.GetFileName(f)!).Where(n => n.StartsWith(id.ToString(), StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("escape")]
    [InlineData("home")]
    public void Esc_or_home_on_the_loading_screen_stops_a_crawling_download_and_goes_home(string way)
    {
        using var s = new LevelSession();
        // The download has to be still running when the key or tap comes, so the reply is dripped
        // out instead of sent whole.
        s.Server.Script = _ => new Reply.Drip(TestMaps.Bundle(7), TimeSpan.FromSeconds(1));
        s.Loader.downloadTimeouts = WebRequestTimeouts.Default;
        s.Play(7);
        Assert.True(s.RunUntilReal(() => s.LoadingText.StartsWith("DOWNLOADING: 0%", StringComparison.Ordinal)), s.LoadingText);
        s.Host.RunSeconds(0.5);
        if (way == "escape") s.Host.PressKey(Key.Escape);
        else Assert.True(s.Host.Tap(s.Scene.LoadingCover.Find("DownloadHome")!), "no home control on the loading screen");

        Assert.False(s.Loader.IsLoading);
        Assert.True(s.Scene.MenuView.activeSelf);
        Assert.False(s.Scene.GameplayView.activeSelf);
        Assert.False(s.ErrorShown);
        Assert.Contains("download cancelled by the player", Log.Lines());
        Assert.Empty(LeftInDataDir(s, 7));
        // Nothing finishes behind the player's back later.
        s.Host.RunSeconds(3);
        Assert.Null(s.Loader.MapSpawn);
        Assert.False(s.Host.World.Get<PlayerController>()!.isStartGame);
    }

    [Fact]
    public void A_lone_surrogate_in_a_row_name_is_read_as_a_replacement_character_and_the_level_plays()
    {
        var map = MapFile.Write(TestMaps.Rows(14, "map_7")).Replace("\"name\": \"1_row\"", "\"name\": \"\\ud800_row\"");
        // Guards the Replace above: without a match the map would stay ordinary and the case would
        // prove nothing.
        Assert.Contains("\\ud800", map);
        using var s = new LevelSession();
        s.Server.Script = _ => new Reply.Body(ContentBundle.Build(7, map, ContentBundleTests.Song));
        s.Play(7);
        Assert.True(s.RunUntilReal(() => s.Loader.MapSpawn != null), s.Loader.LastError ?? s.LoadingText);
        Assert.Equal("\uFFFD_row", s.Loader.MapSpawn!.GetChild(0).name);
        Assert.Equal(new[] { "7" }, LeftInDataDir(s, 7));
    }

    [Fact]
    public void A_cached_level_that_cannot_be_played_is_deleted_and_fetched_afresh()
    {
        var good = TestMaps.Bundle(8);
        // The kept file is a well-formed zip with a map and a song, but the map has no rows, so it
        // is the level's content that fails and not the archive.
        using var s = new LevelSession(seedDataDir: d =>
            File.WriteAllBytes(Path.Combine(d, "8"), ContentBundle.Build(8, MapFile.Write(new Node("map_8")), ContentBundleTests.Song)));
        s.Server.Script = _ => new Reply.Body(good);
        s.Play(8);
        Assert.True(s.RunUntilReal(() => s.Loader.MapSpawn != null), s.Loader.LastError ?? s.LoadingText);
        Assert.Contains(Log.Lines(), l => l.Contains("cannot be played") && l.Contains("no rows"));
        Assert.Equal(good, File.ReadAllBytes(s.CacheFile(8)));
        Assert.Equal(new[] { "8" }, LeftInDataDir(s, 8));
    }

    private static Reply IndexOf(int id, byte[] bundle, int version = 1) =>
        new Reply.Body(new BundleIndex(new Dictionary<int, BundleEntry> { [id] = new(version, BundleIndex.Sha256Of(bundle), bundle.Length) }).Write());

    private static LevelSession WithIndex(Reply index, Action<string>? seed = null)
    {
        var s = new LevelSession(seedDataDir: seed ?? (_ => { }));
        // The index is asked for as the loader starts; once that ask is over, a fresh one is made with this reply.
        Assert.True(s.RunUntilReal(() => s.Loader.IndexSettled), "the first index request never ended");
        // The reply is swapped only after the first request has settled; otherwise that request
        // might pick up the new index or overwrite its result later.
        s.Server.Index = index;
        s.Loader.indexUrl = s.Server.BaseUrl + "/index.json";
        s.Loader.StartCoroutine(s.Loader.RefetchIndex());
        Assert.True(s.RunUntilReal(() => s.Loader.IndexSettled), "the index never came");
        return s;
    }

    [Fact]
    public void A_download_that_is_not_the_bundle_the_index_names_is_refused_and_not_cached()
    {
        var served = TestMaps.Bundle(7);
        // The index describes a 15-row bundle while the server sends another, so the hashes differ
        // though both are bundles of level 7.
        using var s = WithIndex(IndexOf(7, TestMaps.Bundle(7, rows: 15)));
        s.Server.Script = _ => new Reply.Body(served);
        s.Play(7);
        Assert.True(s.RunUntilReal(() => s.ErrorShown), s.LoadingText);
        Assert.Contains("SHA-256", s.Loader.LastError);
        s.Host.RunSeconds(0.3);
        Assert.Contains("DOWNLOAD FAILED", s.Host.VisibleTexts());
        Assert.Empty(LeftInDataDir(s, 7));
    }

    // what the kept copy is beside the server's index, and whether the level is fetched again
    [Theory]
    [InlineData("older", true)]
    [InlineData("the same", false)]
    [InlineData("no index", false)]
    public void A_kept_level_is_fetched_again_only_when_the_server_has_another_version(string kept, bool fetched)
    {
        var old = TestMaps.Bundle(8, rows: 12);
        var current = TestMaps.Bundle(8, rows: 16);
        var index = kept == "no index" ? (Reply)new Reply.Status(404) : IndexOf(8, current, version: 2);
        // The kept copy is seeded before the session starts. Its bytes decide the case: the old
        // ones against current's hash mean one fetch, while equal bytes or no index mean none.
        using var s = WithIndex(index, d => File.WriteAllBytes(Path.Combine(d, "8"), kept == "the same" ? current : old));
        s.Server.Script = _ => new Reply.Body(current);
        s.Play(8);
        Assert.True(s.RunUntilReal(() => s.Loader.MapSpawn != null), s.Loader.LastError ?? s.LoadingText);
        Assert.Equal(fetched ? 1 : 0, s.Server.Paths.Count);
        // Without an index there is nothing to compare with, so the old copy is played and stays
        // on disk.
        Assert.Equal(kept == "no index" ? old : current, File.ReadAllBytes(s.CacheFile(8)));
    }

    [Fact]
    public void A_built_in_map_is_read_off_the_game_loop_while_the_loading_screen_keeps_drawing()
    {
        using var s = new LevelSession();
        // With background work off the game thread, Play returns before the map is ready; the two
        // checks after it depend on that.
        s.Host.Platform.BackgroundWorkInline = false;
        long frame = s.Host.World.Time.frameCount;
        s.Play(3);
        Assert.Null(s.Loader.MapSpawn);
        Assert.True(s.Loader.IsLoading);
        Assert.True(s.RunUntilReal(() => s.Loader.MapSpawn != null), s.Loader.LastError);
        Assert.True(s.Host.World.Time.frameCount > frame, "no frame was drawn while the map was read");
        Assert.Equal(Resources.Load<Node>("Map/map_3")!.childCount, s.Loader.MapSpawn!.childCount);
    }

    // what the data folder becomes while the level downloads, and the panel's title
    [Theory]
    [InlineData("full", "DISK FULL")]
    [InlineData("read-only", "CANNOT SAVE LEVEL")]
    public void A_full_or_read_only_disk_is_named_as_such_not_as_a_lost_connection(string disk, string title)
    {
        using var s = new LevelSession(seedDataDir: _ => { });
        // The mount comes after the session is made, because the session supplies the folder. 64k
        // is too small for a bundle with its song, so the write runs out of space; ro refuses it
        // from the start.
        if (!Mount(s.DataDir, disk == "full" ? "size=64k" : "ro,size=64k"))
        {
            Console.WriteLine("skipped: cannot mount a small disk here (needs root and mount)");
            return;
        }
        // The unmount in the finally runs before the session is disposed, so the folder is no
        // longer covered by the mount at that point.
        try
        {
            s.Server.Script = _ => new Reply.Body(TestMaps.Bundle(7));
            s.Play(7);
            Assert.True(s.RunUntilReal(() => s.ErrorShown), s.LoadingText);
            s.Host.RunSeconds(0.3);
            Assert.Contains(title, s.Host.VisibleTexts());
            Assert.DoesNotContain("NO CONNECTION", s.Host.VisibleTexts());
            Assert.Empty(LeftInDataDir(s, 7));
        }
        finally { Run("umount", s.DataDir); }
    }

    private static bool Mount(string dir, string options) =>
        OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);

    /// <summary>
    /// Gives false both for a non-zero exit and for a tool that cannot be started, so a missing
    /// mount leads to a skip instead of an exception.
    /// </summary>
    private static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
