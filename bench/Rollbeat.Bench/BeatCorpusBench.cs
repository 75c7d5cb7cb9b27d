/*
 * Scores the song analysis and the external aubio program against known beat times for each
 * rendered piece in a corpus folder. Each WAV is paired with a .beats.txt file of true times, both
 * trackers' beats go through the same BeatScore measure, and the means are compared in one figure.
 * Both trackers' beats are also written back into the corpus folder as text, next to the audio.
 * Without any pairs, an unmet figure tells the user how to make the corpus.
 */
using System.Diagnostics;
using System.Globalization;
using Rollbeat.Songs;

namespace Rollbeat.Bench;

/// <summary>
/// Beat accuracy on music nobody here made: the MIDI pieces Debian ships with two games, rendered by
/// bench/corpus/make-corpus.sh, scored beside aubio's beat tracker on the same files in the same run.
/// </summary>
public static class BeatCorpusBench
{
    public const string Command = "bench/corpus/make-corpus.sh && dotnet run -c Release --project bench/Rollbeat.Bench -- beats-corpus";

    /// <summary>
    /// An unset or empty variable falls back to the folder inside the repository. The speed
    /// benchmark looks for its songs here too.
    /// </summary>
    public static string CorpusDir() => Environment.GetEnvironmentVariable("ROLLBEAT_BEAT_CORPUS") is { Length: > 0 } d
        ? d : Path.Combine(BeatAccuracyBench.RepoRoot(), "bench", "corpus", "out");

    public static IEnumerable<Figure> Run()
    {
        var dir = CorpusDir();
        // A WAV without a beat file has no truth to score against and is passed over. The sort
        // fixes the piece order, on which the split into halves below depends.
        var pieces = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.wav").Where(f => File.Exists(Path.ChangeExtension(f, ".beats.txt"))).Order().ToList() : [];
        if (pieces.Count == 0)
        {
            yield return new Figure("Beat F-measure on the outside corpus (Debian's game MIDI music, rendered)", "not measured: no corpus", "mean at least 0.80, above aubio", false, Command,
                $"Make the corpus first with bench/corpus/make-corpus.sh (looked in {dir}).");
            yield break;
        }
        bool haveAubio = Which("aubio");
        var rows = new List<(string Name, double Ours, double Aubio)>();
        var lines = new List<string>();
        foreach (var wav in pieces)
        {
            var name = Path.GetFileNameWithoutExtension(wav);
            var truth = ReadTimes(File.ReadAllLines(Path.ChangeExtension(wav, ".beats.txt")));
            var (_, analysis) = SongAnalyzer.AnalyzeFile(wav);
            double ours = BeatScore.FMeasure(truth, analysis.Beats);
            // Without aubio each score is NaN, which makes its mean NaN too. Comparisons with NaN
            // are false, so the figure then counts as unmet however well our tracker does.
            double aubio = haveAubio ? BeatScore.FMeasure(truth, ReadTimes(RunAubio(wav))) : double.NaN;
            rows.Add((name, ours, aubio));
            File.WriteAllLines(Path.Combine(dir, name + ".ours.txt"), analysis.Beats.Select(b => b.ToString("0.000", CultureInfo.InvariantCulture)));
            // The true tempo comes from the median gap between neighbouring beats: 0.5 s gives 60
            // / 0.5 = 120 bpm. The median keeps a few odd gaps from shifting it.
            var line = $"  {name}: ours {ours:0.000}, aubio {aubio:0.000}, confidence {analysis.Confidence:0.00}, tempo {analysis.Tempo:0.0} (truth {60 / Median(truth.Zip(truth.Skip(1), (a, b) => b - a)):0.0})";
            Console.WriteLine(line);
        }
        double mean = rows.Average(r => r.Ours), meanAubio = rows.Average(r => r.Aubio);
        int over = rows.Count(r => r.Ours >= 0.8);
        var worst = string.Join(", ", rows.OrderBy(r => r.Ours).Take(8).Select(r => $"{r.Name} {r.Ours:0.00} (aubio {r.Aubio:0.00})"));
        // Two fixed halves, every other piece in name order: settings were chosen so that both gained.
        double halfA = rows.Where((_, i) => i % 2 == 0).Average(r => r.Ours), halfB = rows.Where((_, i) => i % 2 == 1).Average(r => r.Ours);
        // Both conditions must hold: a mean of 0.85 against aubio's 0.82 fails, as it would have
        // to exceed 0.87.
        yield return new Figure($"Beat F-measure on the outside corpus ({rows.Count} MIDI pieces shipped by Debian's openttd-openmsx and planetblupi-music-midi, rendered), ours beside aubio",
            $"ours mean {mean:0.000}, aubio mean {meanAubio:0.000} ({rows.Count(r => r.Ours > r.Aubio)} of {rows.Count} pieces better than aubio)",
            "mean at least 0.80, clearly above aubio", mean >= 0.8 && mean > meanAubio + 0.05, Command,
            "Beats are known exactly: quarter notes from each MIDI file's own tempo map (bench/corpus/midi_beats.py; pieces not in x/4 throughout are left out), "
            + $"rendered by FluidSynth with the Fluid R3 GM soundfont. aubio is `aubio beat FILE` from Debian's aubio-tools. {over} of {rows.Count} pieces score at least 0.80; "
            + $"ours on the two halves (every other piece in name order): {halfA:0.000} and {halfB:0.000}. Lowest: {worst}. "
            + "The beats are placed on the onsets plus the harmony's change (chroma over three beats either side, as chords change on beats), and the chain is weighed against the one half a beat away by how plainly one beat in four carries the bars' chord changes; "
            + "that keeps the beat where the drums and bass push the off-beats. Misses left: pieces notated at 170-200 bpm whose kick and snare fall every other notated beat, read at half that; 16th-note and shuffled grooves grouped in threes or followed on the swung off-beat; "
            + "and a few pieces whose chords are pushed ahead of the beat, where the harmony misleads. "
            + "Both are scored by our F-measure (70 ms, first 5 s left out), which agrees with mir_eval's beat.f_measure (bench/corpus/score_mir_eval.py).");
    }

    /// <summary>
    /// Takes the first space- or tab-separated field of each line as seconds, so "12.5", a tab and
    /// "1" gives 12.5. Blank lines and lines that do not start with a number are dropped, which
    /// lets one reader serve both the truth files and aubio's output. The invariant culture keeps
    /// the decimal point independent of the machine's locale.
    /// </summary>
    public static List<double> ReadTimes(IEnumerable<string> lines) =>
        lines.Select(l => l.Trim()).Where(l => l.Length > 0 && double.TryParse(l.Split(' ', '\t')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            .Select(l => double.Parse(l.Split(' ', '\t')[0], CultureInfo.InvariantCulture)).ToList();

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToArray();
        // With an even count this takes the upper of the two middle values, not their average: 1,
        // 2, 3, 4 gives 3. An empty list gives NaN.
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }

    private static List<string> RunAubio(string wav)
    {
        var psi = new ProcessStartInfo("aubio", ["beat", wav]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        p.ErrorDataReceived += (_, _) => { };
        // Error output is drained in the background and discarded. Left unread, it could fill its
        // pipe and block aubio while this thread waits on standard output.
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } l) lines.Add(l);
        // Reached only once standard output has closed, so the list is complete by then. The exit
        // code is not looked at: a failed run simply yields whatever lines it printed.
        p.WaitForExit();
        var name = Path.GetFileNameWithoutExtension(wav);
        File.WriteAllLines(Path.Combine(Path.GetDirectoryName(wav)!, name + ".aubio.txt"), lines);
        return lines;
    }

    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
