using Rollbeat.Platform;

namespace Rollbeat.Tests.Audio;

/// <summary>A song's length read from its file's first and last pages matches the length read from the whole file.</summary>
public class AudioFileLengthTests
{
    [Theory]
    [InlineData("Music/music_1.ogg")]
    [InlineData("another song")]
    [InlineData("not ogg")]
    [InlineData("cut short")]
    public void The_length_from_a_files_ends_is_the_length_from_all_of_it(string which)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        byte[] bytes = which switch
        {
            "another song" => Rollbeat.Tests.Content.ContentBundleTests.Song,
            "not ogg" => File.ReadAllBytes(Path.Combine(assets, "levels.json")),
            // The last pages cut off: the whole file names no length past its last whole page either.
            "cut short" => File.ReadAllBytes(Path.Combine(assets, "Music", "music_1.ogg"))[..200_000],
            _ => File.ReadAllBytes(Path.Combine(assets, which)),
        };
        using var file = new MemoryStream(bytes);
        var whole = bytes.AsSpan(0, 4).SequenceEqual("OggS"u8) ? AudioFiles.OggLength(bytes) : null;
        Assert.Equal(whole, AudioFiles.OggLength(file));
        if (which == "Music/music_1.ogg") Assert.True(whole > 30, $"{whole}");
        if (which == "not ogg") Assert.Null(whole);
    }
}
