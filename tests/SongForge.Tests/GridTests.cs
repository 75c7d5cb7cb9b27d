/*
 * Tests the beat grid that a composed score yields: its inner consistency, its section names, its
 * agreement with rendered sound and its JSON form. The tests compose from ShortSong.Settings,
 * mostly with another length or tempo, and need no files on disk.
 */
using SongForge;

namespace SongForge.Tests;

public class GridTests
{
    [Theory]
    [InlineData(100, 60)]
    [InlineData(110, 66)]
    [InlineData(128, 90)]
    [InlineData(144, 120)]
    public void Grid_is_consistent(double bpm, double length)
    {
        var s = ShortSong.Settings.With(length: length, bpm: bpm);
        var score = Composer.Compose(s);
        var g = score.Grid();
        double beat = 60 / bpm;
        Assert.Equal(bpm, g.Bpm);
        Assert.Equal(4, g.BeatsPerBar);
        Assert.Equal(g.Offset, g.Beats[0]);
        // Neighbouring beats may miss the exact spacing by 2 microseconds, which leaves room for
        // rounded times.
        for (int i = 1; i < g.Beats.Count; i++) Assert.InRange(g.Beats[i] - g.Beats[i - 1] - beat, -2e-6, 2e-6);
        Assert.Equal(g.Beats.Count, g.Bars.Count * 4);
        // Compared exactly: a bar must start on the very value of its first beat, not on a time
        // worked out separately.
        for (int i = 0; i < g.Bars.Count; i++) Assert.Equal(g.Beats[4 * i], g.Bars[i]);
        Assert.Equal(0, g.Sections[0].Start);
        Assert.Equal(g.Length, g.Sections[^1].End);
        // Starts at 1 because the first section begins at 0, which need not be a bar line when the
        // offset is above zero. The later ones must join without gaps and change on a bar.
        for (int i = 1; i < g.Sections.Count; i++)
        {
            Assert.Equal(g.Sections[i - 1].End, g.Sections[i].Start);
            Assert.Contains(g.Sections[i].Start, g.Bars);
        }
        Assert.All(g.Sections, x => Assert.True(x.End > x.Start));
        Assert.All(g.Sections, x => Assert.Contains(x.Name, new[] { "intro", "verse", "chorus", "break", "outro" }));
        // The length may differ from the request by four bars of four beats: at 100 bpm that is
        // 9.6 s, so 60 s allows 50.4 to 69.6.
        Assert.InRange(g.Length, length - 4 * beat * 4, length + 4 * beat * 4);
        Assert.True(g.Beats[^1] < g.Length);
    }

    [Fact]
    public void Songs_have_intro_verse_chorus_and_outro()
    {
        var g = Composer.Compose(ShortSong.Settings.With(length: 100)).Grid();
        var names = g.Sections.Select(s => s.Name).ToList();
        Assert.Equal("intro", names[0]);
        Assert.Equal("outro", names[^1]);
        Assert.Contains("verse", names);
        Assert.Contains("chorus", names);
        Assert.Contains("break", names);
    }

    [Fact]
    public void Click_track_onsets_line_up_with_the_grid_after_encoding()
    {
        // At 137 bpm a beat is about 19313.9 samples at 44100 Hz, so beats do not fall on whole
        // samples.
        var score = Composer.Compose(ShortSong.Settings.With(length: 12, bpm: 137));
        var clicks = Renderer.RenderClicks(score);
        // Going through Ogg and back would reveal any delay added by the codec.
        var (l, _, rate) = Audio.Decode(AudioFiles.EncodeOgg(clicks.Left, clicks.Right));
        Assert.Equal(AudioFiles.SampleRate, rate);
        var grid = score.Grid();
        double peak = Audio.Peak(l);
        foreach (var beat in grid.Beats)
        {
            int expected = (int)Math.Round(beat * rate);
            int onset = -1;
            // Searches 50 ms either side, far less than the 438 ms between beats, so a neighbour's
            // click cannot be taken for this one. The onset is the first sample above 30% of the
            // peak.
            for (int i = Math.Max(0, expected - rate / 20); i < expected + rate / 20; i++)
                if (Math.Abs(l[i]) > 0.3 * peak) { onset = i; break; }
            Assert.True(onset >= 0, $"no click near {beat}");
            double errorMs = (onset - beat * rate) * 1000.0 / rate;
            Assert.InRange(errorMs, -2, 2);
        }
    }

    [Fact]
    public void Beat_grid_json_round_trips_with_the_expected_names()
    {
        var g = Composer.Compose(ShortSong.Settings).Grid();
        var json = g.ToJson();
        // The closing quote matters: without it "beats" would also match "beatsPerBar".
        foreach (var key in new[] { "\"bpm\"", "\"offset\"", "\"beatsPerBar\"", "\"beats\"", "\"bars\"", "\"sections\"", "\"length\"", "\"name\"", "\"start\"", "\"end\"" })
            Assert.Contains(key, json);
        var back = BeatGrid.FromJson(json);
        Assert.Equal(g.Beats, back.Beats);
        Assert.Equal(g.Sections, back.Sections);
    }
}
