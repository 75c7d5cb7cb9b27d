/*
 * Tests the sound effects as they are synthesised, without reading the saved files: the set of
 * names, the shape of the samples and the WAV encoding.
 */
using SongForge;

namespace SongForge.Tests;

public class SfxTests
{
    private static readonly string[] Names =
    {
        "click", "play", "end_game", "show_rank", "unlock_song", "diamond_fail", "diamond_true", "unlock_ball", "click_ball",
        "star_line", "death", "enemy_find_done", "endless", "count", "count_start", "count_end", "die", "get_gold", "hit",
    };

    [Fact]
    public void Every_effect_the_game_plays_exists() => Assert.Equal(Names.OrderBy(n => n, StringComparer.Ordinal), Sfx.All.Keys);

    [Fact]
    public void Effects_are_short_clean_and_unclipped()
    {
        foreach (var (name, make) in Sfx.All)
        {
            var x = make();
            double seconds = x.Length / (double)AudioFiles.SampleRate;
            // From 2205 to 66150 samples at 44100 Hz.
            Assert.InRange(seconds, 0.05, 1.5);
            double peak = x.Max(v => Math.Abs(v));
            Assert.True(peak < 0.99 && peak > 0.3, $"{name}: peak {peak}");
            // A jump from silence to a loud first sample, or back from a loud last one, would be
            // heard as a click.
            Assert.True(Math.Abs(x[0]) < 0.01 && Math.Abs(x[^1]) < 0.01, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void Wav_files_are_16_bit_44k_and_deterministic()
    {
        // Synthesised twice, so the comparison covers the effect as well as the encoder.
        var a = AudioFiles.EncodeWav(Sfx.All["get_gold"]());
        var b = AudioFiles.EncodeWav(Sfx.All["get_gold"]());
        Assert.Equal(a, b);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(a, 0, 4));
        // In a WAV header whose format chunk comes first, byte 24 holds the sample rate and byte
        // 34 the bits per sample.
        Assert.Equal(44100, BitConverter.ToInt32(a, 24));
        Assert.Equal(16, BitConverter.ToInt16(a, 34));
    }
}
