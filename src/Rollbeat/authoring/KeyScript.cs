using System.Globalization;
using Rollbeat.Platform;

namespace Rollbeat.Authoring;

/// <summary>One key press of a key script: the song time in seconds, the key, and the line it came from.</summary>
public readonly record struct KeyPress(double Time, Key Key, int Line);

/// <summary>
/// Key presses for the recorder, one a line: the song time in seconds, a space, and the key's name
/// as printed on the keyboard ("12.5 A", "0 Space"; case does not matter). Blank lines and
/// everything after a # are ignored. Times never go back.
/// </summary>
public sealed class KeyScript
{
    /// <summary>The keys the recorder answers to, in the order it checks them each frame.</summary>
    public static readonly IReadOnlyList<Key> RecorderKeys = new Key[] { Key.Space, Key.A, Key.S, Key.D, Key.F, Key.Q, Key.W, Key.E, Key.R, Key.O, Key.Z, Key.P };

    public const int MaxLines = 100_000;
    /// <summary>A day of song time: anything later is a typing mistake, not a song.</summary>
    public const double MaxTime = 86_400;

    public IReadOnlyList<KeyPress> Presses { get; }

    private KeyScript(List<KeyPress> presses) { Presses = presses; }

    public bool PressesWin => Presses.Any(p => p.Key == Key.P);

    /// <summary>Parses a script; a malformed line throws <see cref="FormatException"/> naming <paramref name="source"/> and the line number.</summary>
    public static KeyScript Parse(string text, string source = "key script")
    {
        var presses = new List<KeyPress>();
        var lines = text.Split('\n');
        if (lines.Length > MaxLines) throw new FormatException($"{source}: {lines.Length} lines is more than the {MaxLines} a key script may have");
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Fail(string why) => $"{source} line {lineNo}: {why} (expected \"<seconds> <key>\", like \"12.5 A\")";
            if (parts.Length != 2) throw new FormatException(Fail($"\"{Shorten(line)}\" is not a time and a key"));
            if (!double.TryParse(parts[0], NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t)
                || !double.IsFinite(t) || t < 0 || t > MaxTime)
                throw new FormatException(Fail($"\"{Shorten(parts[0])}\" is not a time in seconds from 0 to {MaxTime}"));
            if (!KeyNames.TryParse(parts[1], out var key))
                throw new FormatException(Fail($"\"{Shorten(parts[1])}\" is not a key name"));
            if (!RecorderKeys.Contains(key))
                throw new FormatException(Fail($"{key} does nothing in the recorder; its keys are {string.Join(" ", RecorderKeys)}"));
            if (t < last) throw new FormatException(Fail($"{parts[0]} s comes before the previous press at {last.ToString(CultureInfo.InvariantCulture)} s"));
            last = t;
            presses.Add(new KeyPress(t, key, lineNo));
        }
        return new KeyScript(presses);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
