namespace Rollbeat.Platform;

/// <summary>The keys the game listens to, named as printed on the keyboard.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Shift,
}

public static class KeyNames
{
    /// <summary>Parses a key as printed on the keyboard ("Space", "a", "Q", "Esc", "7"); case does not matter.</summary>
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        var t = text.Trim();
        if (t.Length == 0) return false;
        if (t.Length == 1 && char.IsAsciiDigit(t[0])) { key = Key.D0 + (t[0] - '0'); return true; }
        switch (t.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "none": return false;
        }
        return Enum.TryParse(t, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
