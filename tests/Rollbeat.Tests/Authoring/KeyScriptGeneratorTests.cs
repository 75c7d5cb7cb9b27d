/*
 * Generates key scripts from the beat grids of the levels and checks them in two ways. The first
 * tests parse the generated text and measure the presses against the grid's beats, bars and
 * sections, alone or averaged over groups of levels. The last one plays a script through the
 * recorder on the headless host and turns the height of the placed rows back into song times.
 * Grids come from RecorderRig, so the tests need the repository's beat files.
 */
using Rollbeat.Authoring;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Authoring;

public class KeyScriptGeneratorTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 12));

    /// <summary>
    /// Space, Z and P start the song, place a gate and place the win note; every other key in a
    /// script counts as a row.
    /// </summary>
    private static bool IsRow(Key k) => k is not (Key.Space or Key.Z or Key.P);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_generated_script_follows_the_songs_beats_and_sections(int level)
    {
        var grid = RecorderRig.Grid(level);
        var script = KeyScript.Parse(KeyScriptGenerator.Generate(grid, level), $"level {level}");
        var p = script.Presses;
        double beat = grid.BeatLength;

        Assert.Equal((0.0, Key.Space), (p[0].Time, p[0].Key));
        Assert.Equal(Key.P, p[^1].Key);
        Assert.Single(p, x => x.Key == Key.P);
        // The win press comes a whole beat after the last beat, less 10 ms of slack, but still
        // inside the song.
        Assert.InRange(p[^1].Time, grid.Beats[^1] + beat - 0.01, grid.Length);

        var placed = p.Skip(1).SkipLast(1).ToList();
        Assert.InRange(placed[0].Time, Math.Max(1.5, grid.Bars[1]), grid.Bars[1] + beat);
        foreach (var x in placed)
        {
            double nearest = grid.Beats.MinBy(b => Math.Abs(b - x.Time));
            // A press may be up to 1.1 ms late but never early: for a beat at 1.2345 s, 1.235
            // passes and 1.234 fails.
            Assert.InRange(x.Time - nearest, 0, 0.0011);
        }
        // The slack of 2 ms is needed because a late press followed by an exact one is up to 1.1
        // ms short of a beat.
        for (int i = 1; i < placed.Count; i++)
            Assert.True(placed[i].Time - placed[i - 1].Time >= beat - 0.002, $"presses on lines {placed[i - 1].Line} and {placed[i].Line} are less than a beat apart");
        Assert.True(p[^1].Time - placed[^1].Time >= beat - 0.002);

        // A gate opens every section that starts once the rows have begun, on its first beat.
        var expectedGates = grid.Sections.Skip(1).Where(s => s.Start > placed[0].Time)
            .Select(s => grid.Beats.First(b => b >= s.Start - 1e-6)).ToList();
        var gates = placed.Where(x => x.Key == Key.Z).Select(x => x.Time).ToList();
        Assert.Equal(expectedGates.Count, gates.Count);
        for (int i = 0; i < gates.Count; i++) Assert.InRange(gates[i] - expectedGates[i], 0, 0.0011);

        // Every beat of a chorus carries a row or its gate; one-ball and moving rows keep to the calmer parts.
        foreach (var chorus in grid.Sections.Where(s => s.Name == "chorus"))
        {
            // Beats less than one beat before the win press are left out, since a row there would
            // crowd the win note.
            var beats = grid.Beats.Where(b => b >= chorus.Start - 1e-6 && b < chorus.End - 1e-6 && b <= p[^1].Time - beat + 1e-6).ToList();
            var inChorus = placed.Where(x => x.Time >= chorus.Start - 1e-6 && x.Time < chorus.End - 1e-6).ToList();
            // Presses lie on beats and a beat apart, as checked above, so equal counts mean that
            // no beat of the chorus is empty.
            Assert.Equal(beats.Count, inChorus.Count);
            Assert.DoesNotContain(inChorus, x => x.Key is Key.Q or Key.W or Key.E or Key.R);
        }
        Assert.Contains(placed, x => x.Key == Key.O);
        Assert.Contains(placed, x => x.Key is Key.Q or Key.W or Key.E);
        Assert.Contains(placed, x => x.Key == Key.R);
    }

    /// <summary>
    /// Gives rows per beat and the share of Q, W, E and R among the rows: 60 rows on 100 beats, 15
    /// of them such keys, give 0.6 and 0.25.
    /// </summary>
    private static (double rowsPerBeat, double singles) Shape(int level)
    {
        var grid = RecorderRig.Grid(level);
        var rows = KeyScript.Parse(KeyScriptGenerator.Generate(grid, level)).Presses.Where(x => IsRow(x.Key)).ToList();
        return (rows.Count / (double)grid.Beats.Count, rows.Count(x => x.Key is Key.Q or Key.W or Key.E or Key.R) / (double)rows.Count);
    }

    [Fact]
    public void Later_levels_are_denser_and_have_more_single_and_moving_balls()
    {
        var early = Enumerable.Range(1, 4).Select(Shape).ToList();
        var late = Enumerable.Range(9, 4).Select(Shape).ToList();
        Assert.True(late.Average(s => s.rowsPerBeat) > early.Average(s => s.rowsPerBeat) + 0.05);
        Assert.True(late.Average(s => s.singles) > early.Average(s => s.singles) + 0.05);
    }

    [Fact]
    public void The_same_level_always_gets_the_same_script()
    {
        var grid = RecorderRig.Grid(5);
        Assert.Equal(KeyScriptGenerator.Generate(grid, 5), KeyScriptGenerator.Generate(grid, 5));
        Assert.NotEqual(KeyScriptGenerator.Generate(grid, 5), KeyScriptGenerator.Generate(grid, 6));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(12)]
    public void A_recorded_script_puts_every_counted_row_within_one_fixed_step_of_its_beat(int level)
    {
        var grid = RecorderRig.Grid(level);
        var keys = KeyScript.Parse(KeyScriptGenerator.Generate(grid, level));
        using var rig = RecorderRig.Record(level, keys);
        var counted = rig.Map.children.Where(r => r.name.Contains("_ball_")).ToList();
        Assert.Equal(keys.Presses.Count(x => IsRow(x.Key)), counted.Count);
        foreach (var row in counted)
        {
            // Inverts the recorder's placing rule, height = start + time * speed: at speed 620, a
            // row 1240 above the start belongs to 2.0 s.
            double t = (row.position.Y - rig.Rec.startHeight) / rig.Rec.speed;
            double nearest = grid.Beats.MinBy(b => Math.Abs(b - t));
            Assert.True(Math.Abs(t - nearest) <= GameTime.FixedStep, $"{row.name} lies at {t:0.0000} s, {Math.Abs(t - nearest):0.0000} s off the beat at {nearest}");
        }
    }
}
