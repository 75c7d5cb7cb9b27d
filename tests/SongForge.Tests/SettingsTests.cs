/*
 * Checks the inputs and building blocks of song making: the song list, the output paths, key
 * parsing, notes that fit their key, and the project's own maths and random generator. Only the
 * song list is read from disk; the rest is computed in the test.
 */
using SongForge;

namespace SongForge.Tests;

public class SettingsTests
{
    private static string Root => Forge.FindRoot(AppContext.BaseDirectory);

    [Fact]
    public void Songs_json_lists_all_twelve_levels_within_limits()
    {
        var book = SongBook.Load(Forge.SongsJson(Root));
        // Sorted first, so order in the file is free, but a missing, extra or repeated id fails.
        Assert.Equal(Enumerable.Range(1, 12), book.Songs.Select(s => s.Id).OrderBy(i => i));
        Assert.All(book.Songs, s => Assert.InRange(s.Bpm, 100, 144));
        Assert.All(book.Songs, s => Assert.InRange(s.Length, 60, 120));
        Assert.InRange(book.Get(1).Length, 60, 70);
        Assert.Equal(book.Songs.Count, book.Songs.Select(s => s.Seed).Distinct().Count());
    }

    [Fact]
    public void Output_paths_follow_the_layout()
    {
        Assert.Equal(Path.Combine("assets", "Music", "music_3.ogg"), Forge.SongPath(3));
        Assert.Equal(Path.Combine("levels", "7", "music_7.ogg"), Forge.SongPath(7));
        Assert.Equal(Path.Combine("levels", "7", "music_7.beats.json"), Forge.GridPath(7));
    }

    [Theory]
    [InlineData("A minor", 9, true)]
    [InlineData("F# major", 6, false)]
    [InlineData("Bb minor", 10, true)]
    public void Keys_parse(string text, int tonic, bool minor)
    {
        var k = MusicTheory.ParseKey(text);
        Assert.Equal(tonic, k.Tonic);
        Assert.Equal(minor, k.Minor);
    }

    [Fact]
    public void Melody_and_chords_stay_in_key()
    {
        var score = Composer.Compose(ShortSong.Settings.With(length: 90));
        // Wraps the scale into pitch classes 0 to 11: with tonic 9, a step of 3 becomes 12 % 12 =
        // 0. Midi note 69 gives 9, so octaves do not matter.
        var scale = score.Key.Scale.Select(d => (d + score.Key.Tonic) % 12).ToHashSet();
        Assert.All(score.Notes, n => Assert.Contains(n.Midi % 12, scale));
    }

    [Fact]
    public void Deterministic_maths_matches_the_runtime()
    {
        for (double x = -10; x < 10; x += 0.01234)
        {
            Assert.InRange(Dsp.Sin(x) - Math.Sin(x), -1e-7, 1e-7);
            // Measured as a ratio, since Exp runs from about 0.00005 to 22026 over this range and
            // one absolute bound would not suit both ends.
            Assert.InRange(Dsp.Exp(x) / Math.Exp(x) - 1, -1e-12, 1e-12);
            Assert.InRange(Dsp.Tanh(x) - Math.Tanh(x), -1e-12, 1e-12);
        }
        Assert.InRange(Dsp.Log2(10) - Math.Log2(10), -1e-12, 1e-12);
        var a = new Pcg32(5);
        var b = new Pcg32(5);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
    }
}
