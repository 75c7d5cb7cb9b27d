/*
 * Covers key scripts from text to finished map. KeyScriptTests parses good and malformed scripts,
 * then lets the headless recorder play one and watches when its rows appear. RecordCommandTests
 * goes through the command line instead: options are parsed, the command runs, and the exit code,
 * the captured output and the files on disk are checked. In these tests 0 means success and 2
 * means refused input.
 */
using Rollbeat.Authoring;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Authoring;

public class KeyScriptTests
{
    [Fact]
    public void A_script_reads_times_and_keys_and_skips_comments_and_blank_lines()
    {
        var s = KeyScript.Parse("# level 3\n\n0 Space\n  1.5   a   # first row\n2 SPACE\r\n2.75 z\n");
        Assert.Equal(new[] { (0.0, Key.Space, 3), (1.5, Key.A, 4), (2.0, Key.Space, 5), (2.75, Key.Z, 6) },
            s.Presses.Select(p => (p.Time, p.Key, p.Line)));
    }

    /// <summary>
    /// The number belongs to the line at fault, counted from 1 with blanks and comments included. A
    /// decimal comma, NaN and 1e9 are all refused as times, and B is a real key name that is
    /// refused because the recorder has no use for it. When times run backwards, the later line is
    /// blamed.
    /// </summary>
    [Theory]
    [InlineData("0 Space\n1.0\n", "line 2", "not a time and a key")]
    [InlineData("0 Space\n1.0 A S\n", "line 2", "not a time and a key")]
    [InlineData("abc A", "line 1", "not a time in seconds")]
    [InlineData("# start\n-1 A", "line 2", "not a time in seconds")]
    [InlineData("1,5 A", "line 1", "not a time in seconds")]
    [InlineData("NaN A", "line 1", "not a time in seconds")]
    [InlineData("1e9 A", "line 1", "not a time in seconds")]
    [InlineData("0 Space\n\n\n1 Banana", "line 4", "not a key name")]
    [InlineData("1 B", "line 1", "B does nothing in the recorder")]
    [InlineData("2 A\n1 S", "line 2", "comes before the previous press")]
    public void A_malformed_line_is_named_by_its_number_and_what_is_wrong(string text, string line, string why)
    {
        var e = Assert.Throws<FormatException>(() => KeyScript.Parse(text, "keys.txt"));
        Assert.StartsWith($"keys.txt {line}: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_script_presses_its_keys_when_the_song_reaches_their_times()
    {
        // Two presses of A at the same time cannot share a frame, because one frame sees a key go
        // down just once. The Q behind them must not overtake the second A.
        var keys = KeyScript.Parse("0 Space\n1.0 A\n1.0 A\n1.0 Q\n2.5 P\n");
        using var rig = RecorderRig.Start(level: 2, keys: keys);
        rig.Host.Until("the recorder has placed a note", () => rig.Rec.countNote > 0, 5);
        double at = rig.Scene.Song.time;
        // The upper bound allows two frames, as a press can take effect only on a frame at or
        // after its time.
        Assert.InRange(at, 1.0, 1.0 + 2 * HeadlessHost.FrameTime);
        // The second A waits for the next frame, so it places its own row; the Q after it waits with it.
        Assert.Equal(new[] { "1_ball_3" }, rig.Names);
        rig.Host.Frame();
        Assert.Equal(new[] { "1_ball_3", "2_ball_3", "3_ball_1" }, rig.Names);
        // The map gets its name when P is handled, so the new name shows that the last press has
        // arrived.
        rig.Host.Until("the recorder works on map_2", () => rig.Map.name == "map_2", 5);
        Assert.True(rig.Scene.Script!.Done);
        Assert.InRange(rig.Scene.Song.time, 2.5, 2.5 + 2 * HeadlessHost.FrameTime);
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so every test has its own folder and writers, and
/// Dispose removes the folder with whatever the command wrote.
/// </summary>
public class RecordCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollbeat-rec-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StringWriter _out = new(), _err = new();

    public RecordCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string MapPath => Path.Combine(_dir, "map.json");

    /// <summary>
    /// Runs the record command for level 1 and returns its exit code. A null script leaves out
    /// --keys, and the extra arguments go last.
    /// </summary>
    private int Record(string? script, params string[] more)
    {
        var args = new List<string> { "record", "--level", "1", "--out", MapPath };
        if (script != null)
        {
            File.WriteAllText(Path.Combine(_dir, "keys.txt"), script);
            args.AddRange(new[] { "--keys", Path.Combine(_dir, "keys.txt") });
        }
        args.AddRange(more);
        var o = GameOptions.Parse(args.ToArray(), out var error);
        Assert.True(o != null, error);
        return RecorderCommand.Run(o!, AppContext.BaseDirectory, _out, _err);
    }

    [Fact]
    public void A_headless_recording_writes_the_map_and_says_where()
    {
        // A, Q and O are the three counted rows; the gate and the win note are in the map but not
        // in the count.
        Assert.Equal(0, Record("0 Space\n1.6 A\n2.2 Z\n2.8 Q\n3.4 O\n4 P\n", "--headless", "--fast", "--seed", "5"));
        var map = Rollbeat.Content.MapFile.ReadFile(MapPath);
        Assert.Equal("map_1", map.name);
        Assert.Equal(new[] { "1_ball_3", "Convert", "2_ball_1", "3_ball_2", "WIN" }, map.children.Select(c => c.name));
        Assert.Contains($"map_1: 3 rows written to {MapPath}", _out.ToString());
    }

    [Theory]
    [InlineData("0 Space\n1 A\n1.5 X\n2 P\n", "keys.txt line 3", "--headless")]
    [InlineData("0 Space\n1 A\n", "must end with P", "--headless")]
    [InlineData("0 Space\n2 A\n1 P\n", "keys.txt line 3", "")]
    public void Bad_input_is_reported_and_nothing_is_written(string script, string expected, string mode)
    {
        // An empty mode is left out altogether, since an empty string would reach the option
        // parser as an argument of its own.
        var more = mode.Length > 0 ? new[] { mode, "--fast" } : new[] { "--fast" };
        Assert.Equal(2, Record(script, more));
        Assert.Contains(expected, _err.ToString());
        Assert.Contains("nothing was written", _err.ToString());
        Assert.False(File.Exists(MapPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("folder")]
    public void An_unusable_map_file_name_is_refused_before_anything_runs(string outName)
    {
        var outPath = outName.Length == 0 ? "" : Path.Combine(_dir, outName);
        // The second case points --out at a folder that already exists, so the path is well formed
        // but cannot be written as a file.
        if (outName.Length > 0) Directory.CreateDirectory(outPath);
        var o = GameOptions.Parse(new[] { "record", "--level", "2", "--out", outPath, "--headless", "--fast" }, out _)!;
        Assert.Equal(2, RecorderCommand.Run(o, AppContext.BaseDirectory, _out, _err));
        Assert.Contains("nothing was written", _err.ToString());
    }

    [Fact]
    public void The_keys_command_writes_a_script_the_recorder_reads_and_says_where()
    {
        var path = Path.Combine(_dir, "keys_9.txt");
        var o = GameOptions.Parse(new[] { "keys", "--level", "9", "--out", path }, out _)!;
        Assert.Equal(0, KeyScriptCommand.Run(o, AppContext.BaseDirectory, _out, _err));
        // Reading the file back with the recorder's own parser proves the format, including that
        // any extra text in it, such as the record command checked below, does not disturb the
        // presses.
        var script = KeyScript.Parse(File.ReadAllText(path), path);
        Assert.Equal(Key.P, script.Presses[^1].Key);
        Assert.Contains($"written to {path}", _out.ToString());
        Assert.Contains("rollbeat record --level 9 --seed 1009", File.ReadAllText(path));
    }

    [Fact]
    public void A_level_that_is_not_in_the_list_is_refused()
    {
        // The option parser accepts 40; the level is looked up when the command runs, so the
        // refusal is an exit code with a message.
        var o = GameOptions.Parse(new[] { "record", "--level", "40", "--out", MapPath, "--headless" }, out _)!;
        Assert.Equal(2, RecorderCommand.Run(o, AppContext.BaseDirectory, _out, _err));
        Assert.Contains("there is no level 40", _err.ToString());
        Assert.False(File.Exists(MapPath));
    }
}
