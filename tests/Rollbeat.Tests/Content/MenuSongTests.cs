using Rollbeat.Audio;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>The song the menu loops: a built-in level's, or a downloaded level's from its cached bundle.</summary>
public sealed class MenuSongTests
{
    private static byte[] BuiltIn(int id) => File.ReadAllBytes(Path.Combine(Resources.Root, "Music", $"music_{id}.ogg"));

    // cache: what the data folder holds for level 7 before the game starts.
    [Theory]
    [InlineData(1, "none", 1)]
    [InlineData(4, "none", 4)]
    [InlineData(7, "bundle", 7)]
    [InlineData(7, "none", 1)]
    [InlineData(7, "garbage", 1)]
    public void The_chosen_level_s_song_loops_in_the_menu_when_it_is_on_the_device(int level, string cache, int expectedSong)
    {
        using var s = new LevelSession(seedDataDir: d =>
        {
            if (cache == "bundle") File.WriteAllBytes(Path.Combine(d, "7"), TestMaps.Bundle(7));
            if (cache == "garbage") File.WriteAllText(Path.Combine(d, "7"), "not a bundle");
        });
        var music = s.World.Get<MUSICMANAGER>()!;
        Assert.Equal(BuiltIn(1), music.CurrentSong!.data); // the start-up song of level 1

        s.Loader.GetMusicSelected(level);
        var expected = expectedSong == 7 ? ContentBundleTests.Song : BuiltIn(expectedSong);
        Assert.Equal(expected, music.CurrentSong!.data);
        var source = music.node.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        Assert.Same(music.CurrentSong, source.clip);
        if (level >= 6) Assert.Equal(s.CacheFile(7), s.Loader.savePathLevel);
        if (cache == "garbage") Assert.True(File.Exists(s.CacheFile(7)));
    }
}
