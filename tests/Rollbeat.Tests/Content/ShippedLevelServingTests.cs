/*
 * Checks the levels under the default levels root in two ways. The theory packs each one, writes
 * it to a temporary file and opens it straight from disk; the fact starts a game, asks the
 * gameplay manager for level 7 and waits until the map has spawned or the network error shows.
 * Both rely on BundlePacker.Pack, as the thing under test in the first and as the expected bytes
 * in the second.
 */
using Rollbeat.Content;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Content;

/// <summary>The downloadable levels the game ships, fetched from the game's own server as a first play does.</summary>
public sealed class ShippedLevelServingTests
{
    public static TheoryData<int> Downloadable => new(BundlePacker.FindLevels(ContentServerSettings.DefaultLevelsRoot));

    [Theory]
    [MemberData(nameof(Downloadable))]
    public void Every_shipped_level_packs_into_a_bundle_that_opens(int id)
    {
        var dir = Directory.CreateTempSubdirectory("rollbeat-shipped-").FullName;
        try
        {
            var path = Path.Combine(dir, id.ToString());
            File.WriteAllBytes(path, BundlePacker.Pack(ContentServerSettings.DefaultLevelsRoot, id));
            var bundle = ContentBundle.Open(path, id);
            Assert.Equal("map_" + id, bundle.Map.name);
            Assert.True(bundle.Map.childCount > LoadAssetbundles.ShownRows);
            Assert.True(bundle.Song.length > 10);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void With_the_default_server_a_first_play_fetches_the_level_from_inside_the_game()
    {
        using var host = TestGame.Start();
        Assert.True(host.RunUntil(() => host.World.Get<LoadAssetbundles>() is { isActiveAndEnabled: true }, 10));
        var scene = host.World.Get<SceneRefs>()!;
        scene.GameplayView.SetActive(true);
        // Emptied just before the load, so the order check at the end reads only lines this load
        // wrote.
        Log.ClearTail();
        host.World.Get<GAMEPLAYMANAGER>()!.LoadGamePlay(new LevelToPlay(7, "Pixel Hearts", 750));
        // The download and the map's spawn run on other threads: a generous bound for a loaded machine.
        host.RunUntilReal(() => host.World.Get<LoadAssetbundles>()!.MapSpawn != null || scene.ErrorNetwork!.activeSelf, 120);
        Assert.Equal("map_7", host.World.Get<LoadAssetbundles>()!.MapSpawn?.name);
        // The download is kept in the data folder under the bare level id, and must equal a fresh
        // pack byte for byte, so packing the same level twice has to give identical output.
        Assert.Equal(BundlePacker.Pack(ContentServerSettings.DefaultLevelsRoot, 7), File.ReadAllBytes(Path.Combine(host.Game.DataDir, "7")));
        var lines = Log.Lines();
        Assert.True(lines.FindIndex(l => l.StartsWith("SV", StringComparison.Ordinal)) < lines.FindIndex(l => l.StartsWith("SpawnMap map_7", StringComparison.Ordinal)));
    }
}
