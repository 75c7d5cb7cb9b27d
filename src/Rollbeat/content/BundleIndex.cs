using System.Globalization;
using System.Text;
using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>What the content server says of one bundle: its version, its SHA-256 (lower-case hex) and its size.</summary>
public sealed record BundleEntry(int Version, string Sha256, long Bytes);

/// <summary>
/// The small file beside the bundles, "index.json", that names each bundle's version and SHA-256:
/// <c>{"format": "rollbeat-bundles", "levels": {"7": {"version": 2, "sha256": "…", "bytes": 1234}}}</c>.
/// The game checks a download against it before caching, and fetches a level again when the server's
/// bundle is no longer the one it keeps. A server without one works as before.
/// </summary>
public sealed class BundleIndex
{
    public const string FileName = "index.json";
    public const string Format = "rollbeat-bundles";
    /// <summary>An index is a few hundred bytes a level; anything near this is not one.</summary>
    public const int MaxBytes = 1024 * 1024;
    public const int MaxLevels = 10_000;

    public readonly IReadOnlyDictionary<int, BundleEntry> Levels;

    public BundleIndex(IReadOnlyDictionary<int, BundleEntry> levels) { Levels = levels; }

    public BundleEntry? For(int id) => Levels.TryGetValue(id, out var e) ? e : null;

    public static string Sha256Of(byte[] bytes) => Sha256.HexOf(bytes);

    public static string Sha256OfFile(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Sha256.HexOf(f);
    }

    /// <summary>Reads an index; anything that is not one is an <see cref="InvalidDataException"/>.</summary>
    public static BundleIndex Parse(byte[] json)
    {
        if (json.Length > MaxBytes) throw new InvalidDataException($"bundle index: {json.Length} bytes is too large");
        try
        {
            using var doc = JsonText.ParseDocument((byte[])json.Clone(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || JsonText.Get(f) != Format)
                throw new InvalidDataException($"bundle index: not a \"{Format}\" file");
            if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("bundle index: no \"levels\"");
            var map = new Dictionary<int, BundleEntry>();
            foreach (var p in levels.EnumerateObject())
            {
                if (map.Count >= MaxLevels) throw new InvalidDataException("bundle index: too many levels");
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) continue;
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version < 1
                    || !e.TryGetProperty("sha256", out var h) || h.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("bytes", out var b) || !b.TryGetInt64(out var bytes) || bytes < 0)
                    throw new InvalidDataException($"bundle index: level {id} needs a version, a sha256 and a size");
                var sha = JsonText.Get(h).ToLowerInvariant();
                if (sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower)) throw new InvalidDataException($"bundle index: level {id}'s sha256 is not 64 hex digits");
                map[id] = new BundleEntry(version, sha, bytes);
            }
            return new BundleIndex(map);
        }
        catch (JsonException e) { throw new InvalidDataException($"bundle index: not valid JSON ({e.Message})", e); }
    }

    public byte[] Write()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteStartObject("levels");
            foreach (var (id, e) in Levels.OrderBy(kv => kv.Key))
            {
                w.WriteStartObject(id.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("version", e.Version);
                w.WriteString("sha256", e.Sha256);
                w.WriteNumber("bytes", e.Bytes);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>The entry for a bundle given what an earlier index said: the same version while the bundle is the same, the next one when it changed.</summary>
    public static BundleEntry Next(BundleEntry? earlier, byte[] bundle)
    {
        var sha = Sha256Of(bundle);
        int version = earlier == null ? 1 : earlier.Sha256 == sha ? earlier.Version : earlier.Version + 1;
        return new BundleEntry(version, sha, bundle.Length);
    }

    public override string ToString() => Encoding.UTF8.GetString(Write());
}
