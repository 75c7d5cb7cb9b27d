/*
 * Drives the recorder as a designer would, by pressing keys on the headless host, and checks the
 * map that grows under it. RecorderRig builds the scene with a fixed seed, so the random colours
 * are the same in every run. Its Press holds the keys for one frame and releases them in the next,
 * which is why song times are compared with two frames taken off. Most tests then read the placed
 * rows through the map's children, in the order of placing.
 */
using Rollbeat.Authoring;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Authoring;

public class RecorderTests
{
    [Fact]
    public void Counted_rows_are_numbered_from_one_and_gates_and_the_win_note_take_no_number()
    {
        using var rig = RecorderRig.Start();
        // Eleven keys give eight counted rows: the two gates and the win note stand between or
        // after them without using up a number.
        rig.Type("ZAQROZSEWFP");
        Assert.Equal(new[]
        {
            "Convert", "1_ball_3", "2_ball_1", "3_ball_1_move", "4_ball_2", "Convert",
            "5_ball_3", "6_ball_1", "7_ball_1", "8_ball_3", "WIN",
        }, rig.Names);
        Assert.Equal(8, rig.Rec.countNote);
    }

    [Theory]
    [InlineData(1, Key.A)]
    [InlineData(2, Key.A)]
    [InlineData(3, Key.A)]
    [InlineData(2, Key.S)]
    [InlineData(3, Key.D)]
    [InlineData(1, Key.F)]
    public void A_three_ball_row_marks_the_ball_of_the_current_colour_right_and_every_other_child_wrong(int colour, Key key)
    {
        using var rig = RecorderRig.Start();
        // The current colour is set directly, as gates would choose it at random.
        rig.Rec.idConvertNow = colour;
        rig.Press(key);
        var row = rig.Map.GetChild(0);
        Assert.Equal("1_ball_3", row.name);
        Assert.Equal(11, row.layer);
        var right = row.children.Where(c => c.tag == "balltrue").Select(c => c.name).ToList();
        // The balls of a row are named by their colour number, so the name of the right child must
        // be the colour itself.
        Assert.Equal(new[] { colour.ToString() }, right);
        Assert.All(row.children.Where(c => c.name != colour.ToString()), c => Assert.Equal("ballfalse", c.tag));
    }

    [Fact]
    public void Keys_pressed_in_one_frame_each_place_their_row_in_the_recorders_order()
    {
        using var rig = RecorderRig.Start();
        // The keys are held down in a different order from the one expected, which shows that the
        // recorder's own order decides and not that of the keyboard.
        rig.Press(Key.P, Key.Z, Key.A, Key.W, Key.O);
        Assert.Equal(new[] { "1_ball_3", "2_ball_1", "3_ball_2", "Convert", "WIN" }, rig.Names);
    }

    [Fact]
    public void Rows_keyed_before_space_sit_at_the_start_and_later_ones_a_song_time_times_the_speed_ahead()
    {
        using var rig = RecorderRig.Start(level: 2);
        rig.Type("AQ");
        Assert.All(rig.Map.children, r => Assert.Equal(rig.Rec.startHeight, r.position.Y));
        Assert.Equal(620, rig.Rec.speed);
        rig.Press(Key.Space);
        Assert.True(rig.Scene.Song.isPlaying);
        rig.Host.RunSeconds(2);
        rig.Press(Key.S);
        var row = rig.Map.GetChild(2);
        // Press has run two frames since S went down, so their time is subtracted to get the song
        // time at the moment of the press. The row may lie up to 0.02 s behind it, but not ahead.
        double songTime = rig.Scene.Song.time - 2 * HeadlessHost.FrameTime;
        Assert.InRange((row.position.Y - rig.Rec.startHeight) / rig.Rec.speed, songTime - 0.02, songTime + 1e-6);
        Assert.Equal(rig.Rec.node.position.Y, rig.Scene.Camera.position.Y);
    }

    [Fact]
    public void Placed_rows_keep_their_kinds_place_and_turn()
    {
        using var rig = RecorderRig.Start();
        rig.Type("QWEZP");
        Assert.Equal(new[] { -120f, 0f, 120f }, rig.Map.children.Take(3).Select(r => r.position.X));
        Assert.All(rig.Map.children.Take(3), r => Assert.Equal(9, r.layer));
        var gate = rig.Map.GetChild(3);
        Assert.Equal("convertball", gate.tag);
        Assert.Equal(-15f, NormalisedX(gate), 3);
        var win = rig.Map.GetChild(4);
        Assert.Equal(new System.Numerics.Vector3(0, rig.Rec.startHeight, -175), win.position);
        Assert.Equal(-90f, NormalisedX(win), 3);
        Assert.Equal("win", win.tag);
    }

    /// <summary>
    /// Euler angles can come back as 0 to 360, so a turn of -15 may read as 345; 345 - 360 gives
    /// -15 again.
    /// </summary>
    private static float NormalisedX(Node n) { var x = n.eulerAngles.X; return x > 180 ? x - 360 : x; }

    [Fact]
    public void Gates_never_give_the_colour_the_ball_already_has_and_are_tinted_for_theirs()
    {
        using var rig = RecorderRig.Start(seed: 99);
        for (int i = 0; i < 150; i++) rig.Press(Key.Z);
        var colours = rig.Map.children.Select(g => g.GetComponent<InfoConvert>()!.idColorConver).ToList();
        // The recorder starts with colour 1, so the first gate must already give another one.
        Assert.NotEqual(1, colours[0]);
        for (int i = 1; i < colours.Count; i++) Assert.NotEqual(colours[i - 1], colours[i]);
        Assert.Equal(new[] { 1, 2, 3 }, colours.Distinct().Order());
        foreach (var gate in rig.Map.children)
        {
            int c = gate.GetComponent<InfoConvert>()!.idColorConver;
            var expected = c == 3 ? rig.Rec.cl3 : c == 2 ? rig.Rec.cl2 : rig.Rec.cl1;
            Assert.Equal(expected, gate.GetComponentInChildren<WorldSprite>()!.color);
        }
        Assert.Equal(colours[^1], rig.Rec.idConvertNow);
    }

    [Fact]
    public void About_one_single_ball_in_five_has_a_wrong_colour_and_never_the_current_one()
    {
        using var rig = RecorderRig.Start(seed: 2024);
        int wrong = 0, total = 0;
        var keys = new[] { Key.Q, Key.W, Key.E, Key.R };
        for (int i = 0; i < 600; i++)
        {
            // A gate before every 25th row changes the current colour, so the share is not
            // measured for one colour alone.
            if (i % 25 == 0) rig.Press(Key.Z);
            int current = rig.Rec.idConvertNow;
            var key = keys[i % keys.Length];
            rig.Press(key);
            var row = rig.Map.GetChild(rig.Map.childCount - 1);
            var template = key == Key.R ? rig.Rec.OneBallMoveSpawn! : rig.Rec.OneBallSpawn!;
            // The spawned template's name ends in its colour digit, so '2' - '0' gives 2.
            int colour = template.name[^1] - '0';
            bool isWrong = row.GetChild(0).tag == "ballfalse";
            Assert.Equal(isWrong ? "ballfalse" : "balltrue_1", row.GetChild(0).tag);
            Assert.Equal(isWrong, colour != current);
            Assert.Equal(template.childCount, row.childCount);
            if (key == Key.R) Assert.InRange(row.position.X, -170, 169);
            total++;
            if (isWrong) wrong++;
        }
        // With 600 rows, the bounds allow 90 to 150 wrong ones around the expected 120.
        Assert.InRange(wrong / (double)total, 0.15, 0.25);
    }

    [Fact]
    public void The_win_key_names_the_map_and_leaves_only_its_first_ten_children_shown()
    {
        using var rig = RecorderRig.Start(level: 4);
        rig.Type("ZASDFQWERO");
        rig.Type("ZASDFQWERO");
        // Two rounds of ten keys, these four and the win key make the 25 children checked below.
        rig.Type("ZASD");
        rig.Press(Key.P);
        Assert.Equal(25, rig.Map.childCount);
        Assert.Equal("map_4", rig.Map.name);
        for (int i = 0; i < 25; i++) Assert.Equal(i < 10, rig.Map.GetChild(i).activeSelf);
        Assert.False(rig.Rec.isRun);

        // The saved twin is the same map, as keyed.
        var saved = MapFile.Read(MapFile.Write(rig.Rec.keyedMap));
        Assert.Equal("map_4", saved.name);
        Assert.Equal(rig.Names, saved.children.Select(c => c.name));
        // The hidden state has to match too, so the saved map also shows just its first ten
        // children.
        Assert.Equal(rig.Map.children.Select(c => c.activeSelf), saved.children.Select(c => c.activeSelf));
        Assert.Equal(rig.Map.children.Select(c => c.localPosition), saved.children.Select(c => c.localPosition));
    }

    [Fact]
    public void Space_after_the_win_plays_the_song_again_and_a_second_win_renames_and_shows_the_first_ten_again()
    {
        using var rig = RecorderRig.Start(level: 3);
        rig.Type(" AP");
        float stopped = rig.Rec.node.position.Y;
        // The recorder must stand still after the win, so half a second later the height is
        // exactly the same.
        rig.Host.RunSeconds(0.5);
        Assert.Equal(stopped, rig.Rec.node.position.Y);
        rig.Type(" ");
        Assert.True(rig.Scene.Song.time < 0.1);
        rig.Host.RunSeconds(0.5);
        Assert.True(rig.Rec.node.position.Y > stopped);
        for (int i = 0; i < 12; i++) rig.Press(Key.S);
        rig.Press(Key.P);
        // The first win note keeps its place at index 1; the second is added at the end. One row,
        // a win note, twelve rows and another win note make 15.
        Assert.Equal("WIN", rig.Map.GetChild(1).name);
        Assert.Equal("map_3", rig.Map.name);
        Assert.Equal(15, rig.Map.childCount);
        for (int i = 0; i < 15; i++) Assert.Equal(i < 10, rig.Map.GetChild(i).activeSelf);
        Assert.Equal(2, rig.Rec.songStarts);
    }

    [Fact]
    public void The_screen_shows_the_colour_the_row_count_and_the_song_time()
    {
        using var rig = RecorderRig.Start(level: 1);
        Assert.Contains("PRESS SPACE TO START THE SONG", rig.Host.VisibleTexts());
        rig.Type(" AAZ");
        rig.Host.RunSeconds(1);
        var texts = rig.Host.VisibleTexts();
        Assert.Contains($"COLOUR {rig.Rec.idConvertNow}", texts);
        Assert.Contains("ROWS 2", texts);
        // The four keys take eight frames before the second that follows, so only the start of the
        // time is compared and the hundredths are left open.
        Assert.Contains(texts, t => t.StartsWith("0:01.") && t.EndsWith("/ 1:03.7"));
        Assert.Contains("RECORDING", texts);
        Assert.Contains("LEVEL 1  NEON SUNRISE", texts);
    }
}
