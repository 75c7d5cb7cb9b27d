/*
 * Checks each of the twelve shipped maps in two ways. One records the level's key script again
 * into a temporary directory and compares the two files as text; the other reads the map's
 * structure and converts row positions back to song times, which it holds against the beat grid.
 * Both find the shipped files through Sources, and the second takes the level's speed from the
 * level list, so a changed speed without a new recording moves the computed times.
 */
using Rollbeat.Authoring;
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Authoring;

/// <summary>The maps the game ships are recordings of their key scripts, finished and on the beat.</summary>
public class ShippedMapsTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 12));

    private static LevelSources Sources => RecorderRig.Sources;

    private static string Rel(string path) => Path.GetRelativePath(Sources.Root, path);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_shipped_map_is_exactly_what_its_key_script_records(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-shipped-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var fresh = Path.Combine(dir, "map.json");
            var o = GameOptions.Parse(new[] { "record", "--level", level.ToString(), "--headless", "--fast", "--out", fresh }, out _)!;
            var err = new StringWriter();
            Assert.True(RecorderCommand.Run(o, AppContext.BaseDirectory, TextWriter.Null, err) == 0, err.ToString());
            var shipped = Sources.MapPath(level);
            // The comparison is of whole texts, so a change in number format or key order fails it
            // as surely as a moved row.
            Assert.True(File.ReadAllText(shipped) == File.ReadAllText(fresh),
                $"{Rel(shipped)} is not what {Rel(Sources.KeysPath(level))} records now (were the row templates or the recorder changed?). " +
                $"Record it again from the repository root with: rollbeat record --level {level} --headless --fast");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_shipped_map_is_finished_and_its_rows_are_on_the_songs_beats(int level)
    {
        var text = File.ReadAllText(Sources.MapPath(level));
        var map = MapFile.Read(text);
        Assert.Equal($"map_{level}", map.name);
        // Children 0 to 9 are saved active and those from 10 on inactive, so a map of 12 children
        // ends with two inactive ones.
        for (int i = 0; i < map.childCount; i++) Assert.Equal(i < 10, map.GetChild(i).activeSelf);
        Assert.Equal("WIN", map.GetChild(map.childCount - 1).name);
        Assert.Equal("win", map.GetChild(map.childCount - 1).tag);

        var grid = RecorderRig.Grid(level);
        var speed = LevelSpeed(level);
        var counted = map.children.Where(r => r.name.Contains("_ball_")).ToList();
        Assert.True(counted.Count > grid.Beats.Count / 3, $"only {counted.Count} rows for {grid.Beats.Count} beats");
        for (int i = 0; i < counted.Count; i++)
        {
            Assert.StartsWith($"{i + 1}_ball_", counted[i].name);
            // Rows lie along Y at the level's speed, so position over speed is the time in
            // seconds: at speed 5, a row at Y 10 is due at 2 s.
            double t = counted[i].localPosition.Y / speed;
            double off = grid.Beats.Min(b => Math.Abs(b - t));
            // Key scripts give their times to the millisecond, and a row lies where the recorder stood at its time.
            Assert.True(off <= 0.001, $"{counted[i].name} is {off:0.0000} s off the beat");
        }
        // The first row may lie up to one fixed step before the generator's earliest time.
        Assert.True(counted[0].localPosition.Y / speed >= KeyScriptGenerator.EarliestFirstRow - GameTime.FixedStep);

        // Read, copied as the spawner copies it, placed in a fresh game's world and saved again, the map is the same file.
        Assert.Equal(text, MapFile.Write(World.CopyDetached(map)));
        Log.Echo = false;
        using var host = new HeadlessHost(_ => { });
        Assert.Equal(text, MapFile.Write(host.World.Instantiate(map)));
    }

    private static float LevelSpeed(int level)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Sources.LevelListPath));
        return doc.RootElement.GetProperty("Level").EnumerateArray().First(e => e.GetProperty("id").GetInt32() == level).GetProperty("speed").GetSingle();
    }
}
