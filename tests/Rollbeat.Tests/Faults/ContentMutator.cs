/*
 * Damages a copy of a good JSON file at byte level, so fuzz tests can feed a reader input that is
 * nearly right. Mutate draws one to three kinds of damage and has Apply make each in turn on the
 * same byte list, so later damage lands on what earlier damage left. The search helpers look for a
 * quote, colon, digit or value end without parsing, as the text may already be broken. Randomness
 * comes from the caller's generator, so adding or reordering draws changes the bytes a given seed
 * makes.
 */
using System.Text;

namespace Rollbeat.Tests.Faults;

/// <summary>
/// Makes hostile variants of a good JSON file, the way an attacker or a damaged disk would: flipped bits,
/// cut ends, escapes no string can hold, deep nesting, numbers out of every range, values of the wrong
/// kind, keys given twice, spans lost or repeated, bytes that are not UTF-8. Seeded, so a failing case
/// can be made again from its number.
/// </summary>
public static class ContentMutator
{
    private static readonly string[] Numbers =
        { "1e999", "-1e999", "1e-999", "-0", "99999999999999999999999", "4294967296", "2147483648", "-2147483649", "0.1e309", "1.7976931348623157e308", "3.4028236e38", "123456789012345678901234567890.5" };
    private static readonly string[] Values =
        { "\"x\"", "\"\"", "null", "true", "false", "[]", "{}", "[1,2,3]", "-1", "0", "{\"node\": \"9/9/9\"}", "[[[[]]]]", "\"\\ud800\"" };
    /// <summary>
    /// The doubled backslashes put the escape itself into the JSON as ASCII text, so it is the
    /// reader under test that has to decode it.
    /// </summary>
    private static readonly string[] Escapes = { "\\ud800", "\\udfff", "\\udc00\\ud800", "\\ud800\\u0041", "\\u0000", "\\ud83c", "\\uDBFF\\uDBFF" };

    /// <summary>The kinds of damage, by name, for reporting.</summary>
    public static readonly string[] Kinds =
        { "bit flip", "truncation", "lone surrogate", "deep nesting", "huge number", "wrong type", "key twice", "lost span", "repeated span", "raw bytes", "byte-order mark" };

    /// <summary>One to three kinds of damage applied to a copy of <paramref name="good"/>; the kinds used are returned.</summary>
    public static byte[] Mutate(byte[] good, Random rng, out string kinds)
    {
        var b = new List<byte>(good);
        int count = rng.Next(1, 4);
        var used = new List<string>();
        for (int i = 0; i < count; i++)
        {
            int kind = rng.Next(Kinds.Length);
            // Names the kind drawn, even when Apply finds no place for it and changes nothing; the
            // same kind can be drawn twice.
            used.Add(Kinds[kind]);
            Apply(b, kind, rng);
        }
        kinds = string.Join(" + ", used);
        return b.ToArray();
    }

    private static void Apply(List<byte> b, int kind, Random rng)
    {
        // A truncation can leave nothing, and rng.Next(0) would give no usable index below; a lone
        // brace gives later rounds something to damage.
        if (b.Count == 0) { b.AddRange("{"u8.ToArray()); return; }
        int at = rng.Next(b.Count);
        switch (kind)
        {
            case 0:
                for (int n = rng.Next(1, 9); n > 0; n--) { int p = rng.Next(b.Count); b[p] ^= (byte)(1 << rng.Next(8)); }
                break;
            case 1:
                b.RemoveRange(at, b.Count - at);
                break;
            case 2:
            {
                // The quote found may open or close a string, so the escape lands inside a string
                // or just after one.
                int quote = Find(b, (byte)'"', at);
                if (quote >= 0) Insert(b, quote + 1, Escapes[rng.Next(Escapes.Length)]);
                break;
            }
            case 3:
            {
                int colon = Find(b, (byte)':', at);
                if (colon < 0) break;
                int depth = rng.Next(2) == 0 ? rng.Next(20, 200) : rng.Next(1000, 20000);
                int end = FindAny(b, colon + 1, (byte)',', (byte)'}');
                if (end < 0) end = b.Count;
                // The closing brackets go in first, because inserting at the colon would shift
                // end. With depth 2, {"a":1} has its colon at 4 and end at 6, and becomes
                // {"a":[[1]]}.
                Insert(b, end, new string(']', depth));
                Insert(b, colon + 1, new string('[', depth));
                break;
            }
            case 4:
            {
                int start = FindDigit(b, at);
                if (start < 0) break;
                // The search began at a digit, so a leading minus stays: -5 replaced by 1e999
                // reads -1e999.
                int end = start;
                while (end < b.Count && "0123456789.eE+-"u8.IndexOf(b[end]) >= 0) end++;
                b.RemoveRange(start, end - start);
                Insert(b, start, Numbers[rng.Next(Numbers.Length)]);
                break;
            }
            case 5:
            {
                int colon = Find(b, (byte)':', at);
                if (colon < 0) break;
                int end = ValueEnd(b, colon + 1);
                b.RemoveRange(colon + 1, end - (colon + 1));
                Insert(b, colon + 1, " " + Values[rng.Next(Values.Length)]);
                break;
            }
            case 6:
            {
                // Repeat a member ("key": value) right after itself.
                int quote = Find(b, (byte)'"', at);
                if (quote < 0) break;
                int colon = Find(b, (byte)':', quote);
                if (colon < 0) break;
                int end = ValueEnd(b, colon + 1);
                // The copy runs from the quote to the end of the value: {"a":1} with the quote at
                // 1 and end at 6 becomes {"a":1, "a":1}.
                var member = b.GetRange(quote, end - quote);
                b.InsertRange(end, Encoding.ASCII.GetBytes(", ").Concat(member));
                break;
            }
            case 7:
                b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 400)));
                break;
            case 8:
            {
                int len = Math.Min(b.Count - at, rng.Next(1, 4000));
                var span = b.GetRange(at, len);
                // The span is a separate list, so inserting it does not alter it; one to three
                // extra copies end up in front of the first.
                for (int n = rng.Next(1, 4); n > 0; n--) b.InsertRange(at, span);
                break;
            }
            case 9:
            {
                var junk = new[] { new byte[] { 0xC3, 0x28 }, new byte[] { 0xFF }, new byte[] { 0 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF4, 0x90, 0x80, 0x80 }, "\\"u8.ToArray(), "\""u8.ToArray() };
                b.InsertRange(at, junk[rng.Next(junk.Length)]);
                break;
            }
            // Takes the last entry of Kinds; a name added there without a case of its own would
            // also end up here.
            default:
                b.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
                break;
        }
    }

    private static void Insert(List<byte> b, int at, string text) => b.InsertRange(at, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Searches from the given index to the end, then wraps to the start, so -1 means the byte is
    /// nowhere in the list. FindAny and FindDigit do not wrap.
    /// </summary>
    private static int Find(List<byte> b, byte what, int from)
    {
        for (int i = from; i < b.Count; i++) if (b[i] == what) return i;
        for (int i = 0; i < from && i < b.Count; i++) if (b[i] == what) return i;
        return -1;
    }

    private static int FindAny(List<byte> b, int from, byte x, byte y)
    {
        for (int i = from; i < b.Count; i++) if (b[i] == x || b[i] == y) return i;
        return -1;
    }

    private static int FindDigit(List<byte> b, int from)
    {
        for (int i = from; i < b.Count; i++) if (b[i] is >= (byte)'0' and <= (byte)'9') return i;
        return -1;
    }

    /// <summary>Where the JSON value starting near <paramref name="from"/> ends, by bracket depth (strings skipped).</summary>
    private static int ValueEnd(List<byte> b, int from)
    {
        // Returns the index of the comma or closing bracket after the value, not past it. In
        // {"a":[1,2],"b":3} from 5, the comma at 7 is passed over at depth 1 and the one at 10 is
        // returned.
        int depth = 0;
        bool inString = false;
        for (int i = from; i < b.Count; i++)
        {
            byte c = b[i];
            if (inString)
            {
                // Skips the escaped character, so \" does not end the string.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') inString = true;
            else if (c is (byte)'[' or (byte)'{') depth++;
            else if (c is (byte)']' or (byte)'}') { if (depth == 0) return i; depth--; }
            else if (c == ',' && depth == 0) return i;
        }
        // Reached when damage left the value or a string unclosed; the value then runs to the end.
        return b.Count;
    }
}
