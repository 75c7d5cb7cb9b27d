using System.Text;
using System.Text.Json;

namespace Rollbeat.Content;

/// <summary>
/// A parsed JSON value that remembers where it stood in the text, so a map file's reader can say
/// "line 12, column 9" about a bad field and not only that something is wrong.
/// </summary>
internal sealed class MapJson
{
    public JsonValueKind Kind;
    public string? Text;
    public double Number;
    public string RawNumber = "";
    public List<MapJson>? Items;
    public List<KeyValuePair<string, MapJson>>? Members;
    public int Line, Column;
    /// <summary>Where the value sits in the document, like "root.children[3].layer".</summary>
    public string Path = "";

    public const int MaxDepth = 96;

    public MapJson? Member(string name)
    {
        if (Members == null) return null;
        foreach (var (k, v) in Members) if (k == name) return v;
        return null;
    }

    public string Where => $"line {Line}, column {Column} ({Path})";

    public InvalidDataException Error(string message) => new($"map file: {Where}: {message}");

    /// <summary>Parses a whole document; syntax errors and over-deep nesting become an <see cref="InvalidDataException"/>.</summary>
    public static MapJson Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException("map file: the text is empty");
        var bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read()) throw new InvalidDataException("map file: the text is empty");
            var root = ReadValue(ref reader, bytes, lineStarts, "$");
            if (reader.Read()) throw new InvalidDataException($"map file: {Locate(lineStarts, bytes, (int)reader.TokenStartIndex)}: text after the end of the map");
            return root;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
            throw new InvalidDataException($"map file: {where}not valid JSON ({FirstSentence(e.Message)})", e);
        }
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd(' ', '.', '|');
    }

    private static string Locate(List<int> lineStarts, byte[] bytes, int offset)
    {
        var (line, col) = LineColumn(lineStarts, bytes, offset);
        return $"line {line}, column {col}";
    }

    private static (int line, int col) LineColumn(List<int> lineStarts, byte[] bytes, int offset)
    {
        int lo = 0, hi = lineStarts.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (lineStarts[mid] <= offset) lo = mid; else hi = mid - 1;
        }
        // Columns count characters, not bytes.
        int col = Encoding.UTF8.GetCharCount(bytes, lineStarts[lo], offset - lineStarts[lo]) + 1;
        return (lo + 1, col);
    }

    private static MapJson ReadValue(ref Utf8JsonReader r, byte[] bytes, List<int> lineStarts, string path)
    {
        var (line, col) = LineColumn(lineStarts, bytes, (int)r.TokenStartIndex);
        var v = new MapJson { Line = line, Column = col, Path = path };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                v.Kind = JsonValueKind.Object;
                v.Members = new();
                var seen = new HashSet<string>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = r.GetString()!;
                    var (nl, nc) = LineColumn(lineStarts, bytes, (int)r.TokenStartIndex);
                    var childPath = path == "$" ? name : $"{path}.{name}";
                    if (!seen.Add(name)) throw new InvalidDataException($"map file: line {nl}, column {nc} ({childPath}): \"{name}\" is given twice");
                    r.Read();
                    v.Members.Add(new(name, ReadValue(ref r, bytes, lineStarts, childPath)));
                }
                break;
            case JsonTokenType.StartArray:
                v.Kind = JsonValueKind.Array;
                v.Items = new();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    v.Items.Add(ReadValue(ref r, bytes, lineStarts, $"{path}[{v.Items.Count}]"));
                break;
            case JsonTokenType.String:
                v.Kind = JsonValueKind.String;
                v.Text = r.GetString();
                break;
            case JsonTokenType.Number:
                v.Kind = JsonValueKind.Number;
                v.RawNumber = Encoding.UTF8.GetString(r.ValueSpan);
                v.Number = r.TryGetDouble(out var d) && double.IsFinite(d) ? d : double.NaN;
                break;
            case JsonTokenType.True: v.Kind = JsonValueKind.True; break;
            case JsonTokenType.False: v.Kind = JsonValueKind.False; break;
            case JsonTokenType.Null: v.Kind = JsonValueKind.Null; break;
            default: throw v.Error($"unexpected {r.TokenType}");
        }
        return v;
    }

    public string KindName => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
