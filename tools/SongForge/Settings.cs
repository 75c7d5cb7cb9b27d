/*
 * Holds the song settings read from songs.json and the beat grid stored beside each song.
 * SongBook.Load reads the file and runs Validate before returning, so callers get a checked book
 * and pick songs with Get. BeatGrid has its own JSON methods and fixed property names, independent
 * of the options in SongBook.Json.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SongForge;

/// <summary>One song's settings, as written in songs.json.</summary>
public sealed class SongSettings
{
    /// <summary>
    /// Also decides the output folder in Forge.SongPath: 5 goes to assets/Music, 6 to levels/6.
    /// </summary>
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public ulong Seed { get; set; }
    public double Bpm { get; set; } = 120;
    /// <summary>Tonic and mode, e.g. "A minor", "F# major".</summary>
    public string Key { get; set; } = "C major";
    public string Style { get; set; } = "pop";
    /// <summary>Wanted length in seconds; the song is cut to whole bars near it.</summary>
    public double Length { get; set; } = 90;

    /// <summary>
    /// Returns a copy and leaves this object alone; a null argument keeps the current value.
    /// Validate is not run on the copy, so callers keep new values in range.
    /// </summary>
    public SongSettings With(double? length = null, ulong? seed = null, string? style = null, double? bpm = null) => new()
    {
        Id = Id, Name = Name, Seed = seed ?? Seed, Bpm = bpm ?? Bpm, Key = Key, Style = style ?? Style, Length = length ?? Length,
    };
}

public sealed class SongBook
{
    public List<SongSettings> Songs { get; set; } = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    public static SongBook Load(string path)
    {
        // Deserialize returns null when the text is the JSON literal null.
        var book = JsonSerializer.Deserialize<SongBook>(File.ReadAllText(path), Json)
                   ?? throw new InvalidDataException($"{path}: empty");
        book.Validate();
        return book;
    }

    /// <summary>
    /// Throws at the first bad entry. Both limits of each range are allowed, so 100 and 144 bpm
    /// pass.
    /// </summary>
    public void Validate()
    {
        var ids = new HashSet<int>();
        foreach (var s in Songs)
        {
            if (!ids.Add(s.Id)) throw new InvalidDataException($"song {s.Id} is listed twice");
            if (s.Bpm < 100 || s.Bpm > 144) throw new InvalidDataException($"song {s.Id}: bpm {s.Bpm} outside 100-144");
            if (s.Length < 60 || s.Length > 120) throw new InvalidDataException($"song {s.Id}: length {s.Length} outside 60-120 s");
            // The result is dropped: the call is here because it throws on a malformed key such as
            // "A", which stops the run before any rendering.
            MusicTheory.ParseKey(s.Key);
            Styles.Get(s.Style);
        }
    }

    /// <summary>
    /// Main reports the exception for an unknown id and exits with 2.
    /// </summary>
    public SongSettings Get(int id) => Songs.FirstOrDefault(s => s.Id == id)
        ?? throw new ArgumentException($"no song {id} in songs.json");
}

public sealed record SectionInfo(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("start")] double Start,
    [property: JsonPropertyName("end")] double End);

/// <summary>The beat grid written beside each song as music_&lt;id&gt;.beats.json.</summary>
public sealed class BeatGrid
{
    [JsonPropertyName("bpm")] public double Bpm { get; set; }
    [JsonPropertyName("offset")] public double Offset { get; set; }
    [JsonPropertyName("beatsPerBar")] public int BeatsPerBar { get; set; }
    [JsonPropertyName("length")] public double Length { get; set; }
    [JsonPropertyName("beats")] public List<double> Beats { get; set; } = new();
    [JsonPropertyName("bars")] public List<double> Bars { get; set; } = new();
    [JsonPropertyName("sections")] public List<SectionInfo> Sections { get; set; } = new();

    public string ToJson()
    {
        var opts = new JsonSerializerOptions { WriteIndented = true };
        // The line breaks of indented JSON can follow the platform, so they are forced to \n to
        // keep the bytes equal for --check.
        return JsonSerializer.Serialize(this, opts).Replace("\r\n", "\n") + "\n";
    }

    public static BeatGrid FromJson(string json) => JsonSerializer.Deserialize<BeatGrid>(json)!;

    /// <summary>
    /// Rounds seconds to the microsecond, so 2/3 becomes 0.666667; ties go away from zero, not to
    /// the even digit.
    /// </summary>
    public static double Round(double t) => Math.Round(t, 6, MidpointRounding.AwayFromZero);
}
