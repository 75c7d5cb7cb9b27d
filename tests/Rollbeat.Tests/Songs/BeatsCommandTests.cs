/*
 * Runs the beats command on a made-up click track and on a file that is no song, checking the exit
 * code, the printed lines and the error text.
 */
using System.Globalization;
using Rollbeat.Core;
using Rollbeat.Songs;
using static Rollbeat.Tests.Songs.SongFixtures;

namespace Rollbeat.Tests.Songs;

public class BeatsCommandTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Prints_the_beats_one_a_line_or_the_tempo(bool tempoOnly)
    {
        using var dir = new TempFolder();
        var path = dir.File("click.wav");
        File.WriteAllBytes(path, Wav(ClickTrack(BeatTimes(1, 30, (0, 100)), 30, 22050), 22050));
        var options = GameOptions.Parse(tempoOnly ? ["beats", path, "--tempo"] : ["beats", path], out var error);
        Assert.True(options != null, error);
        var (output, err) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, BeatsCommand.Run(options.SongPath, options.TempoOnly, output, err));
        // Numbers are parsed with the invariant culture, so the output must use a decimal point
        // whatever the machine's language.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        // True beats lie at 1 s and every 0.6 s after, 49 of them before 30 s. A line counts if it
        // is within 20 ms of one: 2.21 is 2.017 steps in, 0.01 s off.
        if (tempoOnly) Assert.Equal(100, Assert.Single(lines), 1.0);
        else Assert.InRange(lines.Count(b => Math.Abs((b - 1) / 0.6 - Math.Round((b - 1) / 0.6)) * 0.6 < 0.02), 44, 49);
    }

    [Fact]
    public void A_file_that_is_not_a_song_exits_2_with_the_reason()
    {
        using var dir = new TempFolder();
        var path = dir.File("notes.mp3");
        File.WriteAllText(path, "not a song at all");
        var (output, err) = (new StringWriter(), new StringWriter());
        Assert.Equal(2, BeatsCommand.Run(path, false, output, err));
        Assert.Equal("", output.ToString());
        Assert.Contains("not a sound file", err.ToString());
        // A missing path is refused earlier, by the option parser, which returns null and names
        // FILE.
        Assert.Null(GameOptions.Parse(["beats"], out var error));
        Assert.Contains("FILE", error);
    }
}
