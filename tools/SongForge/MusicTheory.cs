namespace SongForge;

internal readonly record struct MusicKey(int Tonic, bool Minor)
{
    public int[] Scale => Minor ? MusicTheory.MinorScale : MusicTheory.MajorScale;

    /// <summary>MIDI note of scale degree <paramref name="degree"/> (any integer) in the octave of <paramref name="baseMidi"/>.</summary>
    public int DegreeToMidi(int degree, int baseMidi)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return baseMidi + Tonic + Scale[d] + 12 * oct;
    }
}

internal static class MusicTheory
{
    public static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    private static readonly string[] Sharps = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
    private static readonly string[] Flats = { "C", "Db", "D", "Eb", "E", "F", "Gb", "G", "Ab", "A", "Bb", "B" };

    public static MusicKey ParseKey(string key)
    {
        var parts = key.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) throw new InvalidDataException($"key '{key}' must look like 'A minor'");
        int tonic = Array.IndexOf(Sharps, parts[0]);
        if (tonic < 0) tonic = Array.IndexOf(Flats, parts[0]);
        if (tonic < 0) throw new InvalidDataException($"key '{key}': unknown tonic '{parts[0]}'");
        bool minor = parts[1].ToLowerInvariant() switch
        {
            "minor" or "min" => true,
            "major" or "maj" => false,
            _ => throw new InvalidDataException($"key '{key}': mode must be major or minor"),
        };
        return new MusicKey(tonic, minor);
    }

    /// <summary>Four-chord progressions as scale degrees (0 = tonic) that sound good looped.</summary>
    public static readonly int[][] MajorProgressions =
    {
        new[] { 0, 4, 5, 3 }, // I V vi IV
        new[] { 5, 3, 0, 4 }, // vi IV I V
        new[] { 0, 5, 3, 4 }, // I vi IV V
        new[] { 3, 0, 4, 5 }, // IV I V vi
        new[] { 0, 3, 5, 4 }, // I IV vi V
        new[] { 3, 4, 2, 5 }, // IV V iii vi
    };

    public static readonly int[][] MinorProgressions =
    {
        new[] { 0, 5, 2, 6 }, // i VI III VII
        new[] { 0, 6, 5, 6 }, // i VII VI VII
        new[] { 5, 6, 0, 0 }, // VI VII i i
        new[] { 0, 5, 3, 6 }, // i VI iv VII
        new[] { 5, 2, 6, 0 }, // VI III VII i
        new[] { 0, 3, 6, 2 }, // i iv VII III
    };

    /// <summary>Chord tones (scale degrees) of the diatonic chord on <paramref name="root"/>.</summary>
    public static int[] ChordDegrees(int root, bool seventh) =>
        seventh ? new[] { root, root + 2, root + 4, root + 6 } : new[] { root, root + 2, root + 4 };

    /// <summary>Voices the chord between about C3 and C5, close to the previous voicing.</summary>
    public static int[] Voice(MusicKey key, int root, bool seventh, int[]? previous, int centre = 62)
    {
        var pcs = ChordDegrees(root, seventh).Select(d => key.DegreeToMidi(d, 0) % 12).ToArray();
        int[]? best = null;
        double bestCost = double.MaxValue;
        // Try each inversion in a few octaves.
        for (int inv = 0; inv < pcs.Length; inv++)
            for (int baseOct = 3; baseOct <= 5; baseOct++)
            {
                var notes = new int[pcs.Length];
                int prev = -1;
                for (int i = 0; i < pcs.Length; i++)
                {
                    int pc = pcs[(i + inv) % pcs.Length];
                    int n = baseOct * 12 + pc;
                    while (n <= prev) n += 12;
                    notes[i] = n;
                    prev = n;
                }
                double mean = notes.Average();
                double cost = Math.Abs(mean - centre) * 0.6;
                if (previous != null)
                    for (int i = 0; i < Math.Min(notes.Length, previous.Length); i++) cost += Math.Abs(notes[i] - previous[i]);
                if (notes[^1] - notes[0] > 16) cost += 10;
                if (cost < bestCost) { bestCost = cost; best = notes; }
            }
        return best!;
    }
}
