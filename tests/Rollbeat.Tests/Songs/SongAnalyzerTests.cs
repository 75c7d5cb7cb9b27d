/*
 * Checks the song analyzer against sound whose beats, bars and sections are known beforehand. Most
 * tests add drum hits, chords or tones into a sample array, write it as a WAV file in a temporary
 * folder and compare the analysis with the times used to build it. HitShare and FalseShare turn
 * that comparison into two shares, of beats missed and of beats invented. The random generators
 * have set seeds, so a rhythm sounds the same in each run. The last tests use the songs shipped
 * with the game and the progress and cancel arguments.
 */
using Rollbeat.Songs;
using static Rollbeat.Tests.Songs.SongFixtures;

namespace Rollbeat.Tests.Songs;

public class SongAnalyzerTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Goes through a real file, so decoding and resampling are part of what is tested. The caller
    /// owns the folder and must keep it until the analysis is back.
    /// </summary>
    private static SongAnalysis AnalyzeWav(float[] samples, out string path, TempFolder dir)
    {
        path = dir.File("song.wav");
        File.WriteAllBytes(path, Wav(samples, Rate));
        return SongAnalyzer.AnalyzeFile(path).Analysis;
    }

    /// <summary>The share of true beats (past the first two seconds) with a detected beat within 20 ms.</summary>
    private static double HitShare(IReadOnlyList<double> truth, IReadOnlyList<double> found) =>
        truth.Where(t => t > 2 && t < truth[^1] - 1).Average(t => found.Any(f => Math.Abs(f - t) <= 0.02) ? 1.0 : 0.0);

    /// <summary>
    /// The reverse of HitShare: the share of found beats with no true beat within 20 ms. It catches
    /// an analysis at double tempo, which would hit each true beat and still be wrong. It throws if
    /// no found beat lies in the range.
    /// </summary>
    private static double FalseShare(IReadOnlyList<double> truth, IReadOnlyList<double> found) =>
        found.Where(f => f > 2 && f < truth[^1] - 1).Average(f => truth.Any(t => Math.Abs(f - t) <= 0.02) ? 0.0 : 1.0);

    /// <summary>
    /// The name, the tempo from the start and the tempo from 20 s on. Equal tempos mean a steady
    /// song. The name is also read by the test, which builds another drum pattern when it starts
    /// with "syncopated".
    /// </summary>
    public static TheoryData<string, double, double> Rhythms => new()
    {
        { "steady 120", 120, 120 },
        { "steady 87", 87, 87 },
        { "speeds up from 100 to 140", 100, 140 },
        { "syncopated 128", 128, 128 },
    };

    [Theory, MemberData(nameof(Rhythms))]
    public void Beats_fall_within_20_ms_of_the_true_beats(string pattern, double bpm, double laterBpm)
    {
        using var dir = new TempFolder();
        const double length = 40;
        var beats = BeatTimes(0.5, length, (0, bpm), (20, laterBpm));
        var samples = ClickTrack(beats, length, Rate);
        if (pattern.StartsWith("syncopated"))
        {
            // Kick on 1 and 3, snare on 2 and 4, hats on every off-beat, and a pushed kick before beat 3.
            samples = new float[(int)(length * Rate)];
            var rng = new Random(3);
            double p = 60 / bpm;
            for (int i = 0; i < beats.Count; i++)
            {
                double t = beats[i];
                Hit(samples, Rate, t, i % 2 == 0 ? 0.7 : 0.4, i % 2 == 0 ? Drum.Kick : Drum.Snare, rng);
                Hit(samples, Rate, t + p / 2, 0.3, Drum.Hat, rng);
                // An index of 1 modulo 4 is beat 2 of a bar. Three quarters of a beat later is a
                // quarter beat before beat 3, about 0.12 s at 128 bpm.
                if (i % 4 == 1) Hit(samples, Rate, t + p * 0.75, 0.5, Drum.Kick, rng);
            }
        }
        var a = AnalyzeWav(samples, out _, dir);
        Assert.True(a.HasSteadyBeat, a.Problem);
        // Both shares are needed: this one finds missing beats, the next finds extra ones. The
        // message lists the first twelve beats so that a failure shows whether they are shifted or
        // at another tempo.
        Assert.True(HitShare(beats, a.Beats) >= 0.95, $"{pattern}: {HitShare(beats, a.Beats):P0} of the beats found; {a.Tempo} bpm; " + string.Join(" ", a.Beats.Take(12).Select(b => b.ToString("0.000"))));
        Assert.True(FalseShare(beats, a.Beats) <= 0.05, $"{pattern}: {FalseShare(beats, a.Beats):P0} of the found beats are not beats");
        // For a changing tempo the expected value is the geometric mean, sqrt(100 * 140) = 118.3,
        // with 25 bpm of room either way. A steady one must be within 1 bpm.
        Assert.Equal(bpm == laterBpm ? bpm : Math.Sqrt(bpm * laterBpm), a.Tempo, bpm == laterBpm ? 1.0 : 25.0);
        Assert.Equal(4, a.BeatsPerBar);
    }

    [Fact]
    public void A_beat_heard_in_threes_is_regrouped_to_where_the_bars_fall()
    {
        // 120 bpm in 4/4: eighth-note hats, a kick on every third eighth (a dotted beat that pulls the ear
        // to 80 bpm), and the bass and chord changing on every bar.
        using var dir = new TempFolder();
        const double length = 40, bpm = 120, eighth = 30 / bpm;
        var samples = new float[(int)(length * Rate)];
        var rng = new Random(5);
        for (int i = 0; i * eighth < length - 0.2; i++)
        {
            Hit(samples, Rate, 0.5 + i * eighth, 0.12, Drum.Hat, rng);
            // Every third eighth is 0.75 s apart, which reads as 80 bpm. The snare on top makes
            // these hits far louder than the hats that mark the true grid.
            if (i % 3 == 0) { Hit(samples, Rate, 0.5 + i * eighth, 0.9, Drum.Kick, rng); Hit(samples, Rate, 0.5 + i * eighth, 0.4, Drum.Snare, rng); }
        }
        // A bar of four beats lasts 240 / 120 = 2 s. The chords are what tells 120 bpm from 80, as
        // they change on the bar and not on the kick.
        AddChords(samples, 0.5, 240 / bpm);
        var a = AnalyzeWav(samples, out _, dir);
        var beats = BeatTimes(0.5, length, (0, bpm));
        Assert.True(a.HasSteadyBeat, a.Problem);
        Assert.True(Math.Abs(a.Tempo - bpm) <= 2, $"read at {a.Tempo} bpm");
        Assert.True(HitShare(beats, a.Beats) >= 0.9, $"{HitShare(beats, a.Beats):P0} of the beats found; {a.Tempo} bpm");
    }

    [Theory]
    [InlineData(110)]
    [InlineData(150)]
    public void Drums_and_bass_on_the_off_beats_leave_the_beat_where_the_chords_change(double bpm)
    {
        // The kick and the bass push every off-beat, a snare joins them on the off-beats of 2 and 4,
        // and only a quiet hat and the chords (one a bar, on its first beat) mark the beats themselves.
        using var dir = new TempFolder();
        const double length = 40;
        double beat = 60 / bpm;
        var samples = new float[(int)(length * Rate)];
        var rng = new Random(11);
        // The beats stop half a second before the end, which leaves room for the off-beat hit
        // after the last one: 0.27 s at 110 bpm.
        var beats = BeatTimes(0.5, length - 0.5, (0, bpm));
        for (int i = 0; i < beats.Count; i++)
        {
            Hit(samples, Rate, beats[i], 0.12, Drum.Hat, rng);
            // The loudest hit is half a beat after each true beat. An analysis that follows
            // loudness alone would be off by 0.2 s or more, ten times the 20 ms that HitShare
            // allows.
            Hit(samples, Rate, beats[i] + beat / 2, 0.8, Drum.Kick, rng);
            if (i % 2 == 1) Hit(samples, Rate, beats[i] + beat / 2, 0.4, Drum.Snare, rng);
        }
        AddChords(samples, 0.5, 4 * beat);
        var a = AnalyzeWav(samples, out _, dir);
        Assert.True(a.HasSteadyBeat, a.Problem);
        Assert.True(HitShare(beats, a.Beats) >= 0.9, $"{HitShare(beats, a.Beats):P0} of the beats found at {a.Tempo} bpm: " + string.Join(" ", a.Beats.Take(8).Select(b => b.ToString("0.000"))));
    }

    [Theory]
    [InlineData(160)]
    [InlineData(172)]
    public void A_fast_backbeat_is_read_at_its_own_tempo(double bpm)
    {
        // Kick on 1 and 3, snare on 2 and 4, hats on the eighths, a chord a bar: played fast, not halved.
        using var dir = new TempFolder();
        const double length = 40;
        double beat = 60 / bpm;
        var samples = new float[(int)(length * Rate)];
        var rng = new Random(8);
        var beats = BeatTimes(0.5, length - 0.5, (0, bpm));
        for (int i = 0; i < beats.Count; i++)
        {
            Hit(samples, Rate, beats[i], i % 2 == 0 ? 0.7 : 0.5, i % 2 == 0 ? Drum.Kick : Drum.Snare, rng);
            Hit(samples, Rate, beats[i] + beat / 2, 0.15, Drum.Hat, rng);
        }
        AddChords(samples, 0.5, 4 * beat);
        var a = AnalyzeWav(samples, out _, dir);
        Assert.True(a.HasSteadyBeat, a.Problem);
        // Half the tempo, 80 or 86 bpm, would still fall on true beats, so the tempo is checked
        // apart from the share of beats found.
        Assert.True(Math.Abs(a.Tempo - bpm) <= 2, $"read at {a.Tempo} bpm");
        Assert.True(HitShare(beats, a.Beats) >= 0.9, $"{HitShare(beats, a.Beats):P0} of the beats found at {a.Tempo} bpm");
    }

    /// <summary>A bass note and a chord struck on each bar's first beat and left to fade, through four chords.</summary>
    private static void AddChords(float[] samples, double start, double bar)
    {
        double[][] chords = [[110, 138.6, 164.8], [146.8, 185, 220], [98, 123.5, 146.8], [130.8, 164.8, 196]];
        // The cast keeps the length in seconds from being rounded down by whole-number division.
        for (int b = 0; start + b * bar < (double)samples.Length / Rate; b++)
        {
            var chord = chords[b % chords.Length];
            int from = (int)((start + b * bar) * Rate), to = Math.Min(samples.Length, (int)((start + (b + 1) * bar) * Rate));
            for (int k = from; k < to; k++)
            {
                // Time starts again at zero with each bar, so each chord is struck anew. After a 2
                // s bar the fade is exp(-2.5), about 0.08 of the starting level.
                double t = (double)(k - from) / Rate, fade = Math.Exp(-t / 0.8);
                // The bass is an octave below the chord's first note and the chord notes an octave
                // above their listed values: 110 gives a bass of 55 Hz and a chord note of 220 Hz.
                double v = 0.3 * fade * Math.Sin(2 * Math.PI * chord[0] / 2 * t);
                foreach (var hz in chord) v += 0.08 * fade * Math.Sin(2 * Math.PI * hz * 2 * t);
                samples[k] += (float)v;
            }
        }
    }

    [Theory]
    [InlineData("silence")]
    [InlineData("white noise")]
    [InlineData("steady tone")]
    [InlineData("random hits")]
    public void Sound_without_a_steady_beat_says_so(string kind)
    {
        using var dir = new TempFolder();
        var rng = new Random(5);
        var s = new float[30 * Rate];
        // Silence has no case, as the new array is all zeros already. Random hits come 0.15 to
        // 1.05 s apart, with the drum also drawn at random.
        switch (kind)
        {
            case "white noise": for (int i = 0; i < s.Length; i++) s[i] = (float)(0.3 * (rng.NextDouble() * 2 - 1)); break;
            case "steady tone": s = Sine(30, Rate, 220, 0.4); break;
            case "random hits": for (double t = 0.3; t < 29; t += 0.15 + rng.NextDouble() * 0.9) Hit(s, Rate, t, 0.6, (Drum)rng.Next(3), rng); break;
        }
        var a = AnalyzeWav(s, out _, dir);
        Assert.False(a.HasSteadyBeat, $"{kind}: confidence {a.Confidence}, {a.Beats.Count} beats at {a.Tempo} bpm");
        Assert.Empty(a.Beats);
        // The analysis itself returns without throwing and leaves the beat list empty. The
        // exception comes only when a caller insists on a steady beat.
        var e = Assert.Throws<SongFileException>(() => a.RequireSteadyBeat());
        Assert.Equal(SongFileProblem.NoSteadyBeat, e.Problem);
    }

    [Fact]
    public void Sections_start_where_the_song_gets_loud_and_quiet()
    {
        using var dir = new TempFolder();
        const double length = 96, bpm = 120;
        var beats = BeatTimes(0, length, (0, bpm));
        var rng = new Random(9);
        var s = new float[(int)(length * Rate)];
        foreach (var b in beats)
        {
            // At 120 bpm a bar lasts 2 s, so the loud stretch from 32 to 64 s starts and ends on a
            // bar line, 16 bars into the song.
            bool chorus = b >= 32 && b < 64;
            Hit(s, Rate, b, chorus ? 0.7 : 0.3, Drum.Kick, rng);
            if (chorus) { Hit(s, Rate, b + 0.25, 0.15, Drum.Hat, rng); Hit(s, Rate, b, 0.3, Drum.Snare, rng); }
        }
        var pad = Sine(length, Rate, 330, 0.05);
        // The pad is three times as loud in the chorus, 0.15 against 0.05, so the level rises
        // between the drum hits too.
        for (int i = 0; i < s.Length; i++) s[i] += (s.Length > 0 && i >= 32 * Rate && i < 64 * Rate) ? 3 * pad[i] : pad[i];
        var a = AnalyzeWav(s, out _, dir);
        Assert.True(a.HasSteadyBeat, a.Problem);
        var loud = Assert.Single(a.Sections, x => x.Name == "chorus");
        Assert.Equal(32, loud.Start, 0.3);
        Assert.Equal(64, loud.End, 0.3);
        Assert.Equal(1, loud.Energy, 2);
        // A section has to begin on a bar: some downbeat must lie within 30 ms of its start.
        Assert.Contains(a.Downbeats, d => Math.Abs(d - loud.Start) < 0.03);
        // Pairs each section with the next one and asks for no gap and no overlap between them.
        Assert.All(a.Sections.Zip(a.Sections.Skip(1)), p => Assert.Equal(p.First.End, p.Second.Start));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Sections_of_the_built_in_songs_fall_where_their_tool_put_them(int song)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "Music", $"music_{song}.ogg");
        var grid = Rollbeat.Authoring.BeatGrid.Parse(File.ReadAllText(Path.ChangeExtension(file, ".beats.json")));
        var a = SongAnalyzer.AnalyzeFile(file).Analysis;
        double bar = grid.BeatsPerBar * grid.BeatLength;
        // The first section starts with the song and is no change, so it is left out.
        var truth = grid.Sections.Skip(1).Select(x => x.Start).ToList();
        // A change counts as found if some section starts within one bar and 0.1 s of it. At least
        // three in four must be found.
        int near = truth.Count(t => a.Sections.Any(x => Math.Abs(x.Start - t) <= bar + 0.1));
        Assert.True(near >= 0.75 * truth.Count, $"{near} of {truth.Count} changes found: " + string.Join(", ", a.Sections.Select(x => $"{x.Name}@{x.Start:0.0}")));
        // A loud stretch found is a chorus of the song's own.
        Assert.Contains(a.Sections, x => x.Name == "chorus" && grid.Sections.Any(g => g.Name == "chorus"
            && Math.Min(g.End, x.End) - Math.Max(g.Start, x.Start) >= 0.5 * (x.End - x.Start)));
    }

    [Fact]
    public void Analysis_reports_its_stages_and_stops_when_cancelled()
    {
        using var dir = new TempFolder();
        var path = dir.File("song.wav");
        File.WriteAllBytes(path, Wav(ClickTrack(BeatTimes(0.5, 30, (0, 120)), 30, Rate), Rate));
        var stages = new List<SongProgress>();
        // The reporter must run at once on the analyzing thread. With one that posts its calls,
        // the list could still be incomplete when the checks below read it.
        SongAnalyzer.AnalyzeFile(path, new SongDecoderTests.Inline(stages.Add));
        // Distinct takes out the repeats within a stage and leaves the stages in the order they
        // first appeared.
        Assert.Equal(["decoding", "finding onsets", "finding the tempo", "placing beats", "finding bars and sections", "done"], stages.Select(p => p.Stage).Distinct());
        Assert.True(stages.Zip(stages.Skip(1)).All(p => p.Second.Fraction >= p.First.Fraction) && stages[^1].Fraction == 1);

        using var cancel = new CancellationTokenSource();
        // The cancel comes from inside a progress report, so the analysis is surely under way,
        // past decoding, when it has to stop.
        Assert.ThrowsAny<OperationCanceledException>(() => SongAnalyzer.AnalyzeFile(path,
            new SongDecoderTests.Inline(p => { if (p.Stage == "finding onsets") cancel.Cancel(); }), cancel.Token));
    }
}
