namespace Rollbeat.Platform;

/// <summary>
/// The player's desktop choices, kept in the preference store beside the game's own keys: volumes, the
/// audio offset, the window and the frame pacing. Every value has a range and a default; a stored value
/// that is missing, out of range or not one of the allowed choices reads as the default. Each change is
/// one write of the store (a player action).
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>One setting: its key in prefs.json, its range, its default and, where only some values mean something, those.</summary>
    public sealed record Setting(string Key, int Min, int Max, int Default, int[]? Choices = null)
    {
        public bool Allows(int v) => v >= Min && v <= Max && (Choices == null || Array.IndexOf(Choices, v) >= 0);
    }

    public static readonly Setting MusicVolume = new("Setting Music Volume", 0, 100, 100);
    public static readonly Setting EffectsVolume = new("Setting Effects Volume", 0, 100, 100);
    public static readonly Setting MasterVolume = new("Setting Master Volume", 0, 100, 100);
    /// <summary>Milliseconds from the song's mix position to the player's ears; absent, the sound device's own estimate.</summary>
    public static readonly Setting AudioOffsetMs = new("Setting Audio Offset Ms", -300, 300, 0);
    public static readonly Setting Fullscreen = new("Setting Fullscreen", 0, 1, 0);
    public static readonly Setting VSync = new("Setting VSync", 0, 1, 1);
    /// <summary>Frames per second the game is held to; 0 is no cap.</summary>
    public static readonly Setting FrameRate = new("Setting Frame Rate", 0, 144, 60, new[] { 0, 60, 120, 144 });
    /// <summary>Balls' outlines and the track's rails drawn smooth (costs a software renderer a few frames in a hundred).</summary>
    public static readonly Setting SmoothEdges = new("Setting Smooth Edges", 0, 1, 1);
    /// <summary>The window's size and place on the desktop; 0 size means not yet stored.</summary>
    public static readonly Setting WindowWidth = new("Setting Window Width", 0, 16384, 0);
    public static readonly Setting WindowHeight = new("Setting Window Height", 0, 16384, 0);
    public static readonly Setting WindowX = new("Setting Window X", -16384, 16384, 0);
    public static readonly Setting WindowY = new("Setting Window Y", -16384, 16384, 0);

    public static readonly IReadOnlyList<Setting> All = new[]
    {
        MusicVolume, EffectsVolume, MasterVolume, AudioOffsetMs, Fullscreen, VSync, FrameRate, SmoothEdges, WindowWidth, WindowHeight, WindowX, WindowY,
    };

    private readonly Prefs _prefs;
    private readonly int _offsetDefault;

    /// <param name="deviceLatencyMs">the sound device's own estimate of its output latency: the offset of a new player</param>
    public PlayerSettings(Prefs prefs, int deviceLatencyMs = 0)
    {
        _prefs = prefs;
        _offsetDefault = Math.Clamp(deviceLatencyMs, AudioOffsetMs.Min, AudioOffsetMs.Max);
    }

    /// <summary>Raised after a setting changed (its definition).</summary>
    public event Action<Setting>? Changed;

    public int DefaultOf(Setting s) => s == AudioOffsetMs ? _offsetDefault : s.Default;

    public int Get(Setting s) => _prefs.HasKey(s.Key) && s.Allows(_prefs.GetInt(s.Key)) ? _prefs.GetInt(s.Key) : DefaultOf(s);

    public bool IsStored(Setting s) => _prefs.HasKey(s.Key) && s.Allows(_prefs.GetInt(s.Key));

    /// <summary>Stores a value, clamped into the range (a value between allowed choices takes the default).</summary>
    public void Set(Setting s, int value)
    {
        int v = Math.Clamp(value, s.Min, s.Max);
        if (!s.Allows(v)) v = DefaultOf(s);
        if (IsStored(s) && _prefs.GetInt(s.Key) == v) return;
        _prefs.SetInt(s.Key, v);
        Changed?.Invoke(s);
    }

    /// <summary>Several values stored in one write (the window's size and place together).</summary>
    public void SetTogether(params (Setting s, int value)[] values)
    {
        var changed = new List<Setting>();
        _prefs.Batch(() =>
        {
            foreach (var (s, value) in values)
            {
                int v = Math.Clamp(value, s.Min, s.Max);
                if (!s.Allows(v)) v = DefaultOf(s);
                if (IsStored(s) && _prefs.GetInt(s.Key) == v) continue;
                _prefs.SetInt(s.Key, v);
                changed.Add(s);
            }
        });
        foreach (var s in changed) Changed?.Invoke(s);
    }

    public float Level(Setting s) => Get(s) / 100f;
    public double AudioOffsetSeconds => Get(AudioOffsetMs) / 1000.0;
}
