using System.Text;
using System.Text.Json;

namespace Rollbeat.Platform;

/// <summary>
/// Reads JSON strings that may hold escapes no string can carry (a lone "\ud800"): such a character
/// becomes U+FFFD instead of the exception the standard readers throw, so a hostile file is read
/// like any other text and judged by its content.
/// </summary>
public static class JsonText
{
    /// <summary>The string or property name the reader stands on.</summary>
    public static string Get(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan;
        return reader.ValueIsEscaped ? Unescape(raw) : Encoding.UTF8.GetString(raw);
    }

    /// <summary>The string value of an element.</summary>
    public static string Get(JsonElement element)
    {
        try { return element.GetString() ?? ""; }
        catch (InvalidOperationException) when (element.ValueKind == JsonValueKind.String)
        {
            var raw = element.GetRawText();
            return Unescape(Encoding.UTF8.GetBytes(raw[1..^1]));
        }
    }

    /// <summary>Undoes JSON escapes in a string's raw bytes (already checked by the reader); lone surrogates become U+FFFD.</summary>
    public static string Unescape(ReadOnlySpan<byte> raw)
    {
        var sb = new StringBuilder(raw.Length);
        int i = 0;
        while (i < raw.Length)
        {
            int slash = raw[i..].IndexOf((byte)'\\');
            if (slash < 0) { sb.Append(Encoding.UTF8.GetString(raw[i..])); break; }
            sb.Append(Encoding.UTF8.GetString(raw.Slice(i, slash)));
            i += slash + 1;
            if (i >= raw.Length) { sb.Append('\uFFFD'); break; }
            byte c = raw[i++];
            switch (c)
            {
                case (byte)'n': sb.Append('\n'); break;
                case (byte)'t': sb.Append('\t'); break;
                case (byte)'r': sb.Append('\r'); break;
                case (byte)'b': sb.Append('\b'); break;
                case (byte)'f': sb.Append('\f'); break;
                case (byte)'u':
                    if (i + 4 > raw.Length || !TryHex(raw.Slice(i, 4), out var unit)) { sb.Append('\uFFFD'); break; }
                    i += 4;
                    sb.Append((char)unit);
                    break;
                default: sb.Append((char)c); break; // \" \\ \/
            }
        }
        return ReplaceLoneSurrogates(sb);
    }

    private static bool TryHex(ReadOnlySpan<byte> four, out int value)
    {
        value = 0;
        foreach (var b in four)
        {
            int d = b switch
            {
                >= (byte)'0' and <= (byte)'9' => b - '0',
                >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }

    private static string ReplaceLoneSurrogates(StringBuilder sb)
    {
        for (int i = 0; i < sb.Length; i++)
        {
            char ch = sb[i];
            if (char.IsHighSurrogate(ch) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) { i++; continue; }
            if (char.IsSurrogate(ch)) sb[i] = '\uFFFD';
        }
        return sb.ToString();
    }
}
