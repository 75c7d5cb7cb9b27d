/*
 * Saves a node tree as JSON text for MapFileReader. Write first gives each node an index path,
 * then writes the nodes into a separate buffer, and last joins header, material list and nodes.
 * WriteNode, WriteComponent, WriteObjectFields and WriteValue call one another downwards, and
 * WriteValue numbers the materials it meets on the way. So the paths must exist before the nodes
 * are written, and the nodes before the material list. A reference out of the tree, an unsupported
 * type or a number that is not finite stops the save with a NotSupportedException.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>Turns a node tree into map-file text. The same tree always gives the same bytes.</summary>
internal sealed class MapFileWriter
{
    private readonly Dictionary<Node, string> _paths = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compared by identity, so two materials with equal contents stay two entries. Each index is a
    /// position in _materials, and the two must grow together.
    /// </summary>
    private readonly Dictionary<Material, int> _materialIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _materials = new();

    private MapFileWriter() { }

    public static string Write(Node map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var w = new MapFileWriter();
        // The whole tree is indexed first because a field may point at a node that is written
        // later.
        w.IndexPaths(map, "");
        // Materials stand before the root in the text but are only found while the root is
        // written, hence the separate buffer.
        var body = new StringBuilder();
        w.WriteNode(body, map, "  ");
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"format\": \"{MapFile.Format}\",\n");
        sb.Append($"  \"version\": {MapFile.Version},\n");
        sb.Append("  \"materials\": [");
        for (int i = 0; i < w._materials.Count; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            w.WriteObjectFields(sb, w._materials[i], $"materials[{i}]");
        }
        sb.Append(w._materials.Count > 0 ? "\n  ],\n" : "],\n");
        // WriteNode begins with its indent, which is dropped here because the node follows "root"
        // on the same line.
        sb.Append("  \"root\": ").Append(body.ToString().TrimStart()).Append('\n');
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The root gets "", its third child "2", and that node's first child "2/0". A leading slash
    /// would give the reader an empty part, which it refuses.
    /// </summary>
    private void IndexPaths(Node n, string path)
    {
        _paths[n] = path;
        for (int i = 0; i < n.childCount; i++) IndexPaths(n.GetChild(i), path.Length == 0 ? i.ToString(CultureInfo.InvariantCulture) : $"{path}/{i}");
    }

    /// <summary>
    /// Leaves out values equal to a new node's defaults, which the reader then does not touch. Each
    /// child starts a new line, two spaces further in.
    /// </summary>
    private void WriteNode(StringBuilder sb, Node n, string indent)
    {
        sb.Append(indent).Append('{');
        sb.Append("\"name\": ").Append(Str(n.name));
        if (n.tag != "Untagged") sb.Append(", \"tag\": ").Append(Str(n.tag));
        if (n.layer != 0) sb.Append(", \"layer\": ").Append(n.layer.ToString(CultureInfo.InvariantCulture));
        if (!n.activeSelf) sb.Append(", \"active\": false");
        // NaN is unequal to zero, so a position holding it is not skipped as a default but reaches
        // Num and is refused.
        if (n.localPosition != Vector3.Zero) sb.Append(", \"position\": ").Append(Vec(n.localPosition, n));
        var rot = CanonicalRotation(n.localRotation);
        if (rot != Quaternion.Identity) sb.Append(", \"rotation\": ").Append(Floats(n, rot.X, rot.Y, rot.Z, rot.W));
        if (n.localScale != Vector3.One) sb.Append(", \"scale\": ").Append(Vec(n.localScale, n));
        if (n.components.Count > 0)
        {
            sb.Append(", \"components\": [");
            for (int i = 0; i < n.components.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                WriteComponent(sb, n, n.components[i]);
            }
            sb.Append(']');
        }
        if (n.childCount > 0)
        {
            sb.Append(", \"children\": [\n");
            for (int i = 0; i < n.childCount; i++)
            {
                if (i > 0) sb.Append(",\n");
                WriteNode(sb, n.GetChild(i), indent + "  ");
            }
            sb.Append('\n').Append(indent).Append(']');
        }
        sb.Append('}');
    }

    private void WriteComponent(StringBuilder sb, Node n, Behaviour b)
    {
        // One behaviour without a saved name fails the whole save. Skipping it would lose data and
        // shift the component indexes that references use.
        var name = MapFile.SavedName(b.GetType())
            ?? throw new NotSupportedException($"node '{PathText(n)}': a {b.GetType().Name} cannot be saved in a map (not a map behaviour)");
        sb.Append("{\"type\": ").Append(Str(name));
        if (!b.enabled) sb.Append(", \"enabled\": false");
        sb.Append(", \"fields\": ");
        WriteObjectFields(sb, b, $"node '{PathText(n)}' {name}");
        sb.Append('}');
    }

    /// <summary>
    /// Writes each field that SavedFields returns, nulls included; the reader looks names up in the
    /// same list.
    /// </summary>
    private void WriteObjectFields(StringBuilder sb, object o, string where)
    {
        sb.Append('{');
        bool first = true;
        foreach (var f in MapFile.SavedFields(o.GetType()))
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(Str(f.Name)).Append(": ");
            WriteValue(sb, f.GetValue(o), f.FieldType, $"{where}.{f.Name}");
        }
        sb.Append('}');
    }

    /// <summary>
    /// The runtime value picks the form; the declared type t matters only for lists, whose items
    /// are written under its element type. The text in where serves error messages and grows with
    /// each field name and list index.
    /// </summary>
    private void WriteValue(StringBuilder sb, object? v, Type t, string where)
    {
        if (v == null) { sb.Append("null"); return; }
        switch (v)
        {
            case bool b: sb.Append(b ? "true" : "false"); return;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); return;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); return;
            case float f: sb.Append(Num(f, where)); return;
            case double d: sb.Append(Num(d, where)); return;
            case string s: sb.Append(Str(s)); return;
            case Enum e: sb.Append(Str(e.ToString())); return;
            case Vector2 v2: sb.Append(Floats(where, v2.X, v2.Y)); return;
            case Vector3 v3: sb.Append(Floats(where, v3.X, v3.Y, v3.Z)); return;
            case Vector4 v4: sb.Append(Floats(where, v4.X, v4.Y, v4.Z, v4.W)); return;
            // The reader normalises this again on loading, so the settled form is saved.
            case Quaternion q: { var c = CanonicalRotation(q); sb.Append(Floats(where, c.X, c.Y, c.Z, c.W)); return; }
            case Color4 c4: sb.Append(Floats(where, c4.R, c4.G, c4.B, c4.A)); return;
            case SpriteDef sd: sb.Append(Str(sd.Name)); return;
            case Gradient g:
                sb.Append('[');
                for (int k = 0; k < g.Keys.Count; k++)
                {
                    if (k > 0) sb.Append(", ");
                    var (kt, kc) = g.Keys[k];
                    sb.Append(Floats(where, kt, kc.R, kc.G, kc.B, kc.A));
                }
                sb.Append(']');
                return;
            case Material m:
                // Numbers follow the first meeting: fields holding materials A, B, A give 0, 1, 0.
                // The count is taken before the new entry is added, so it is that entry's index.
                if (!_materialIndex.TryGetValue(m, out var mi))
                {
                    mi = _materials.Count;
                    _materialIndex[m] = mi;
                    _materials.Add(m);
                }
                sb.Append(mi.ToString(CultureInfo.InvariantCulture));
                return;
            case Node node:
                sb.Append("{\"node\": ").Append(Str(PathOf(node, where))).Append('}');
                return;
            case Behaviour beh:
            {
                var owner = beh.node ?? throw new NotSupportedException($"{where}: points at a behaviour that belongs to no node");
                int index = -1;
                // Compared by identity, so two behaviours of one type on the same node are told
                // apart.
                for (int k = 0; k < owner.components.Count; k++) if (ReferenceEquals(owner.components[k], beh)) index = k;
                sb.Append("{\"node\": ").Append(Str(PathOf(owner, where))).Append(", \"component\": ").Append(index.ToString(CultureInfo.InvariantCulture)).Append('}');
                return;
            }
        }
        if (v is IList list && ListElementType(t) is { } et)
        {
            sb.Append('[');
            for (int k = 0; k < list.Count; k++)
            {
                if (k > 0) sb.Append(", ");
                WriteValue(sb, list[k], et, $"{where}[{k}]");
            }
            sb.Append(']');
            return;
        }
        throw new NotSupportedException($"{where}: a {v.GetType().Name} cannot be saved in a map");
    }

    /// <summary>
    /// Both int[] and List&lt;int&gt; give int; int[,] and classes derived from List&lt;T&gt; give
    /// null. The reader relies on this too, so a new list type must work on both sides.
    /// </summary>
    internal static Type? ListElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private string PathOf(Node target, string where) =>
        _paths.TryGetValue(target, out var p) ? p : throw new NotSupportedException($"{where}: points at '{target.name}', which is not part of the map");

    /// <summary>
    /// Used in messages only, so a node without a path falls back to its name where PathOf would
    /// throw.
    /// </summary>
    private string PathText(Node n) => _paths.TryGetValue(n, out var p) ? (p.Length == 0 ? n.name : $"{p} {n.name}") : n.name;

    private string Vec(Vector3 v, Node n) => Floats(n, v.X, v.Y, v.Z);

    private string Floats(Node n, params float[] fs) => Floats($"node '{PathText(n)}'", fs);

    private static string Floats(string where, params float[] fs)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < fs.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Num(fs[i], where));
        }
        return sb.Append(']').ToString();
    }

    private static string Num(float f, string where)
    {
        // JSON has no form for NaN or infinity.
        if (!float.IsFinite(f)) throw new NotSupportedException($"{where}: {f} cannot be saved (maps hold finite numbers only)");
        // "R" gives digits that read back as the same float, and the invariant culture keeps the
        // decimal point a dot.
        return f.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Separate from the float version because 0.1f widened to a double would print as
    /// 0.10000000149011612.
    /// </summary>
    private static string Num(double d, string where)
    {
        if (!double.IsFinite(d)) throw new NotSupportedException($"{where}: {d} cannot be saved (maps hold finite numbers only)");
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    private static string Str(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// Nodes normalise every rotation they are given, and normalising a unit quaternion again can move
    /// its last bits. Repeated normalising ends in a fixed value or a short cycle; the smallest value
    /// of that cycle is what gets saved, so read, copy and save again always writes the same numbers.
    /// </summary>
    internal static Quaternion CanonicalRotation(Quaternion q)
    {
        var seen = new List<Quaternion> { q };
        for (int i = 0; i < 256; i++)
        {
            var n = Quaternion.Normalize(seen[^1]);
            // A value met before closes the cycle, which runs from that position to the end of
            // seen. With seen holding q, a, b and n equal to a, the cycle is a, b and q was only
            // the way in.
            int at = seen.IndexOf(n);
            if (at >= 0)
            {
                var best = seen[at];
                for (int k = at + 1; k < seen.Count; k++) if (Less(seen[k], best)) best = seen[k];
                return best;
            }
            seen.Add(n);
        }
        // Reached when 256 rounds bring no repeat; the latest value is then used.
        return seen[^1];
    }

    /// <summary>
    /// Compares X first, then Y, Z and W on ties, so the choice does not depend on where the cycle
    /// was entered.
    /// </summary>
    private static bool Less(Quaternion a, Quaternion b)
    {
        if (a.X != b.X) return a.X < b.X;
        if (a.Y != b.Y) return a.Y < b.Y;
        if (a.Z != b.Z) return a.Z < b.Z;
        return a.W < b.W;
    }
}
