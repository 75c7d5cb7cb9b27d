/*
 * Holds the table of musical styles and the enums its entries are built from. Each StyleProfile is
 * an immutable record of sound and rhythm settings; Styles indexes the entries by name when the
 * class is first used. Callers look one up through Get, or list the choices through Names.
 */
namespace SongForge;

/// <summary>
/// The same value can sound different by consumer: Synth.Osc and Synth.Voice play Pluck as a saw,
/// while the tones in Sfx play it as a sine.
/// </summary>
internal enum Wave { Saw, Square, Pulse25, Triangle, Sine, Bell, Pluck }
internal enum DrumFeel { Backbeat, FourFloor, HalfTime, Chip }
internal enum BassFeel { Octaves8, Offbeat, Root8, Syncopated, Rolling16, Sustained }

/// <summary>The sound and groove of one style. Everything else comes from the seed.</summary>
internal sealed record StyleProfile(
    string Name,
    Wave Lead, double LeadCutoff, double LeadVibrato,
    Wave Bass, double BassCutoff, BassFeel BassFeel,
    Wave Pad, double PadCutoff, bool Sevenths,
    DrumFeel Drums, bool Sixteenths, bool OpenHatOffbeat, bool Clap,
    bool Arp, double ArpRate, Wave ArpWave,
    double Reverb, double Sidechain, double Swing, double LeadDelay,
    int LeadLow, int LeadHigh);

internal static class Styles
{
    /// <summary>
    /// Arguments are positional, and many neighbours share a type, so two swapped values still
    /// compile. Synthwave's closing 0.30, 0.35, 0.0, 0.28, 64, 81, for example, are Reverb,
    /// Sidechain, Swing, LeadDelay, LeadLow and LeadHigh. Names must be unique: ToDictionary throws
    /// on a duplicate, which would make the whole class fail to initialise.
    /// </summary>
    private static readonly Dictionary<string, StyleProfile> All = new[]
    {
        new StyleProfile("synthwave", Wave.Saw, 3200, 0.12, Wave.Saw, 900, BassFeel.Octaves8,
            Wave.Saw, 1800, false, DrumFeel.Backbeat, false, false, false,
            true, 4, Wave.Pluck, 0.30, 0.35, 0.0, 0.28, 64, 81),
        new StyleProfile("chiptune", Wave.Pulse25, 9000, 0.18, Wave.Triangle, 4000, BassFeel.Octaves8,
            Wave.Square, 2600, false, DrumFeel.Chip, true, false, false,
            true, 4, Wave.Square, 0.12, 0.0, 0.0, 0.18, 67, 86),
        new StyleProfile("house", Wave.Pluck, 5000, 0.0, Wave.Saw, 700, BassFeel.Offbeat,
            Wave.Saw, 2200, true, DrumFeel.FourFloor, true, true, true,
            false, 4, Wave.Pluck, 0.25, 0.55, 0.08, 0.22, 64, 81),
        new StyleProfile("pop", Wave.Triangle, 6000, 0.08, Wave.Square, 800, BassFeel.Syncopated,
            Wave.Saw, 2000, false, DrumFeel.Backbeat, false, false, true,
            true, 2, Wave.Pluck, 0.25, 0.25, 0.0, 0.2, 64, 81),
        new StyleProfile("disco", Wave.Square, 4200, 0.10, Wave.Saw, 1100, BassFeel.Octaves8,
            Wave.Saw, 2400, true, DrumFeel.FourFloor, true, true, true,
            true, 4, Wave.Pluck, 0.28, 0.3, 0.05, 0.2, 67, 84),
        new StyleProfile("ambient-dance", Wave.Bell, 7000, 0.05, Wave.Sine, 600, BassFeel.Sustained,
            Wave.Triangle, 1500, true, DrumFeel.HalfTime, true, false, false,
            true, 4, Wave.Bell, 0.45, 0.2, 0.1, 0.33, 67, 86),
        new StyleProfile("trance", Wave.Saw, 4500, 0.10, Wave.Saw, 800, BassFeel.Rolling16,
            Wave.Saw, 2600, false, DrumFeel.FourFloor, true, true, false,
            true, 4, Wave.Pluck, 0.35, 0.6, 0.0, 0.3, 67, 84),
        new StyleProfile("electro-pop", Wave.Square, 3500, 0.08, Wave.Saw, 1000, BassFeel.Root8,
            Wave.Saw, 2000, true, DrumFeel.Backbeat, true, false, true,
            true, 2, Wave.Pluck, 0.28, 0.4, 0.0, 0.25, 64, 81),
    }.ToDictionary(s => s.Name);

    public static IEnumerable<string> Names => All.Keys;

    /// <summary>
    /// The match is exact and case-sensitive, so "House" is rejected although "house" exists. An
    /// unknown name throws with the list of valid ones rather than falling back to a default.
    /// </summary>
    public static StyleProfile Get(string name) =>
        All.TryGetValue(name, out var s) ? s : throw new InvalidDataException(
            $"unknown style '{name}' (known: {string.Join(", ", All.Keys)})");
}
