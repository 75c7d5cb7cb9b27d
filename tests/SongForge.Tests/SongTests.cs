/*
 * Checks that a song rendered, encoded to Ogg Vorbis and decoded again is repeatable, lines up
 * with its beat grid and stays within level limits. xUnit builds one ShortSong for the class and
 * hands it to the constructor before each test, so the audio tests only read its stored results.
 * The repeatability and seed tests render or compose again from the same static settings.
 */
using SongForge;

namespace SongForge.Tests;

public class SongTests : IClassFixture<ShortSong>
{
    private readonly ShortSong _song;
    public SongTests(ShortSong song) => _song = song;

    [Fact]
    public void Rendering_twice_gives_identical_bytes()
    {
        var again = Renderer.Render(ShortSong.Settings);
        // Quality and title must match what ShortSong passes, since both affect the bytes compared
        // below.
        var ogg = AudioFiles.EncodeOgg(again.Left, again.Right, 0.4f, ShortSong.Settings.Name);
        Assert.Equal(_song.Ogg, ogg);
        Assert.Equal(_song.Song.Grid.ToJson(), again.Grid.ToJson());
    }

    [Fact]
    public void A_different_seed_gives_a_different_song()
    {
        var other = Composer.Compose(ShortSong.Settings.With(seed: 7));
        var mine = Composer.Compose(ShortSong.Settings);
        // Lead notes come only from verses and choruses; this song has a single four-bar chorus,
        // so that is what gets compared, by pitch alone.
        Assert.NotEqual(mine.Notes.Where(n => n.Track == Track.Lead).Select(n => n.Midi),
                        other.Notes.Where(n => n.Track == Track.Lead).Select(n => n.Midi));
    }

    [Fact]
    public void Decoded_length_matches_the_grid_length()
    {
        var grid = _song.Song.Grid;
        double decoded = _song.L.Length / (double)AudioFiles.SampleRate;
        // One millisecond is about 44 frames, so miscounting the 1024 padding frames (23 ms) would
        // fail.
        Assert.InRange(decoded - grid.Length, -0.001, 0.001);
    }

    [Fact]
    public void Decoded_audio_is_not_shifted_against_the_rendered_audio()
    {
        // Cross-correlate the decoded file with what went into the encoder: the best lag must be 0.
        var src = _song.Song.Left;
        var dec = _song.L;
        int from = AudioFiles.SampleRate * 2, len = AudioFiles.SampleRate * 4;
        int bestLag = int.MinValue;
        double best = double.MinValue;
        for (int lag = -300; lag <= 300; lag++)
        {
            double s = 0;
            for (int i = from; i < from + len; i++) s += src[i] * (double)dec[i + lag];
            if (s > best) { best = s; bestLag = lag; }
        }
        // Two frames either way are accepted, about 45 microseconds.
        Assert.InRange(bestLag, -2, 2);
    }

    [Fact]
    public void No_clipping_and_loudness_in_bounds()
    {
        Assert.True(Audio.Peak(_song.L) < 0.99, $"left peak {Audio.Peak(_song.L)}");
        Assert.True(Audio.Peak(_song.R) < 0.99, $"right peak {Audio.Peak(_song.R)}");
        double rms = Audio.Rms(_song.L, _song.R, 0, _song.L.Length);
        Assert.InRange(rms, 0.08, 0.25);
    }

    [Fact]
    public void No_section_is_silent()
    {
        foreach (var s in _song.Song.Grid.Sections)
        {
            // The last section ends at a rounded file length, so b can land just past the array;
            // the Math.Min below guards that.
            int a = (int)(s.Start * AudioFiles.SampleRate), b = (int)(s.End * AudioFiles.SampleRate);
            Assert.True(Audio.Rms(_song.L, _song.R, a, Math.Min(b, _song.L.Length)) > 0.03, $"section {s.Name} at {s.Start} is too quiet");
        }
    }

    [Fact]
    public void Starts_and_ends_softly()
    {
        Assert.True(Math.Abs(_song.L[0]) < 0.01 && Math.Abs(_song.R[0]) < 0.01);
        Assert.True(Math.Abs(_song.L[^1]) < 0.01 && Math.Abs(_song.R[^1]) < 0.01);
    }
}
