using System.Globalization;
using System.Text.Json;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// Reads materials from the built-in resources: a JSON object under assets/ (for example
/// assets/Balls/4_2.json) with "color" and "secondColor" as "#RRGGBB" or "#RRGGBBAA", "pattern"
/// (a <see cref="SurfacePattern"/> name), "gloss" and "emission" from 0 to 1. Missing members keep
/// their defaults; a file that is not such an object loads as null with one log line.
/// </summary>
public static class BallLookLoader
{
    public static void Register() => Resources.RegisterLoader(Load);

    public static Material? Load(string path)
    {
        var file = Resources.FindFile(path, ".json");
        if (file == null) { Log.Write($"material {path}: not found"); return null; }
        try { return Parse(path, File.ReadAllText(file)); }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"material {path}: {e.Message}");
            return null;
        }
    }

    public static Material Parse(string name, string json)
    {
        using var doc = JsonText.ParseDocument(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var m = new Material(name);
        if (root.TryGetProperty("color", out var c)) m.color = ParseColor(c);
        if (root.TryGetProperty("secondColor", out var c2)) m.secondColor = ParseColor(c2);
        if (root.TryGetProperty("pattern", out var p))
        {
            if (p.ValueKind != JsonValueKind.String || !Enum.TryParse<SurfacePattern>(JsonText.Get(p), true, out var pat) || !Enum.IsDefined(pat))
                throw new FormatException($"unknown pattern {p}");
            m.pattern = pat;
        }
        if (root.TryGetProperty("gloss", out var g)) m.gloss = Unit(g, "gloss");
        if (root.TryGetProperty("emission", out var e)) m.emission = Unit(e, "emission");
        return m;
    }

    private static float Unit(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"{what} is not a number");
        var v = e.GetSingle();
        if (!(v >= 0 && v <= 1)) throw new FormatException($"{what} {v} is outside 0..1");
        return v;
    }

    private static Color4 ParseColor(JsonElement e)
    {
        var s = e.ValueKind == JsonValueKind.String ? JsonText.Get(e) : "";
        if (s.StartsWith('#')) s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"colour {e} is not #RRGGBB or #RRGGBBAA");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return Color4.FromBytes((int)(v >> 24), (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
    }
}
