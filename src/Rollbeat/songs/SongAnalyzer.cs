namespace Rollbeat.Songs;

/// <summary>
/// Finds a song's beats, tempo, bars and sections: onset strength, a tempo path, a dynamic-programming
/// beat tracker, then bars and sections on the beats. Reports its stages and can be cancelled.
/// </summary>
public static class SongAnalyzer
{
    /// <summary>Under this confidence the song is said to have no steady beat.</summary>
    public const double SteadyThreshold = 0.3;
    private const double SilentPower = 1e-8; // -80 dBFS
    /// <summary>Songs are brought to this loudness (RMS) first, so quiet recordings are judged like loud ones.</summary>
    private const double TargetRms = 0.1;
    /// <summary>Mean onset strength under which nothing in the sound starts or changes.</summary>
    private const double MinFlux = 0.1;
    /// <summary>The bass's onsets count as much as the whole spectrum's: more, and a syncopated bass line pulls the beat onto the off-beats.</summary>
    private const double BassWeight = 1.0;
    /// <summary>How much the harmony's changes (over three beats either side) add to the onsets the beats are placed on, against the onsets' own spread.</summary>
    private const double HarmonyWeight = 4.0, HarmonySpanBeats = 3.0;
    /// <summary>
    /// The spread of the harmony's change in music whose chords change plainly. Where it changes less
    /// (drums alone, a drone) it counts for that much less, so the noise in the pitch of drums and
    /// clicks does not move the beat.
    /// </summary>
    private const double PlainHarmony = 0.02;

    /// <summary>Decodes and analyses a file; decoding counts for the first part of the progress.</summary>
    public static (DecodedSong Song, SongAnalysis Analysis) AnalyzeFile(string path, IProgress<SongProgress>? progress = null, CancellationToken cancel = default)
    {
        const double decodeShare = 0.6;
        var song = SongDecoder.Decode(path, progress == null ? null : new Scaled(progress, 0, decodeShare), cancel);
        var analysis = Analyze(song, progress == null ? null : new Scaled(progress, decodeShare, 1 - decodeShare), cancel);
        return (song, analysis);
    }

    public static SongAnalysis Analyze(DecodedSong song, IProgress<SongProgress>? progress = null, CancellationToken cancel = default)
    {
        void Report(string stage, double fraction) => progress?.Report(new SongProgress(stage, Math.Clamp(fraction, 0, 1)));
        double power = 0;
        foreach (var v in song.Samples) power += v * v;
        power /= Math.Max(1, song.Samples.Length);
        if (power < SilentPower) return Unsteady(song, "The song is silent: there is no beat to follow.", 0);

        Report("finding onsets", 0);
        var features = FrameFeatures.Compute(song.Samples, (float)Math.Min(1000, TargetRms / Math.Sqrt(power)), song.SampleRate, f => Report("finding onsets", 0.6 * f), cancel);
        Report("finding the tempo", 0.6);
        var envelope = features.BeatEnvelope(BassWeight);
        var tempo = TempoTracker.Track(envelope, features.FrameRate, cancel);
        Report("placing beats", 0.75);
        var change = features.HarmonyChange(tempo.PeriodAt, HarmonySpanBeats);
        double harmony = Math.Min(1, BeatTracker.Std(change) / PlainHarmony);
        var frames = BeatTracker.Track(WithHarmony(envelope, change), tempo.PeriodAt, cancel, trimBy: features.BeatEnvelope(BassWeight, level: false));
        frames = PhaseCheck.Better(envelope, frames, tempo.PeriodAt, cancel);
        (frames, double factor) = MetricalLevel.Choose(features, envelope, frames, tempo.PeriodAt, cancel);
        frames = PhaseCheck.ByHarmony(features, envelope, frames, tempo.PeriodAt.Select(p => p / factor).ToArray(), harmony, cancel);
        double confidence = Confidence(features, tempo);
        if (frames.Length < 8 || confidence < SteadyThreshold)
            return Unsteady(song, "No steady beat was found in this song, so it cannot be charted. Songs with a clear rhythm work best.", confidence);

        Report("finding bars and sections", 0.9);
        var (perBar, first) = BarFinder.Find(features, frames);
        var beats = frames.Select(t => Math.Round(features.TimeOf(t), 4)).ToArray();
        var downbeats = new List<double>();
        for (int i = first; i < beats.Length; i += perBar) downbeats.Add(beats[i]);
        var sections = SectionFinder.Find(features, frames, perBar, first, song.Duration);
        Report("done", 1);
        return new SongAnalysis
        {
            Beats = beats,
            Tempo = Math.Round(tempo.Bpm * factor, 2),
            BeatsPerBar = perBar,
            Downbeats = downbeats,
            Sections = sections,
            Confidence = Math.Round(confidence, 3),
            Duration = song.Duration,
        };
    }

    /// <summary>
    /// The onsets plus the harmony's changes, each to its own spread: the onsets place the beats to the
    /// frame, the broad rise of a chord change around each beat keeps the chain on the beat through
    /// passages where the off-beats are as loud.
    /// </summary>
    private static float[] WithHarmony(float[] envelope, float[] change)
    {
        double scale = HarmonyWeight * BeatTracker.Std(envelope) / Math.Max(BeatTracker.Std(change), PlainHarmony);
        var sum = new float[envelope.Length];
        for (int t = 0; t < sum.Length; t++) sum[t] = envelope[t] + (float)(scale * change[t]);
        return sum;
    }

    /// <summary>
    /// How clear the pulse is: the tempo comb's mean score along the tempo path, under 0.1 for noise
    /// or hits at random and 0.2-0.9 for music with a beat, mapped onto 0..1. A sound whose spectrum hardly
    /// changes (a held tone, a hum) has no onsets to speak of and gets 0.
    /// </summary>
    private static double Confidence(FrameFeatures f, TempoTracker.Path tempo)
    {
        double flux = f.Onset.Average(x => (double)x);
        if (flux < MinFlux) return 0;
        return Math.Clamp(tempo.Clarity / 0.5, 0, 1);
    }

    private static SongAnalysis Unsteady(DecodedSong song, string why, double confidence) => new()
    {
        Beats = [],
        Tempo = 0,
        BeatsPerBar = 4,
        Downbeats = [],
        Sections = [],
        Confidence = Math.Round(confidence, 3),
        Duration = song.Duration,
        Problem = why,
    };

    /// <summary>Maps a stage's own 0..1 onto its share of the whole job.</summary>
    private sealed class Scaled(IProgress<SongProgress> inner, double from, double share) : IProgress<SongProgress>
    {
        public void Report(SongProgress value) => inner.Report(value with { Fraction = from + share * value.Fraction });
    }
}
