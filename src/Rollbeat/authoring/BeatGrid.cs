/*
 * Holds a song's tempo, beats, bars and sections, read from JSON by Parse, which checks the values
 * as it goes and builds the grid only at the end. Times must rise strictly, and a fault in the
 * content surfaces as InvalidDataException with the source's name in it. BeatGuide and
 * KeyScriptGenerator then read the grid to place lines and key presses, using SectionAt or the
 * section list to tell which part of the song a beat is in.
 */
using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.Authoring;

/// <summary>A named stretch of a song (intro, verse, chorus, break, outro), in seconds.</summary>
public readonly record struct SongSection(string Name, double Start, double End);

/// <summary>
/// The beat grid the song tool writes beside each song (music_N.beats.json): tempo, beat and bar
/// times in seconds, and the song's sections.
/// </summary>
public sealed class BeatGrid
{
    public required double Bpm { get; init; }
    public required double Offset { get; init; }
    public required int BeatsPerBar { get; init; }
    public required double Length { get; init; }
    /// <summary>
    /// From Parse this holds at least one time, strictly rising; KeyScriptGenerator reads the first
    /// and last entries without checking.
    /// </summary>
    public required IReadOnlyList<double> Beats { get; init; }
    /// <summary>
    /// Strictly rising like the beats, but may be empty.
    /// </summary>
    public required IReadOnlyList<double> Bars { get; init; }
    public required IReadOnlyList<SongSection> Sections { get; init; }

    /// <summary>
    /// Comes from the tempo alone, not from the spacing of Beats: 120 bpm gives 0.5 s.
    /// </summary>
    public double BeatLength => 60.0 / Bpm;

    /// <summary>The section a time falls in (the last one for times past the end).</summary>
    public SongSection SectionAt(double t)
    {
        // The end is exclusive, so a time on a shared boundary belongs to the section that starts
        // there.
        foreach (var s in Sections) if (t >= s.Start && t < s.End) return s;
        // A time before the first section gets the first; one in a gap between sections gets the
        // last, just as one past the end does. Without sections the whole song counts as one.
        return Sections.Count > 0 ? (t < Sections[0].Start ? Sections[0] : Sections[^1]) : new SongSection("song", 0, Length);
    }

    /// <summary>Reads a beat grid; anything missing, unordered or out of range throws <see cref="InvalidDataException"/>.</summary>
    public static BeatGrid Parse(string json, string source = "beat grid")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: not a JSON object");
            double Num(string name)
            {
                if (!r.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{source}: \"{name}\" is missing or not a number");
                return v.GetDouble();
            }
            List<double> Times(string name)
            {
                if (!r.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{source}: \"{name}\" is missing or not a list");
                var list = new List<double>();
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{source}: \"{name}\"[{list.Count}] is not a number");
                    var t = e.GetDouble();
                    // Equal times are refused too: 0.5 followed by 0.5 throws. At this point
                    // list.Count is the index of the entry being read.
                    if (!double.IsFinite(t) || t < 0 || (list.Count > 0 && t <= list[^1])) throw new InvalidDataException($"{source}: \"{name}\"[{list.Count}] = {t} is not after the one before");
                    list.Add(t);
                }
                return list;
            }
            double bpm = Num("bpm"), offset = Num("offset"), length = Num("length");
            // The cast drops any fraction before the range check, so 4.9 becomes 4 and 0.9 becomes
            // 0, which is refused.
            int perBar = (int)Num("beatsPerBar");
            // Negating the accepted range also refuses NaN, which would slip through a plain "too
            // low or too high" test.
            if (!(bpm >= 20 && bpm <= 400)) throw new InvalidDataException($"{source}: a tempo of {bpm} bpm is out of range");
            if (perBar < 1 || perBar > 16) throw new InvalidDataException($"{source}: {perBar} beats a bar is out of range");
            if (!(length > 0 && length < 3600)) throw new InvalidDataException($"{source}: a length of {length} s is out of range");
            var beats = Times("beats");
            var bars = Times("bars");
            if (beats.Count == 0) throw new InvalidDataException($"{source}: the song has no beats");
            var sections = new List<SongSection>();
            // Sections are optional: a missing or non-array value leaves the list empty, but one
            // malformed entry rejects the whole grid.
            if (r.TryGetProperty("sections", out var secs) && secs.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in secs.EnumerateArray())
                {
                    // The order of the tests matters: each kind is checked before its value is
                    // read, and n, a and b are assigned only once every test has passed.
                    if (s.ValueKind != JsonValueKind.Object
                        || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                        || !s.TryGetProperty("start", out var a) || a.ValueKind != JsonValueKind.Number
                        || !s.TryGetProperty("end", out var b) || b.ValueKind != JsonValueKind.Number
                        || !(b.GetDouble() > a.GetDouble()))
                        throw new InvalidDataException($"{source}: section {sections.Count} needs a name, a start and a later end");
                    sections.Add(new SongSection(JsonText.Get(n), a.GetDouble(), b.GetDouble()));
                }
            }
            return new BeatGrid { Bpm = bpm, Offset = offset, BeatsPerBar = perBar, Length = length, Beats = beats, Bars = bars, Sections = sections };
        }
        catch (JsonException e)
        {
            // Only JSON syntax errors are converted here; the InvalidDataExceptions thrown above
            // pass through with their own messages.
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e);
        }
    }
}
