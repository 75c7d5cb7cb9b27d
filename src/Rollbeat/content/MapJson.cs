using System.Globalization;
using System.Text;
using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// A parsed JSON value that remembers where it stood in the text, so a map file's reader can say
/// "line 12, column 9" about a bad field and not only that something is wrong.
/// <para>
/// The document is read in one pass; its size, nesting and number of values are checked as it goes,
/// so a hostile file is refused before it can cost much. A value keeps only its byte offset: the
/// line, column and path are worked out when an error names them.
/// </para>
/// </summary>
internal sealed class MapJson
{
    public JsonValueKind Kind;
    public string? Text;
    public List<MapJson>? Items;
    public List<KeyValuePair<string, MapJson>>? Members;

    private Source _source = null!;
    private MapJson? _parent;
    private string? _key;
    private int _index;
    private int _offset, _length;

    public const int MaxDepth = 96;

    /// <summary>The text and its line starts, shared by every value of one document.</summary>
    private sealed class Source(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public int Values;
        private readonly string?[] _names = new string?[256];

        /// <summary>A member name. A map repeats a few dozen names: each is made into a string once, not at every use.</summary>
        public string Name(ref Utf8JsonReader r)
        {
            if (r.ValueIsEscaped || r.HasValueSequence || r.ValueSpan.Length > 32) return JsonText.Get(ref r);
            var span = r.ValueSpan;
            uint hash = 2166136261;
            foreach (var c in span)
            {
                // Only plain ASCII names are kept: for them a character and a byte compare alike.
                if (c >= 0x80) return Encoding.UTF8.GetString(span);
                hash = (hash ^ c) * 16777619;
            }
            ref var slot = ref _names[hash & 255];
            if (slot != null && slot.Length == span.Length)
            {
                int i = 0;
                while (i < span.Length && slot[i] == span[i]) i++;
                if (i == span.Length) return slot;
            }
            return slot = Encoding.UTF8.GetString(span);
        }

        /// <summary>Line and column (characters, from 1) of a byte offset; one scan, only when an error is told.</summary>
        public (int line, int column) LineColumn(int offset)
        {
            int line = 1, column = 1;
            offset = Math.Min(offset, Bytes.Length);
            for (int i = 0; i < offset; i++)
            {
                byte b = Bytes[i];
                if (b == (byte)'\n') { line++; column = 1; }
                else if ((b & 0xC0) != 0x80) column += b >= 0xF0 ? 2 : 1; // a four-byte character is two UTF-16 units
            }
            return (line, column);
        }
    }

    public MapJson? Member(string name)
    {
        if (Members == null) return null;
        foreach (var (k, v) in Members) if (k == name) return v;
        return null;
    }

    public int Line => _source.LineColumn(_offset).line;
    public int Column => _source.LineColumn(_offset).column;

    /// <summary>The number as it was written.</summary>
    public string RawNumber => Kind == JsonValueKind.Number ? Encoding.UTF8.GetString(_source.Bytes, _offset, _length) : "";

    private double _number;
    private bool _numberRead;

    /// <summary>The number, or NaN when it is out of range. Read from the text when first asked: most are wanted only as floats.</summary>
    public double Number
    {
        get
        {
            if (!_numberRead)
            {
                _number = Kind == JsonValueKind.Number && double.TryParse(_source.Bytes.AsSpan(_offset, _length), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : double.NaN;
                _numberRead = true;
            }
            return _number;
        }
    }

    /// <summary>The number read as a float, or NaN when it is not one.</summary>
    public float Single =>
        float.TryParse(_source.Bytes.AsSpan(_offset, _length), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN;

    /// <summary>Where the value sits in the document, like "root.children[3].layer".</summary>
    public string Path
    {
        get
        {
            if (_parent == null) return "$";
            var up = _parent.Path;
            if (_key != null) return up == "$" ? _key : up + "." + _key;
            return up + "[" + _index.ToString(CultureInfo.InvariantCulture) + "]";
        }
    }

    public string Where
    {
        get
        {
            var (line, column) = _source.LineColumn(_offset);
            return $"line {line}, column {column} ({Path})";
        }
    }

    public InvalidDataException Error(string message) => new($"map file: {Where}: {message}");

    /// <summary>Parses a whole document; syntax errors and limits passed become an <see cref="InvalidDataException"/>.</summary>
    public static MapJson Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException("map file: the text is empty");
        return Parse(Encoding.UTF8.GetBytes(text), int.MaxValue, int.MaxValue);
    }

    /// <summary>Parses UTF-8 bytes (a leading byte-order mark is skipped), refusing more than <paramref name="maxBytes"/> bytes or <paramref name="maxValues"/> values.</summary>
    public static MapJson Parse(byte[] bytes, int maxBytes, int maxValues)
    {
        if (bytes.Length > maxBytes)
            throw new InvalidDataException($"map file: {bytes.Length} bytes is more than the {maxBytes} a map may have");
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var source = new Source(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read()) throw new InvalidDataException("map file: the text is empty");
            var root = ReadValue(ref reader, source, maxValues, null, null, 0);
            if (reader.Read())
            {
                var (line, column) = source.LineColumn((int)reader.TokenStartIndex);
                throw new InvalidDataException($"map file: line {line}, column {column}: text after the end of the map");
            }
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

    private static MapJson ReadValue(ref Utf8JsonReader r, Source source, int maxValues, MapJson? parent, string? key, int index)
    {
        var v = new MapJson { _source = source, _parent = parent, _key = key, _index = index, _offset = (int)r.TokenStartIndex };
        if (++source.Values > maxValues) throw v.Error($"a map may have at most {maxValues} values");
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                v.Kind = JsonValueKind.Object;
                v.Members = new();
                HashSet<string>? seen = null;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = source.Name(ref r);
                    int nameAt = (int)r.TokenStartIndex;
                    // Small objects are the rule: a set is only worth making for a large one.
                    bool twice;
                    if (v.Members.Count < 16)
                    {
                        twice = false;
                        foreach (var m in v.Members) if (m.Key == name) { twice = true; break; }
                    }
                    else twice = !(seen ??= v.Members.Select(m => m.Key).ToHashSet()).Add(name);
                    if (twice)
                    {
                        var at = new MapJson { _source = source, _parent = v, _key = name, _offset = nameAt };
                        throw at.Error($"\"{name}\" is given twice");
                    }
                    r.Read();
                    v.Members.Add(new(name, ReadValue(ref r, source, maxValues, v, name, 0)));
                }
                break;
            case JsonTokenType.StartArray:
                v.Kind = JsonValueKind.Array;
                v.Items = new();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    v.Items.Add(ReadValue(ref r, source, maxValues, v, null, v.Items.Count));
                break;
            case JsonTokenType.String:
                v.Kind = JsonValueKind.String;
                v.Text = JsonText.Get(ref r);
                break;
            case JsonTokenType.Number:
                v.Kind = JsonValueKind.Number;
                v._length = r.ValueSpan.Length;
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
