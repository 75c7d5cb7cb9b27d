/*
 * Drives the level list as a player would, by tapping a cell, and follows the download through to
 * an armed ball or to the error panel. Open starts a game with its menus against a
 * ScriptedContentServer, with level 7 seeded in the preferences. The first test launches the game
 * twice on one data folder, so what the first launch stored is all the second has to work with.
 * The other test fails the download and goes back to the menu.
 */
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Tests.Menu;

namespace Rollbeat.Tests.Content;

/// <summary>A player choosing a downloadable level in the level list, with the game's menus in front of the loader.</summary>
public sealed class PlayerDownloadTests
{
    private static MenuPlayer Open(ScriptedContentServer server, string? dataDir = null)
    {
        var p = MenuPlayer.Start(o => o.ContentServer = server.BaseUrl, seed: prefs =>
        {
            // A second launch on the same folder finds this value already stored and keeps the
            // preferences of the first.
            if (prefs.GetInt("Key Open Game") == 802) return;
            prefs.SetInt("Key Open Game", 802);
            prefs.SetInt("Key Lock Level1", 1);
            prefs.SetInt("Key Lock Level7", 1);
            prefs.SetInt("Key Char Selected", 1);
            prefs.SetInt("Key Lock Ball1", 1);
            prefs.SetInt("Key Level Selected", 1);
        }, dataDir: dataDir);
        // The loader exists only once the game is up, and the short limits must be set before a
        // cell is tapped.
        p.World.Get<LoadAssetbundles>()!.downloadTimeouts = LevelSession.QuickTimeouts;
        return p;
    }

    private static bool RunUntilReal(MenuPlayer p, Func<bool> condition) => p.Host.RunUntilReal(condition);

    [Fact]
    public void The_first_play_downloads_and_starts_the_level_and_the_next_launch_plays_it_offline()
    {
        // The test names the folder itself because it must outlive the first game; that is why it
        // also deletes it at the end.
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
        var bundle = TestMaps.Bundle(7);
        try
        {
            using (var server = new ScriptedContentServer { Script = _ => new Reply.Body(bundle) })
            using (var p = Open(server, dir))
            {
                p.TapCell(7);
                // A small bundle from the loopback server may arrive before the progress text is
                // seen, so a map already in place counts too.
                Assert.True(RunUntilReal(p, () => p.Texts().Any(t => t.StartsWith("DOWNLOADING: ", StringComparison.Ordinal))
                                                  || p.World.Get<LoadAssetbundles>()!.MapSpawn != null));
                Assert.True(RunUntilReal(p, () => p.World.Get<PlayerController>()!.isStartGame), p.World.Get<LoadAssetbundles>()!.LastError);
                Assert.False(p.Menu.OBJLoading!.activeSelf);
                // The server counts requests for the bundle index apart, so a request for it at
                // start-up does not appear in this list.
                Assert.Equal(new[] { "/win/ab_7" }, server.Paths);
                Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(dir, "7")));
            }
            // This server would answer 404, so the level can start only from the file kept by the
            // first launch.
            using (var offline = new ScriptedContentServer())
            using (var p = Open(offline, dir))
            {
                p.TapCell(7);
                // No reply is awaited here, so plain frames are enough.
                Assert.True(p.Host.RunUntil(() => p.World.Get<PlayerController>()!.isStartGame, 5));
                Assert.Empty(offline.Paths);
                Assert.Contains("LOCAL" + Path.Combine(dir, "7"), Log.Lines());
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void With_the_server_down_the_player_sees_the_error_panel_and_can_go_home()
    {
        using var server = new ScriptedContentServer { Script = _ => new Reply.Status(503) };
        using var p = Open(server);
        p.TapCell(7);
        Assert.True(RunUntilReal(p, () => p.Find("ErrorNetwork").activeInHierarchy));
        p.Run(0.3);
        Assert.Contains("DOWNLOAD FAILED", p.Texts());
        p.Tap(p.Find("ErrorNetwork").FindPath("Card/Home")!);
        // Going home is not expected to finish within the tap, so the menu and the loading cover
        // get a short while to settle.
        Assert.True(p.Host.RunUntil(() => p.Menu.node.activeInHierarchy && !p.Menu.OBJLoading!.activeSelf, 2));
        Assert.False(p.Find("ErrorNetwork").activeInHierarchy);
        Assert.False(p.World.Get<GAMEPLAYMANAGER>()!.node.activeSelf);
        Assert.False(p.World.Get<PlayerController>()!.isStartGame);
        // Back in the menu, a song must be playing and looping again.
        var music = p.World.Get<MUSICMANAGER>()!.node.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying && music.loop);
    }
}
