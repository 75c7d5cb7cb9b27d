using System.Globalization;
using System.Text;
using Rollbeat.Authoring;

namespace Rollbeat.Songs;

/// <summary>
/// Turns what the analysis found in a song into a chart the way the shipped levels are charted: the
/// beats, bars and named sections become a beat grid (choruses get the dense rows, and every section
/// change is a place for a gate), the grid a key script for the difficulty, and the recorder records
/// the map from that script.
/// </summary>
public static class SongChart
{
    /// <summary>
    /// A beat grid from detected beats, bars and named sections; every boundary the analysis found is a
    /// section change, and so a place for a gate.
    /// </summary>
    public static BeatGrid Grid(IReadOnlyList<double> beats, double bpm, int beatsPerBar, IReadOnlyList<double> bars, IEnumerable<SongSection> sections, double length)
    {
        if (beats.Count == 0) throw new ArgumentException("a chart needs beats", nameof(beats));
        var named = sections.Where(s => s.End > s.Start).ToList();
        if (bars.Count == 0)
        {
            var b = new List<double>();
            for (int i = 0; i < beats.Count; i += Math.Max(1, beatsPerBar)) b.Add(beats[i]);
            bars = b;
        }
        return new BeatGrid
        {
            Bpm = Math.Clamp(bpm, 20, 400),
            Offset = beats[0],
            BeatsPerBar = Math.Clamp(beatsPerBar, 1, 16),
            Length = length,
            Beats = beats,
            Bars = bars,
            Sections = named,
        };
    }

    /// <summary>The beat grid as the shipped songs keep theirs (readable with <see cref="BeatGrid.Parse"/>).</summary>
    public static string GridJson(BeatGrid g)
    {
        static string N(double v) => Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"bpm\": {N(g.Bpm)},\n  \"offset\": {N(g.Offset)},\n  \"beatsPerBar\": {g.BeatsPerBar},\n  \"length\": {N(g.Length)},\n");
        sb.Append("  \"beats\": [").Append(string.Join(", ", g.Beats.Select(N))).Append("],\n");
        sb.Append("  \"bars\": [").Append(string.Join(", ", g.Bars.Select(N))).Append("],\n");
        sb.Append("  \"sections\": [");
        sb.Append(string.Join(", ", g.Sections.Select(s => $"{{ \"name\": \"{s.Name}\", \"start\": {N(s.Start)}, \"end\": {N(s.End)} }}")));
        sb.Append("]\n}\n");
        return sb.ToString();
    }

    /// <summary>The seed of a song's chart: the same song at the same difficulty always gets the same chart.</summary>
    public static int Seed(string sha256, SongDifficulty d) =>
        int.Parse(sha256[..7], NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 4 + (int)d;

    public static string KeyScript(BeatGrid grid, MySong song, SongDifficulty d)
    {
        var title = $"\"{song.Title}\" ({d.Name()})";
        var record = $"rollbeat record --song {song.File} --speed {d.Speed().ToString(CultureInfo.InvariantCulture)} --seed {Seed(song.Sha256, d)} --keys {SongLibrary.KeysName(d)} --out {SongLibrary.MapName(d)} --headless --fast";
        return KeyScriptGenerator.Generate(grid, d.Style(), Seed(song.Sha256, d), title, "its detected beats", record);
    }
}
