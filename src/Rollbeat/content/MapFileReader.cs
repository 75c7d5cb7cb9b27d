/*
 * Turns map JSON into a live node tree, guided by the declared types of the saved fields. Both
 * Read calls lead to a MapJson parse and then to a fresh instance, whose ReadDocument works in a
 * fixed order: header, materials, nodes, component fields. ReadNode builds the tree recursively
 * but only queues each component's fields, because references in them are index paths that need
 * the finished tree. ReadFields and ReadValue then convert the queued values, using the material
 * list and root gathered before. MapFileWriter writes the matching text, so the two must change
 * together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// Builds a map template from map-file text. Everything is checked before the tree is handed out:
/// any fault throws an <see cref="InvalidDataException"/> that names the line, column and field,
/// and the nodes built so far are simply dropped.
/// </summary>
internal sealed class MapFileReader
{
    /// <summary>
    /// The writer's keys must appear in these lists, or CheckMembers refuses the file.
    /// </summary>
    private static readonly IReadOnlyList<string> DocumentMembers = new string[] { "format", "version", "materials", "root" };
    private static readonly IReadOnlyList<string> NodeMembers = new string[] { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly IReadOnlyList<string> ComponentMembers = new string[] { "type", "enabled", "fields" };

    /// <summary>
    /// A material's position here is the number fields refer to it by, so the file's order must be
    /// kept.
    /// </summary>
    private readonly List<Material> _materials = new();
    /// <summary>
    /// Behaviours already attached to their nodes but still without their saved fields.
    /// </summary>
    private readonly List<(Behaviour b, MapJson fields)> _pendingFields = new();
    private Node _root = null!;
    /// <summary>
    /// Counts over the whole map, so a wide, shallow tree meets the limit just as a deep one does.
    /// </summary>
    private int _nodeCount;

    /// <summary>
    /// The size is checked before encoding, so text over the limit fails before a byte array is
    /// made for it.
    /// </summary>
    public static Node Read(string json)
    {
        if (json == null) throw new InvalidDataException("map file: no text");
        // Three bytes a character at most: a text that long may still be within the limit, so count exactly.
        if ((long)json.Length * 3 > MapFile.Limits.MaxFileBytes && Encoding.UTF8.GetByteCount(json) > MapFile.Limits.MaxFileBytes)
            throw new InvalidDataException($"map file: {Encoding.UTF8.GetByteCount(json)} bytes is more than the {MapFile.Limits.MaxFileBytes} a map may have");
        if (string.IsNullOrWhiteSpace(json)) throw new InvalidDataException("map file: the text is empty");
        return Read(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Reads a map from its UTF-8 bytes: the size is checked first, the nesting and number of values while reading.</summary>
    public static Node Read(byte[] utf8)
    {
        var doc = MapJson.Parse(utf8, MapFile.Limits.MaxFileBytes, MapFile.Limits.MaxValues);
        // The materials, the queue and the node count belong to one document, so each call gets
        // its own reader.
        return new MapFileReader().ReadDocument(doc);
    }

    private Node ReadDocument(MapJson doc)
    {
        // The kind is tested first because CheckMembers walks Members, which MapJson fills only
        // for an object.
        Expect(doc, JsonValueKind.Object, "the map");
        CheckMembers(doc, DocumentMembers, "a map file");
        var format = doc.Member("format") ?? throw doc.Error($"not a map file: there is no \"format\": \"{MapFile.Format}\"");
        if (format.Kind != JsonValueKind.String || format.Text != MapFile.Format)
            throw format.Error($"not a map file: the format is {Describe(format)}, not \"{MapFile.Format}\"");
        var version = doc.Member("version") ?? throw doc.Error("the map file has no \"version\"");
        int v = ReadInt(version);
        // Judged before materials and nodes are read, so a newer file gets this message and not a
        // complaint about some field further down.
        if (v > MapFile.Version) throw version.Error($"the map was written by a newer game (version {v}; this one reads up to {MapFile.Version})");
        if (v < 1) throw version.Error($"version {v} is not a map file version");

        // The list may be absent; _materials then stays empty and ReadValue refuses any material
        // index.
        if (doc.Member("materials") is { } mats)
        {
            Expect(mats, JsonValueKind.Array, "the list of materials");
            if (mats.Items!.Count > MapFile.Limits.MaxMaterials)
                throw mats.Error($"{mats.Items.Count} materials is more than the {MapFile.Limits.MaxMaterials} a map may have");
            foreach (var m in mats.Items)
            {
                Expect(m, JsonValueKind.Object, "a material");
                var mat = new Material();
                ReadFields(mat, m, "material");
                _materials.Add(mat);
            }
        }

        var rootJson = doc.Member("root") ?? throw doc.Error("the map file has no \"root\" node");
        _root = ReadNode(rootJson, 0);
        // By now _materials and _root are both complete, so a field may point at a node that comes
        // later in the file than its own.
        foreach (var (b, fields) in _pendingFields) ReadFields(b, fields, b.GetType().Name);
        return _root;
    }

    /// <summary>
    /// Members left out keep the value a new Node has, so those defaults must agree with what
    /// MapFileWriter.WriteNode omits: tag "Untagged", layer 0, active, position zero, identity
    /// rotation and scale one.
    /// </summary>
    private Node ReadNode(MapJson j, int depth)
    {
        Expect(j, JsonValueKind.Object, "a node");
        // The root is depth 0, so with a limit of 3 a node three levels below it passes and that
        // node's child fails.
        if (depth > MapFile.Limits.MaxNodeDepth) throw j.Error($"nodes are nested more than {MapFile.Limits.MaxNodeDepth} deep");
        if (++_nodeCount > MapFile.Limits.MaxNodes) throw j.Error($"a map may have at most {MapFile.Limits.MaxNodes} nodes");
        CheckMembers(j, NodeMembers, "a node");
        var nameJson = j.Member("name") ?? throw j.Error("a node needs a \"name\"");
        var n = new Node(ReadText(nameJson));
        if (j.Member("tag") is { } tag) n.tag = ReadText(tag);
        if (j.Member("layer") is { } layer) n.layer = ReadInt(layer);
        if (j.Member("active") is { } active) n.SetActive(ReadBool(active));
        if (j.Member("position") is { } pos) n.localPosition = ReadVector3(pos);
        if (j.Member("rotation") is { } rot)
        {
            var f = ReadFloats(rot, 4);
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            float len = q.Length();
            // Tolerates rounded numbers but not a missing direction: [0, 0, 0, 0.9] has length 0.9
            // and passes, [0, 0, 0, 0] has length 0 and fails.
            if (len < 0.5f || len > 1.5f) throw rot.Error("a rotation is a unit quaternion [x, y, z, w]; this one is far from length 1");
            n.localRotation = q;
        }
        if (j.Member("scale") is { } scale) n.localScale = ReadVector3(scale);
        if (j.Member("components") is { } comps)
        {
            Expect(comps, JsonValueKind.Array, "the list of components");
            if (comps.Items!.Count > MapFile.Limits.MaxComponentsPerNode)
                throw comps.Error($"{comps.Items.Count} components on one node is more than the {MapFile.Limits.MaxComponentsPerNode} allowed");
            // Behaviour references give an index into the node's components, so these are added in
            // the order listed.
            foreach (var c in comps.Items) n.AddComponent(ReadComponent(c));
        }
        if (j.Member("children") is { } kids)
        {
            Expect(kids, JsonValueKind.Array, "the list of children");
            // Each subtree is complete before it is hung on its parent, and the list order gives
            // the child numbers that reference paths count by.
            foreach (var k in kids.Items!) ReadNode(k, depth + 1).SetParent(n);
        }
        return n;
    }

    /// <summary>
    /// Creates the behaviour and sets its enabled flag, but leaves its fields to the queue. The
    /// type name becomes an object only through MapFile.SavedType; a null from there stops the
    /// read.
    /// </summary>
    private Behaviour ReadComponent(MapJson c)
    {
        Expect(c, JsonValueKind.Object, "a component");
        CheckMembers(c, ComponentMembers, "a component");
        var typeJson = c.Member("type") ?? throw c.Error("a component needs a \"type\"");
        var typeName = ReadText(typeJson);
        var saved = MapFile.SavedType(typeName) ?? throw typeJson.Error($"unknown behaviour type \"{typeName}\"");
        var b = saved.make();
        if (c.Member("enabled") is { } en) b.enabled = ReadBool(en);
        if (c.Member("fields") is { } fields)
        {
            Expect(fields, JsonValueKind.Object, "the fields of a component");
            // Fields may point at nodes anywhere in the map, so they are read once the whole tree stands.
            _pendingFields.Add((b, fields));
        }
        return b;
    }

    /// <summary>
    /// Sets fields by reflection. A name must match a saved field exactly, case included, and a
    /// field not mentioned keeps the value it had when the object was made. Callers have already
    /// checked that obj is an object, and the parser has refused names given twice.
    /// </summary>
    private void ReadFields(object target, MapJson obj, string typeName)
    {
        var fields = MapFile.SavedFields(target.GetType());
        foreach (var (name, value) in obj.Members!)
        {
            FieldInfo? f = null;
            foreach (var fi in fields) if (fi.Name == name) { f = fi; break; }
            if (f == null) throw value.Error($"{typeName} has no field \"{name}\"");
            f.SetValue(target, ReadValue(value, f.FieldType));
        }
    }

    /// <summary>
    /// The declared type decides how a value is read, and its JSON kind must then fit: 5 is the
    /// number 5 for an int, 5f for a float, and the sixth entry of the list for a Material. Lists
    /// call back here for each item, so items follow the same rules.
    /// </summary>
    private object? ReadValue(MapJson j, Type t)
    {
        if (j.Kind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw j.Error($"null is not a {Friendly(t)}");
            return null;
        }
        if (t == typeof(bool)) return ReadBool(j);
        if (t == typeof(int)) return ReadInt(j);
        if (t == typeof(long)) return (long)ReadWhole(j, long.MinValue, long.MaxValue);
        if (t == typeof(float)) return ReadFloat(j);
        if (t == typeof(double))
        {
            Expect(j, JsonValueKind.Number, "a number");
            // Number gives NaN for a value too large for a double, such as 1e400, and this catches
            // it.
            if (!double.IsFinite(j.Number)) throw j.Error("the number is out of range");
            return j.Number;
        }
        if (t == typeof(string)) return ReadText(j);
        if (t.IsEnum)
        {
            var s = ReadText(j);
            // Names only, as written: a number or another spelling is not one of them.
            if (!Enum.TryParse(t, s, ignoreCase: false, out var value) || Enum.GetName(t, value!) != s)
                throw j.Error($"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(t))}");
            return value;
        }
        if (t == typeof(Vector2)) { var f = ReadFloats(j, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) return ReadVector3(j);
        if (t == typeof(Vector4)) { var f = ReadFloats(j, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // The field is set directly, with no setter to normalise the value, so that is done here.
        if (t == typeof(Quaternion)) { var f = ReadFloats(j, 4); return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); }
        if (t == typeof(Color4)) { var f = ReadFloats(j, 4); return new Color4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(SpriteDef))
        {
            var name = ReadText(j);
            // A sprite the running game does not know draws nothing but keeps its name, so saving again loses nothing.
            return SpriteLibrary.Get(name) ?? new SpriteDef(name, Array.Empty<SpriteOp>());
        }
        if (t == typeof(Gradient))
        {
            Expect(j, JsonValueKind.Array, "a gradient: a list of [t, r, g, b, a] keys");
            if (j.Items!.Count == 0 || j.Items.Count > 32) throw j.Error("a gradient has 1 to 32 keys");
            // Five numbers make a key: [0.5, 1, 0, 0, 1] becomes 0.5 with Color4(1, 0, 0, 1).
            var keys = j.Items.Select(k => { var f = ReadFloats(k, 5); return (f[0], new Color4(f[1], f[2], f[3], f[4])); }).ToArray();
            return new Gradient(keys);
        }
        if (t == typeof(Material))
        {
            int i = ReadInt(j);
            if (i < 0 || i >= _materials.Count) throw j.Error($"material {i} is not in the list of {_materials.Count} materials");
            // The same index gives the same object, so fields that shared a material when saved
            // share it again.
            return _materials[i];
        }
        if (typeof(Node).IsAssignableFrom(t))
        {
            Expect(j, JsonValueKind.Object, "a node reference {\"node\": \"path\"}");
            return ResolveNode(j);
        }
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            Expect(j, JsonValueKind.Object, "a behaviour reference {\"node\": \"path\", \"component\": index}");
            var owner = ResolveNode(j);
            var ci = j.Member("component") ?? throw j.Error("a behaviour reference needs a \"component\" index");
            int index = ReadInt(ci);
            if (index < 0 || index >= owner.components.Count) throw ci.Error($"node '{owner.name}' has no component {index}");
            var b = owner.components[index];
            // Without this test the assignment itself would fail, with an exception that names no
            // line or column.
            if (!t.IsInstanceOfType(b)) throw ci.Error($"component {index} of node '{owner.name}' is a {b.GetType().Name}, not a {t.Name}");
            return b;
        }
        // ListElementType also serves the writer, so both sides accept the same list types. The
        // length is checked before anything is allocated.
        if (MapFileWriter.ListElementType(t) is { } et)
        {
            Expect(j, JsonValueKind.Array, "a list");
            if (j.Items!.Count > MapFile.Limits.MaxListLength) throw j.Error($"a list may have at most {MapFile.Limits.MaxListLength} items");
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, j.Items.Count);
                for (int i = 0; i < j.Items.Count; i++) arr.SetValue(ReadValue(j.Items[i], et), i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in j.Items) list.Add(ReadValue(item, et));
            return list;
        }
        throw j.Error($"a {Friendly(t)} cannot be read from a map");
    }

    /// <summary>
    /// Follows child numbers down from the root, not names: "" is the root itself and "0/2" is the
    /// third child of its first child. Node and behaviour references both come through here, so
    /// "component" is allowed although only the behaviour branch reads it.
    /// </summary>
    private Node ResolveNode(MapJson j)
    {
        CheckMembers(j, new[] { "node", "component" }, "a reference");
        var pj = j.Member("node") ?? throw j.Error("a reference needs a \"node\" path");
        var path = ReadText(pj);
        var n = _root;
        if (path.Length == 0) return n;
        foreach (var part in path.Split('/'))
        {
            // NumberStyles.None takes digits only, so i cannot be negative and just the upper
            // bound needs a test. An empty part, as in "0//1", fails to parse.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= n.childCount)
                throw pj.Error($"\"{path}\" does not lead to a node of this map");
            n = n.GetChild(i);
        }
        return n;
    }

    // ---- scalar readers ----------------------------------------------------------------------

    private static void Expect(MapJson j, JsonValueKind kind, string what)
    {
        bool ok = j.Kind == kind || (kind == JsonValueKind.True && j.Kind == JsonValueKind.False);
        if (!ok) throw j.Error($"expected {what}, found {Describe(j)}");
    }

    private static void CheckMembers(MapJson j, IReadOnlyList<string> allowed, string what)
    {
        // Refusing unknown names turns a misspelt key into an error instead of a setting that is
        // silently ignored.
        foreach (var (name, v) in j.Members!)
            if (!allowed.Contains(name)) throw v.Error($"{what} has no \"{name}\" (it may have {string.Join(", ", allowed.Select(a => $"\"{a}\""))})");
    }

    /// <summary>
    /// Texts are quoted and escaped as JSON, so a line break inside a bad value cannot split the
    /// message.
    /// </summary>
    private static string Describe(MapJson j) => j.Kind switch
    {
        JsonValueKind.String => JsonSerializer.Serialize(j.Text),
        JsonValueKind.Number => j.RawNumber,
        _ => j.KindName,
    };

    private static string ReadText(MapJson j)
    {
        if (j.Kind != JsonValueKind.String) throw j.Error($"expected a text, found {Describe(j)}");
        if (j.Text!.Length > MapFile.Limits.MaxTextField) throw j.Error($"a text may have at most {MapFile.Limits.MaxTextField} characters");
        return j.Text;
    }

    private static bool ReadBool(MapJson j) => j.Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw j.Error($"expected true or false, found {Describe(j)}"),
    };

    /// <summary>
    /// A double holds every int exactly, so once the bounds are checked the cast loses nothing.
    /// </summary>
    private static int ReadInt(MapJson j) => (int)ReadWhole(j, int.MinValue, int.MaxValue);

    private static double ReadWhole(MapJson j, double min, double max)
    {
        if (j.Kind != JsonValueKind.Number) throw j.Error($"expected a whole number, found {Describe(j)}");
        // The value counts, not its spelling: 2.0 and 1e2 pass as 2 and 100, while 2.5 differs
        // from its floor and fails.
        if (double.IsNaN(j.Number) || j.Number != Math.Floor(j.Number) || j.Number < min || j.Number > max) throw j.Error($"expected a whole number, found {j.RawNumber}");
        return j.Number;
    }

    /// <summary>
    /// Single parses the written digits straight to a float. 1e39 is too large for one, so it comes
    /// back as not finite and is refused.
    /// </summary>
    private static float ReadFloat(MapJson j)
    {
        if (j.Kind != JsonValueKind.Number) throw j.Error($"expected a number, found {Describe(j)}");
        var f = j.Single;
        if (!float.IsFinite(f)) throw j.Error($"{j.RawNumber} is out of range");
        return f;
    }

    /// <summary>
    /// The count must match exactly, so callers can index the result without checking. For a list
    /// of the wrong length the message adds the length found, as in "found a list of 2".
    /// </summary>
    private static float[] ReadFloats(MapJson j, int count)
    {
        if (j.Kind != JsonValueKind.Array || j.Items!.Count != count) throw j.Error($"expected a list of {count} numbers, found {Describe(j)}{(j.Items != null ? $" of {j.Items.Count}" : "")}");
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = ReadFloat(j.Items[i]);
        return f;
    }

    private static Vector3 ReadVector3(MapJson j)
    {
        var f = ReadFloats(j, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static string Friendly(Type t) => t.Name;
}
