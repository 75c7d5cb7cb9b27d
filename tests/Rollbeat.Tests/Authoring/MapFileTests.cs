/*
 * Checks that maps survive being written as JSON and read again, and that bad files are refused in
 * a controlled way. SampleMap builds a tree with many kinds of row, which the round-trip tests
 * compare node by node or as text, and which the damage tests use as raw material. The refusal
 * tests feed hand-written JSON and expect an InvalidDataException that says where and why; writing
 * something that cannot be saved gives a NotSupportedException instead. Head is the common start
 * of the hand-written files.
 */
using System.Numerics;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Authoring;

public class MapFileTests
{
    /// <summary>A small map of every row kind, laid out as the recorder lays them: rows along y, a gate and the win note turned.</summary>
    private static Node SampleMap()
    {
        var t = RowTemplateSet.Build();
        var map = new Node("map_3");
        // The order matters, because the lines below and the tests reach the rows by index: 4 is
        // the gate and 6 the win note.
        var rows = new[] { t.b1, t.OneBall_2, t.OneBallMove_3, t.TwoBallNot_1, t.ConvertB, t.DiamondRow, t.NoteWin };
        for (int i = 0; i < rows.Length; i++)
        {
            // The rows are copied so that renaming, moving and hiding them leaves the templates as
            // they were.
            var row = World.CopyDetached(rows[i]);
            row.name = $"{i + 1}_row";
            row.SetParent(map);
            // The uneven step gives heights with fractions, such as 812.5 + 2 * 311.37 = 1435.24
            // for the third row, so a loss of precision in the file would show. The depth stays
            // that of the template.
            row.localPosition = new Vector3(i == 1 ? -120 : 0, 812.5f + 311.37f * i, row.localPosition.Z);
            // The last two rows are hidden so that the active flag is tested in both states.
            if (i >= 5) row.SetActive(false);
        }
        map.GetChild(4).localEulerAngles = new Vector3(-15, 0, 0);
        map.GetChild(4).GetComponent<InfoConvert>()!.idColorConver = 3;
        map.GetChild(6).localEulerAngles = new Vector3(-90, 0, 0);
        // One tag and one disabled component are set by hand, so a reader that ignored either
        // would fail the comparison.
        map.GetChild(0).GetChild(1).tag = "balltrue";
        map.GetChild(0).GetComponent<InfoNode>()!.enabled = false;
        // Balls of one colour share one look, as the rows copied from the templates do.
        map.GetChild(3).GetChild(2).GetComponent<MeshRenderer>()!.material = map.GetChild(0).GetChild(2).GetComponent<MeshRenderer>()!.material;
        return map;
    }

    [Fact]
    public void A_map_reads_back_as_the_same_tree_with_its_references_inside_the_copy()
    {
        var map = SampleMap();
        var back = MapFile.Read(MapFile.Write(map));

        // Walks both trees in step. The child counts are compared before the recursion, so a
        // missing child fails there and not as a bad index.
        void Same(Node a, Node b)
        {
            Assert.Equal(a.name, b.name);
            Assert.Equal(a.tag, b.tag);
            Assert.Equal(a.layer, b.layer);
            Assert.Equal(a.activeSelf, b.activeSelf);
            Assert.Equal(a.localPosition, b.localPosition);
            // Rotations may differ by rounding, so the dot product has to be near 1 instead of the
            // values being equal. A quaternion with all signs flipped gives -1 and fails, although
            // it is the same turn.
            Assert.True(Quaternion.Dot(a.localRotation, b.localRotation) > 0.99999f, $"{a.name} rotation");
            Assert.Equal(a.localScale, b.localScale);
            Assert.Equal(a.components.Select(c => (c.GetType(), c.enabled)), b.components.Select(c => (c.GetType(), c.enabled)));
            Assert.Equal(a.childCount, b.childCount);
            for (int i = 0; i < a.childCount; i++) Same(a.GetChild(i), b.GetChild(i));
        }
        Same(map, back);

        var row = back.GetChild(0);
        // Same compares identity: the reference must lead to the sprite inside the tree that was
        // read, not merely to one that looks equal.
        Assert.Same(row.Find("Note")!.GetComponent<WorldSprite>(), row.GetComponent<InfoNode>()!.Node);
        var moving = back.GetChild(2);
        Assert.Same(moving.GetChild(0), moving.GetComponent<InfoBall>()!.ballRos);
        Assert.Equal(3, back.GetChild(4).GetComponent<InfoConvert>()!.idColorConver);
        var shape = back.GetChild(4).GetComponent<TriggerShape>()!;
        Assert.Equal(ShapeKind.Box, shape.kind);
        Assert.Equal(map.GetChild(4).GetComponent<TriggerShape>()!.size, shape.size);
        // Balls of one colour shared one look before and share one again.
        var look = back.GetChild(0).GetChild(2).GetComponent<MeshRenderer>()!.material;
        Assert.Same(look, back.GetChild(3).GetChild(2).GetComponent<MeshRenderer>()!.material);
        // Without this check, a reader that gave every ball one single material would pass the
        // line above.
        Assert.NotSame(look, back.GetChild(0).GetChild(1).GetComponent<MeshRenderer>()!.material);
        Assert.Equal(map.GetChild(0).GetChild(2).GetComponent<MeshRenderer>()!.material.color, look.color);
    }

    [Fact]
    public void Reading_spawning_and_saving_again_gives_the_same_bytes()
    {
        // This text is the yardstick for three trees: the one read back, a detached copy of it and
        // an instance living in a world. Any value that changes on the way shows up as a
        // difference in the text.
        var text = MapFile.Write(SampleMap());
        var template = MapFile.Read(text);
        Assert.Equal(text, MapFile.Write(template));

        Assert.Equal(text, MapFile.Write(World.CopyDetached(template)));
        // In a fresh game's world, so no colour theme of an earlier game recolours the notes as they show.
        Log.Echo = false;
        using var host = new HeadlessHost(_ => { });
        Assert.Equal(text, MapFile.Write(host.World.Instantiate(template)));
    }

    [Fact]
    public void A_particle_effect_keeps_its_settings()
    {
        var n = new Node("Burst");
        var p = n.AddComponent<ParticleEmitter>();
        p.burstCount = 40; p.gravity = new Vector3(0, 0, 900); p.loop = true;
        // The gradient has three stops, one of them halfway and the last transparent, so the
        // times, the colours and the alpha must all come back.
        p.colorOverLifetime = new Gradient((0f, Color4.FromBytes(253, 159, 40)), (0.5f, Color4.White), (1f, Color4.Clear));
        var back = MapFile.Read(MapFile.Write(n)).GetComponent<ParticleEmitter>()!;
        Assert.Equal(40, back.burstCount);
        Assert.Equal(new Vector3(0, 0, 900), back.gravity);
        Assert.True(back.loop);
        Assert.Equal(p.colorOverLifetime.Keys, back.colorOverLifetime.Keys);
    }

    [Fact]
    public void Only_what_belongs_to_the_map_can_be_saved()
    {
        var outside = new Node("Camera");
        var map = new Node("map_1");
        var row = new Node("1_ball_3");
        row.SetParent(map);
        // The camera node is never given a parent inside the map, so the reference cannot be
        // written as a path from the root. Write has to refuse it and name the field.
        row.AddComponent<InfoNode>().StarLine = outside;
        var e = Assert.Throws<NotSupportedException>(() => MapFile.Write(map));
        Assert.Contains("StarLine", e.Message);
        Assert.Contains("not part of the map", e.Message);

        // Here the component itself is the obstacle: a CameraView is not among the types a map can
        // hold, and the message names it.
        var other = new Node("map_2");
        other.AddComponent<CameraView>();
        Assert.Contains("CameraView", Assert.Throws<NotSupportedException>(() => MapFile.Write(other)).Message);

        // JSON has no way to write NaN as a number, so it must be caught while writing.
        var bad = new Node("map_3") { localPosition = new Vector3(float.NaN, 0, 0) };
        Assert.Contains("finite", Assert.Throws<NotSupportedException>(() => MapFile.Write(bad)).Message);
    }

    private const string Head = "{\"format\": \"rollbeat-map\", \"version\": 1, \"materials\": [],\n\"root\": ";

    /// <summary>
    /// Expected positions count from 1 and point at the value, not at its name: in the text '
    /// "layer": "nine"' the value starts at column 11. The cases go from the whole file through
    /// single node values to component fields and references. In the last three, half a surrogate
    /// pair stands in a name; two such names both read as U+FFFD and therefore count as the same
    /// name given twice.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"format\": \"rollbeat-map\",\n  \"version\": 1,\n  \"root\": {\"name\": \"m\"", "line 3")]
    [InlineData("[1, 2]", "expected the map")]
    [InlineData("{\"format\": \"level-list\", \"version\": 1, \"root\": {\"name\": \"m\"}}", "not a map file")]
    [InlineData("{\"format\": \"rollbeat-map\", \"version\": 7, \"root\": {\"name\": \"m\"}}", "newer")]
    [InlineData("{\"format\": \"rollbeat-map\", \"version\": 1}", "no \"root\"")]
    [InlineData(Head + "{\"layer\": 9}}", "needs a \"name\"")]
    [InlineData(Head + "{\"name\": \"m\",\n \"layer\": \"nine\"}}", "line 3, column 11 (root.layer): expected a whole number")]
    [InlineData(Head + "{\"name\": \"m\", \"layer\": 9.5}}", "whole number")]
    [InlineData(Head + "{\"name\": \"m\", \"position\": [1, 2]}}", "list of 3 numbers")]
    [InlineData(Head + "{\"name\": \"m\", \"scale\": [1, 1e400, 1]}}", "out of range")]
    [InlineData(Head + "{\"name\": \"m\", \"rotation\": [0, 0, 0, 0]}}", "unit quaternion")]
    [InlineData(Head + "{\"name\": \"m\", \"colour\": 1}}", "a node has no \"colour\"")]
    [InlineData(Head + "{\"name\": \"m\", \"name\": \"n\"}}", "given twice")]
    [InlineData(Head + "{\"name\": \"m\",\n \"components\": [{\"type\": \"Teleporter\"}]}}", "line 3, column 26 (root.components[0].type): unknown behaviour type \"Teleporter\"")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"InfoConvert\", \"fields\": {\"colour\": 2}}]}}", "InfoConvert has no field \"colour\"")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"InfoConvert\", \"fields\": {\"idColorConver\": \"two\"}}]}}", "fields.idColorConver): expected a whole number")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"TriggerShape\", \"fields\": {\"kind\": \"Cone\"}}]}}", "not one of Sphere, Box")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"MeshRenderer\", \"fields\": {\"material\": 0}}]}}", "material 0 is not in the list")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"InfoBall\", \"fields\": {\"ballRos\": {\"node\": \"4/1\"}}}]}}", "\"4/1\" does not lead to a node")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"InfoNode\", \"fields\": {\"Node\": {\"node\": \"\", \"component\": 0}}}]}}", "is a InfoNode, not a WorldSprite")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"InfoNode\", \"fields\": {\"isMove\": null}}]}}", "null is not a Boolean")]
    [InlineData(Head + "{\"name\": \"m\", \"children\": [{\"name\": \"a\", \"children\": 3}]}}", "root.children[0].children): expected the list of children")]
    [InlineData(Head + "{\"name\": \"m\", \"la\\ud800yer\": 3}}", "a node has no \"la\uFFFDyer\"")]
    [InlineData(Head + "{\"name\": \"m\", \"\\udc00\": 3, \"\\udc00\": 4}}", "given twice")]
    [InlineData(Head + "{\"name\": \"m\", \"components\": [{\"type\": \"Info\\ud800Node\"}]}}", "unknown behaviour type \"Info\uFFFDNode\"")]
    public void A_file_that_is_not_a_valid_map_is_refused_with_where_and_why(string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => MapFile.Read(text));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("map file:", e.Message);
    }

    // how a text is escaped in the file, and the name it reads as
    [Theory]
    [InlineData("\\ud800", "\uFFFD")]
    [InlineData("a\\udc00b", "a\uFFFDb")]
    [InlineData("\\ud800\\ud800x", "\uFFFD\uFFFDx")]
    [InlineData("\\ud83c\\udfb5 song", "\U0001F3B5 song")]
    [InlineData("tab\\tand \\\"quote\\\" \\u00e9", "tab\tand \"quote\" \u00e9")]
    public void Escapes_that_no_string_can_hold_read_as_replacement_characters(string escaped, string name)
    {
        // The escape is pasted into the JSON undecoded, so it is the map reader that has to decode
        // it. A proper surrogate pair becomes one character, while each half without its partner
        // becomes one U+FFFD.
        Assert.Equal(name, MapFile.Read(Head + "{\"name\": \"" + escaped + "\"}}").name);
    }

    [Fact]
    public void Size_and_the_number_of_values_are_checked_while_reading_not_after()
    {
        // One byte above the limit is enough. The content is not JSON either, so the message about
        // size shows that the length is checked before parsing.
        var e = Assert.Throws<InvalidDataException>(() => MapFile.Read(new byte[MapFile.Limits.MaxFileBytes + 1]));
        Assert.Contains("more than the", e.Message);
        // The limit is 4 values and the array counts as one of them. The zeros at index 0 to 2 use
        // up the rest, so the zero at index 3 is refused, at column 7 of the second line.
        var many = Assert.Throws<InvalidDataException>(() => MapJson.Parse("[0,\n0, 0, 0, 0, 0, 0]"u8.ToArray(), 1000, 4));
        Assert.Equal("map file: line 2, column 7 ($[3]): a map may have at most 4 values", many.Message);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused_before_it_can_exhaust_the_stack()
    {
        // Builds depth + 1 nodes inside each other: Nest(2) is two nodes named n around a leaf.
        // The limit therefore counts the steps from the root down to the deepest node.
        string Nest(int depth) => depth == 0 ? "{\"name\": \"leaf\"}" : $"{{\"name\": \"n\", \"children\": [{Nest(depth - 1)}]}}";
        Assert.NotNull(MapFile.Read(Head + Nest(MapFile.Limits.MaxNodeDepth) + "}"));
        Assert.Contains("nested more than", Assert.Throws<InvalidDataException>(() => MapFile.Read(Head + Nest(MapFile.Limits.MaxNodeDepth + 1) + "}")).Message);
        // A stack overflow cannot be caught in .NET and would end the whole test run, so deep
        // nesting has to stop with an ordinary exception.
        Assert.Throws<InvalidDataException>(() => MapFile.Read(new string('[', 100_000)));
    }

    [Fact]
    public void A_file_written_to_disk_replaces_the_old_one_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-map-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Neither folder exists yet, so WriteFile has to create both.
            var path = Path.Combine(dir, "Map", "map_4.json");
            MapFile.WriteFile(SampleMap(), path);
            // The second map is much shorter than the first. Had the old file been overwritten in
            // place without being cut, its tail would remain and break the reading.
            MapFile.WriteFile(new Node("map_4"), path);
            Assert.Equal("map_4", MapFile.ReadFile(path).name);
            Assert.Empty(MapFile.ReadFile(path).children);
            // A single file in the folder means that no temporary file is left behind.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
            File.WriteAllText(path, "{\"format\": \"rollbeat-map\"");
            Assert.Contains("map_4.json", Assert.Throws<InvalidDataException>(() => MapFile.ReadFile(path)).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_damaged_map_file_is_refused_with_a_clear_error_and_never_anything_else()
    {
        var text = MapFile.Write(SampleMap());
        // The seed is fixed, so the round number in a failure message is enough to get the same
        // damage again.
        var rng = new Random(321);
        const string pieces = "{}[]\":,0123456789.-eE \ntruefalsnul";
        for (int round = 0; round < 1500; round++)
        {
            var chars = text.ToCharArray().ToList();
            // Makes one to three edits. The position is drawn anew for each, because a removal or
            // an insertion changes the length.
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                int at = rng.Next(chars.Count);
                switch (rng.Next(3))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, pieces[rng.Next(pieces.Length)]); break;
                    default: chars[at] = pieces[rng.Next(pieces.Length)]; break;
                }
            }
            var damaged = new string(chars.ToArray());
            // Some damage leaves a valid map, for instance a changed digit, so reading without an
            // error is accepted as well. Any exception other than InvalidDataException fails the
            // test.
            try { MapFile.Read(damaged); }
            catch (InvalidDataException) { }
            catch (Exception e) { Assert.Fail($"round {round}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    [Fact]
    public void A_map_with_a_value_of_the_wrong_kind_anywhere_is_refused_with_a_clear_error()
    {
        var text = MapFile.Write(SampleMap());
        var rng = new Random(99);
        System.Text.Json.Nodes.JsonNode?[] replacements = { null, "x", 7, -1, 2.5, 1e30, true, new System.Text.Json.Nodes.JsonArray(), new System.Text.Json.Nodes.JsonObject(), "" };
        for (int round = 0; round < 800; round++)
        {
            // The document is parsed afresh in every round, so the replacements do not add up.
            var doc = System.Text.Json.Nodes.JsonNode.Parse(text)!;
            var all = new List<System.Text.Json.Nodes.JsonNode>();
            void Walk(System.Text.Json.Nodes.JsonNode? n)
            {
                // A JSON null is represented by a null reference, which has no parent to ask for,
                // so such values are not collected.
                if (n == null) return;
                all.Add(n);
                if (n is System.Text.Json.Nodes.JsonObject o) foreach (var kv in o) Walk(kv.Value);
                if (n is System.Text.Json.Nodes.JsonArray a) foreach (var e in a) Walk(e);
            }
            Walk(doc);
            // Index 0 is the root of the document, which has no parent to replace it in, so the
            // draw starts at 1.
            var victim = all[rng.Next(1, all.Count)];
            // A JsonNode can belong to one parent only; without the clone, the second use of the
            // same array or object would throw.
            var replacement = replacements[rng.Next(replacements.Length)]?.DeepClone();
            var parent = victim.Parent!;
            if (parent is System.Text.Json.Nodes.JsonObject po) po[victim.GetPropertyName()] = replacement;
            else if (parent is System.Text.Json.Nodes.JsonArray pa) pa[victim.GetElementIndex()] = replacement;
            try { MapFile.Read(doc.ToJsonString()); }
            catch (InvalidDataException) { }
            catch (Exception e) { Assert.Fail($"round {round}: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
