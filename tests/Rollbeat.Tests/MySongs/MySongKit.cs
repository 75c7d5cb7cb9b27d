using System.Diagnostics;
using Rollbeat.Authoring;
using Rollbeat.Content;
using Rollbeat.Platform;
using Rollbeat.Songs;
using Rollbeat.Tests.Songs;

namespace Rollbeat.Tests.MySongs;

/// <summary>Songs of the kinds a player owns, made in the test or taken from the game's own music, and checks on what importing made of them.</summary>
internal static class MySongKit
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "MySongs", "Fixtures", name);

    /// <summary>A drum groove (kick on the beat, hats between, a snare on 2 and 4) with a louder, busier middle.</summary>
    public static float[] Groove(double bpm, double seconds, int rate, int seed = 3)
    {
        var rng = new Random(seed);
        var s = new float[(int)(seconds * rate)];
        double beat = 60 / bpm;
        int n = 0;
        for (double t = 0.5; t < seconds - 0.3; t += beat, n++)
        {
            bool loud = t > seconds * 0.4 && t < seconds * 0.7;
            SongFixtures.Hit(s, rate, t, loud ? 0.75 : 0.5, SongFixtures.Drum.Kick, rng);
            if (n % 2 == 1) SongFixtures.Hit(s, rate, t, loud ? 0.45 : 0.3, SongFixtures.Drum.Snare, rng);
            SongFixtures.Hit(s, rate, t + beat / 2, loud ? 0.3 : 0.15, SongFixtures.Drum.Hat, rng);
        }
        return s;
    }

    /// <summary>Writes a song of the given kind into <paramref name="dir"/> and returns its path.</summary>
    public static string Song(SongFixtures.TempFolder dir, string kind) => kind switch
    {
        "wav" => Write(dir.File("groove.wav"), SongFixtures.Wav(Groove(120, 24, 22050), 22050, channels: 2, title: "Groove Test", artist: "The Testers")),
        "ogg" => Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Music", "music_2.ogg"), dir.File("planes.ogg")),
        "mp3" => Copy(Fixture("arcade.mp3"), dir.File("arcade.mp3")),
        _ => throw new ArgumentException(kind),
    };

    public static string Write(string path, byte[] bytes) { File.WriteAllBytes(path, bytes); return path; }

    public static string Copy(string from, string to) { File.Copy(from, to); return to; }

    /// <summary>Every file under the data folder's songs/, relative, for comparing before and after.</summary>
    public static List<string> Stored(string dataDir)
    {
        var root = Path.Combine(dataDir, SongLibrary.FolderName);
        return Directory.Exists(root) ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).OrderBy(f => f).ToList() : new();
    }

    /// <summary>The stored map of a song is finished, and every counted row lies within one fixed step of a detected beat.</summary>
    public static void AssertChartedOnTheBeat(SongLibrary lib, MySong song, SongDifficulty d)
    {
        var grid = BeatGrid.Parse(File.ReadAllText(lib.BeatsPath(song)), "beats.json");
        var map = MapFile.ReadFile(lib.MapPath(song, d));
        Assert.Equal("win", map.GetChild(map.childCount - 1).tag);
        var counted = map.children.Where(r => r.name.Contains("_ball_")).ToList();
        Assert.True(counted.Count >= 8, $"only {counted.Count} rows");
        float speed = d.Speed();
        foreach (var row in counted)
        {
            double t = row.localPosition.Y / speed;
            double off = grid.Beats.Min(b => Math.Abs(b - t));
            Assert.True(off <= GameTime.FixedStep + 1e-6, $"{row.name} at {t:0.000} s is {off:0.0000} s off the nearest beat");
        }
    }
}
