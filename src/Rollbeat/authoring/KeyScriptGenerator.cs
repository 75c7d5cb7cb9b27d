using System.Globalization;
using System.Text;

namespace Rollbeat.Authoring;

/// <summary>
/// Makes a key script that follows a song's beat grid: Space at 0, rows on the beats from the end of
/// the first bar (and never before 1.5 s), every beat in choruses and every other beat elsewhere, a
/// colour gate where a section begins, two-ball rows with their diamond now and then, one-ball and
/// moving rows in the calmer parts, and the win note when the last bar ends. Later levels fill more
/// of the calm beats and use more one-ball and moving rows. Rows are always at least a beat apart.
/// </summary>
public static class KeyScriptGenerator
{
    public const double EarliestFirstRow = 1.5;

    public static string Generate(BeatGrid grid, int levelId, string? levelName = null, string? beatsSource = null, string? scriptPath = null)
    {
        var presses = Presses(grid, ChartStyle.ForLevel(levelId), 7717 * levelId + 3, out int rows, out int gates);
        var title = levelName != null ? $"level {levelId} \"{levelName}\"" : $"level {levelId}";
        var record = $"rollbeat record --level {levelId} --seed {LevelSources.DefaultSeed(levelId)} --keys {scriptPath ?? $"keys_{levelId}.txt"} --headless --fast";
        return Write(grid, presses, rows, gates, title, beatsSource, record);
    }

    /// <summary>A key script for any song's grid in the given style; <paramref name="title"/> and <paramref name="recordCommand"/> go into its header.</summary>
    public static string Generate(BeatGrid grid, ChartStyle style, int seed, string title, string? beatsSource, string recordCommand)
    {
        var presses = Presses(grid, style, seed, out int rows, out int gates);
        return Write(grid, presses, rows, gates, title, beatsSource, recordCommand);
    }

    private static List<(double t, string key)> Presses(BeatGrid grid, ChartStyle style, int seed, out int rows, out int gates)
    {
        var rng = new Random(seed);
        double beat = grid.BeatLength;
        double firstBarEnd = grid.Bars.Count > 1 ? grid.Bars[1] : grid.Beats[0] + grid.BeatsPerBar * beat;
        double firstRow = Math.Max(EarliestFirstRow, firstBarEnd);
        double lastBarEnd = (grid.Bars.Count > 0 ? grid.Bars[^1] : grid.Beats[^1]) + grid.BeatsPerBar * beat;
        double win = Math.Min(lastBarEnd, grid.Length - 0.05);

        var presses = new List<(double t, string key)> { (0, "Space") };
        int lastSection = -1, sectionChanges = 0;
        rows = 0; gates = 0;
        string lastKind = "";
        double lastRow = double.NegativeInfinity;
        int bar = 0;
        foreach (var t in grid.Beats)
        {
            while (bar + 1 < grid.Bars.Count && grid.Bars[bar + 1] <= t + 1e-6) bar++;
            if (t < firstRow - 1e-9) continue;
            // The last row leaves a whole beat before the win note.
            if (t > win - beat + 1e-6) break;
            int inBar = grid.Bars.Count > 0 ? (int)Math.Round((t - grid.Bars[bar]) / beat) : 0;
            int section = SectionIndex(grid, t);
            bool gap = t - lastRow >= style.MinGap - 1e-9;
            if (section != lastSection && rows > 0)
            {
                lastSection = section;
                if (sectionChanges++ % style.GateEvery == 0 && gap)
                {
                    presses.Add((t, "Z"));
                    gates++;
                    lastKind = "gate";
                    lastRow = t;
                    continue;
                }
            }
            lastSection = section;
            if (!gap) continue;
            var name = grid.Sections.Count > 0 ? grid.Sections[section].Name : "verse";
            bool chorus = name == "chorus";
            bool place = chorus
                ? inBar % style.ChorusEvery == 0 || rng.NextDouble() < style.ChorusFill
                : inBar % 2 == 0 || rng.NextDouble() < style.CalmFill;
            if (!place) continue;
            var key = chorus ? ChorusRow(rng, lastKind) : CalmRow(rng, style, lastKind);
            lastKind = key switch { "O" => "two", "R" => "move", "Q" or "W" or "E" => "one", _ => "three" };
            presses.Add((t, key));
            lastRow = t;
            rows++;
        }
        presses.Add((win, "P"));
        return presses;
    }

    private static string Write(BeatGrid grid, List<(double t, string key)> presses, int rows, int gates, string title, string? beatsSource, string recordCommand)
    {
        var sb = new StringBuilder();
        sb.Append($"# Rollbeat key script for {title}, following {beatsSource ?? "its beat grid"} ({grid.Bpm.ToString(CultureInfo.InvariantCulture)} bpm).\n");
        sb.Append($"# {rows} rows and {gates} colour gates. Record it with:\n");
        sb.Append($"#   {recordCommand}\n");
        sb.Append("# Each line: song time in seconds, then a key. Space starts the song; A S D F three-ball rows;\n");
        sb.Append("# Q W E one ball at left, centre, right; R a moving ball; O two balls and a diamond; Z a colour gate; P the win note.\n");
        string? lastSectionName = null;
        foreach (var (t, key) in presses)
        {
            var sec = grid.Sections.Count > 0 ? grid.SectionAt(t).Name : null;
            if (sec != null && sec != lastSectionName && key != "Space")
            {
                sb.Append($"# {sec}\n");
                lastSectionName = sec;
            }
            sb.Append(Time(t)).Append(' ').Append(key).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Times are rounded up to the millisecond, so a press never comes before its beat.</summary>
    private static string Time(double t) => Math.Max(0, Math.Ceiling(t * 1000 - 1e-6) / 1000).ToString("0.000", CultureInfo.InvariantCulture);

    private static int SectionIndex(BeatGrid g, double t)
    {
        for (int i = 0; i < g.Sections.Count; i++) if (t >= g.Sections[i].Start - 1e-6 && t < g.Sections[i].End - 1e-6) return i;
        return Math.Max(0, g.Sections.Count - 1);
    }

    private static readonly IReadOnlyList<string> ThreeBall = new string[] { "A", "S", "D", "F" };
    private static readonly IReadOnlyList<string> OneBall = new string[] { "Q", "W", "E" };

    private static string ChorusRow(Random rng, string lastKind)
    {
        double r = rng.NextDouble();
        if (r < 0.07 && lastKind != "two") return "O";
        return ThreeBall[rng.Next(ThreeBall.Count)];
    }

    private static string CalmRow(Random rng, ChartStyle style, string lastKind)
    {
        double r = rng.NextDouble();
        if (r < style.TwoBall) return lastKind == "two" ? ThreeBall[rng.Next(ThreeBall.Count)] : "O";
        r -= style.TwoBall;
        if (r < style.MovingBall && lastKind != "move") return "R";
        r -= style.MovingBall;
        if (r < style.OneBall) return OneBall[rng.Next(OneBall.Count)];
        return ThreeBall[rng.Next(ThreeBall.Count)];
    }
}
