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
    /// <summary>
    /// Parses a document whose escapes may name lone surrogates: each such escape is first rewritten as
    /// "\uFFFD" (the same six bytes long, so every position the parser reports stays true), since the
    /// standard document throws on them when a property is looked up by name or a string is read.
    /// </summary>
    public static JsonDocument ParseDocument(string json, JsonDocumentOptions options = default) =>
        JsonDocument.Parse(WithoutLoneSurrogates(Encoding.UTF8.GetBytes(json)), options);

    /// <summary>As <see cref="ParseDocument(string, JsonDocumentOptions)"/>, from UTF-8 bytes (which are changed in place).</summary>
    public static JsonDocument ParseDocument(byte[] utf8, JsonDocumentOptions options = default) =>
        JsonDocument.Parse(WithoutLoneSurrogates(utf8), options);

    /// <summary>Rewrites, in place, every "\uXXXX" escape of a surrogate that has no partner as "\uFFFD".</summary>
    public static byte[] WithoutLoneSurrogates(byte[] b)
    {
        int previousHigh = -1; // where an unpartnered high surrogate escape starts
        for (int i = 0; i + 1 < b.Length; i++)
        {
            if (b[i] != (byte)'\\') continue;
            bool unicode = b[i + 1] == (byte)'u' && i + 6 <= b.Length && TryHex(b.AsSpan(i + 2, 4), out _);
            if (!unicode)
            {
                if (previousHigh >= 0) { Replace(b, previousHigh); previousHigh = -1; }
                i++; // an escaped character, whatever it is, is not the start of another escape
                continue;
            }
            TryHex(b.AsSpan(i + 2, 4), out var unit);
            bool high = unit is >= 0xD800 and <= 0xDBFF, low = unit is >= 0xDC00 and <= 0xDFFF;
            if (previousHigh >= 0)
            {
                // A high surrogate is whole only when the very next bytes are its low partner.
                if (low && previousHigh + 6 == i) { previousHigh = -1; i += 5; continue; }
                Replace(b, previousHigh);
                previousHigh = -1;
            }
            if (high) previousHigh = i;
            else if (low) Replace(b, i);
            i += 5;
        }
        if (previousHigh >= 0) Replace(b, previousHigh);
        return b;
    }

    private static void Replace(byte[] b, int escape) => "\\uFFFD"u8.CopyTo(b.AsSpan(escape));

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
