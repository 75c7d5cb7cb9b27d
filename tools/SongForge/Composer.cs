/*
 * Composes a whole song as timed note and drum events from a SongSettings, before any audio
 * exists. Arrange fits the wanted length to a list of sections, then Compose picks chord
 * progressions, builds one verse and one chorus phrase with Melody, and walks the song bar by bar
 * adding pad, bass, lead, arpeggio and drums to a Score. Random choices come from forks of one
 * seeded generator, so adding, removing or moving a draw changes the song a seed gives. Score also
 * converts bars and 16th steps to seconds and produces the beat grid.
 */
namespace SongForge;

/// <summary>
/// Declaration order matters: Compose sorts hits that share a time by this order.
/// </summary>
internal enum Drum { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Riser, Click }
internal enum Track { Bass, Pad, Lead, Harmony, Arp }

internal readonly record struct DrumHit(Drum Kind, double Time, double Velocity, double Duration = 0);
/// <summary>
/// Time and Duration are in seconds, already converted from steps, so a tempo change means
/// composing again.
/// </summary>
internal readonly record struct NoteEvent(Track Track, double Time, double Duration, int Midi, double Velocity, double Brightness = 1);

/// <summary>
/// StartBar counts from 0 at the start of the song; Occurrence counts from 1 per section name, so
/// the second chorus has 2.
/// </summary>
internal sealed record Section(string Name, int StartBar, int Bars, int Occurrence);

/// <summary>A composed song: timing, sections and every note, before any sound is made.</summary>
internal sealed class Score
{
    public required SongSettings Settings { get; init; }
    public required StyleProfile Style { get; init; }
    public required MusicKey Key { get; init; }
    public double Offset { get; init; }
    /// <summary>
    /// At 128 BPM a beat is 0.46875 s and a bar 1.875 s; four beats to the bar are assumed
    /// throughout.
    /// </summary>
    public double BeatDuration => 60.0 / Settings.Bpm;
    public double BarDuration => 4 * BeatDuration;
    /// <summary>
    /// Summed from Sections at each call, so MusicEnd, TotalFrames and Grid are meaningful only
    /// once the sections have been added.
    /// </summary>
    public int TotalBars => Sections.Sum(s => s.Bars);
    public double Tail { get; init; }
    public List<Section> Sections { get; } = new();
    public List<DrumHit> Drums { get; } = new();
    public List<NoteEvent> Notes { get; } = new();
    /// <summary>Per bar, how open the pad and lead filters are (0..1).</summary>
    public double[] BarBrightness { get; set; } = Array.Empty<double>();

    public double BarTime(int bar) => Offset + bar * BarDuration;
    /// <summary>
    /// A step is a 16th note and may be fractional, which swing and arpeggios rely on. At 128 BPM,
    /// bar 1 step 4 is 0.1 + 20 * 0.46875 / 4 = 2.44375 s.
    /// </summary>
    public double StepTime(int bar, double step) => Offset + (bar * 16 + step) * BeatDuration / 4;
    public double MusicEnd => BarTime(TotalBars);
    public int TotalFrames => (int)Math.Ceiling((MusicEnd + Tail) * AudioFiles.SampleRate);
    /// <summary>Frames after decoding: the encoder keeps the silence padded at the end.</summary>
    public int DecodedFrames => TotalFrames + AudioFiles.EncoderPadFrames;

    /// <summary>The grid; <paramref name="decodedFrames"/> is the length measured by decoding the encoded file.</summary>
    public BeatGrid Grid(int? decodedFrames = null)
    {
        // Without a measured length, the estimate counts the trailing padding that survives
        // decoding.
        double length = (decodedFrames ?? DecodedFrames) / (double)AudioFiles.SampleRate;
        var g = new BeatGrid
        {
            Bpm = Settings.Bpm,
            Offset = BeatGrid.Round(Offset),
            BeatsPerBar = 4,
            Length = BeatGrid.Round(length),
        };
        // Each time is computed from its index and not by adding up rounded beats, so rounding
        // errors do not build up.
        for (int b = 0; b < TotalBars * 4; b++) g.Beats.Add(BeatGrid.Round(Offset + b * BeatDuration));
        for (int b = 0; b < TotalBars; b++) g.Bars.Add(BeatGrid.Round(BarTime(b)));
        for (int i = 0; i < Sections.Count; i++)
        {
            var s = Sections[i];
            // The first section reaches back to 0 to take in the lead-in and the last runs to the
            // end of the file to take in the tail, so the sections cover the whole file without
            // gaps.
            double start = i == 0 ? 0 : BarTime(s.StartBar);
            double end = i == Sections.Count - 1 ? length : BarTime(s.StartBar + s.Bars);
            g.Sections.Add(new SectionInfo(s.Name, BeatGrid.Round(start), BeatGrid.Round(end)));
        }
        return g;
    }
}

internal static class Composer
{
    /// <summary>
    /// Seconds before bar 0; Compose stores it as the score's Offset, so every bar and step time
    /// includes it.
    /// </summary>
    public const double LeadIn = 0.1;
    public const double TailSeconds = 2.5;

    // One-bar rhythms: (start step, length in 16ths).
    private static readonly (int S, int L)[][] CalmRhythms =
    {
        new[] { (0, 4), (4, 4), (8, 8) },
        new[] { (0, 6), (6, 2), (8, 8) },
        new[] { (0, 4), (4, 2), (6, 2), (8, 8) },
        new[] { (2, 2), (4, 4), (8, 4), (12, 4) },
        new[] { (0, 8), (8, 4), (12, 4) },
        new[] { (0, 3), (3, 5), (8, 4), (12, 4) },
    };

    /// <summary>
    /// The first three rows also serve as answer bars in verse melodies, so their order matters.
    /// </summary>
    private static readonly (int S, int L)[][] BusyRhythms =
    {
        new[] { (0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 3), (3, 3), (6, 2), (8, 4), (12, 2), (14, 2) },
        new[] { (0, 4), (6, 2), (8, 6), (14, 2) },
        new[] { (0, 2), (2, 4), (6, 2), (8, 2), (10, 4), (14, 2) },
        new[] { (0, 3), (3, 3), (6, 4), (10, 2), (12, 4) },
        new[] { (0, 4), (4, 2), (6, 4), (10, 2), (12, 2), (14, 2) },
    };

    /// <summary>
    /// Every row ends on a 12-step note, which gives the phrase end a long held tone.
    /// </summary>
    private static readonly (int S, int L)[][] Cadences =
    {
        new[] { (0, 12) },
        new[] { (0, 4), (4, 12) },
        new[] { (0, 2), (2, 2), (4, 12) },
    };

    /// <summary>
    /// Works in whole bars, so the result only approximates the wanted length. For 120 s at 1.875 s
    /// per bar, (120 - 2.6) / 1.875 rounds to 63 bars; 8 go to intro and outro, the pattern fills
    /// 48 of the remaining 55, the intro grows by 4, and the last 3 are dropped, giving 60 bars.
    /// </summary>
    public static List<Section> Arrange(double targetLength, double barDuration)
    {
        int target = (int)Math.Round((targetLength - LeadIn - TailSeconds) / barDuration);
        target = Math.Max(target, 8);
        var pattern = new (string, int)[]
        {
            ("verse", 8), ("chorus", 8), ("break", 4), ("verse", 8), ("chorus", 8), ("break", 4),
            ("chorus", 8), ("verse", 8), ("chorus", 8), ("break", 4), ("chorus", 8),
        };
        int intro = 4, outro = 4;
        int body = target - intro - outro;
        var picked = new List<(string Name, int Bars)>();
        int sum = 0;
        // Takes whole pattern entries in order and stops at the first that does not fit, so no
        // section is cut short.
        foreach (var p in pattern)
        {
            if (sum + p.Item2 > body) break;
            picked.Add(p);
            sum += p.Item2;
        }
        // A break builds up to the section after it, so it must not stand right before the outro.
        // The 4 taken from sum is the length of a break and frees those bars for the loop below.
        if (picked.Count > 0 && picked[^1].Name == "break") { sum -= 4; picked.RemoveAt(picked.Count - 1); }
        int left = body - sum;
        // Hands out spare bars four at a time: intro first, then outro, then one more break. Once
        // none of these applies the loop stops, so the longest song is 8 + 76 + 8 = 92 bars
        // however long the request.
        while (left >= 4)
        {
            if (intro == 4) intro = 8;
            else if (outro == 4) outro = 8;
            else
            {
                // Another break before the last chorus, unless one is already there.
                int last = picked.FindLastIndex(p => p.Name == "chorus");
                // FindLastIndex gives -1 without a chorus; the check also keeps the look at last -
                // 1 inside the list.
                if (last <= 0 || picked[last - 1].Name == "break") break;
                picked.Insert(last, ("break", 4));
            }
            left -= 4;
        }

        var sections = new List<Section>();
        var count = new Dictionary<string, int>();
        int bar = 0;
        void Add(string name, int bars)
        {
            // Counted before the section is created, so the first of each name gets 1.
            count[name] = count.GetValueOrDefault(name) + 1;
            sections.Add(new Section(name, bar, bars, count[name]));
            bar += bars;
        }
        Add("intro", intro);
        foreach (var p in picked) Add(p.Name, p.Bars);
        // Reached when body is under 8, where this always gives 4 bars. It keeps at least one
        // section with a lead melody between intro and outro.
        if (picked.Count == 0) Add("chorus", Math.Max(4, body - body % 4));
        Add("outro", outro);
        return sections;
    }

    public static Score Compose(SongSettings settings)
    {
        var style = Styles.Get(settings.Style);
        var key = MusicTheory.ParseKey(settings.Key);
        var score = new Score { Settings = settings, Style = style, Key = key, Offset = LeadIn, Tail = TailSeconds };
        // 240 / Bpm is four beats in seconds, the same value as BarDuration.
        score.Sections.AddRange(Arrange(settings.Length, 240.0 / settings.Bpm));
        var rng = new Pcg32(settings.Seed);

        // Harmony: one progression per section kind.
        var progs = key.Minor ? MusicTheory.MinorProgressions : MusicTheory.MajorProgressions;
        var prRng = rng.Fork(1);
        int pv = prRng.Range(0, progs.Length);
        // Picks a chorus progression that differs from the verse's: with 4 progressions and pv =
        // 2, the draw of 0 to 2 leads to 3, 0 or 1. This needs at least two progressions.
        int pc = (pv + 1 + prRng.Range(0, progs.Length - 1)) % progs.Length;
        // The keys must cover every section name Arrange uses, or the lookup in the bar loop
        // throws.
        var progression = new Dictionary<string, int[]>
        {
            ["intro"] = progs[pc], ["verse"] = progs[pv], ["chorus"] = progs[pc], ["break"] = progs[pv], ["outro"] = progs[pc],
        };

        // Melodies: one 8-bar phrase for verses and one for choruses, reused so the song has hooks.
        var verseMelody = Melody(rng.Fork(2), key, style, progression["verse"], busy: false);
        var chorusMelody = Melody(rng.Fork(3), key, style, progression["chorus"], busy: true);
        var grooveRng = rng.Fork(4);
        // Drawn once per song, so the kick pattern and arpeggio direction stay the same in every
        // section.
        int kickVariant = grooveRng.Range(0, 4);
        bool arpUpDown = grooveRng.Chance(0.5);
        var fillRng = rng.Fork(5);

        score.BarBrightness = new double[score.TotalBars];
        // Carried from bar to bar, across section borders too, so Voice receives the previous
        // chord; null only for the first bar.
        int[]? voicing = null;
        int lastBar = score.TotalBars - 1;
        foreach (var sec in score.Sections)
        {
            var prog = progression[sec.Name];
            for (int b = 0; b < sec.Bars; b++)
            {
                int bar = sec.StartBar + b;
                // b restarts at 0 in each section, so every section begins on the first chord of
                // its progression.
                int root = prog[b % prog.Length];
                voicing = MusicTheory.Voice(key, root, style.Sevenths && sec.Name != "intro", voicing);
                // Runs from 1 / Bars up to exactly 1. A 4-bar intro thus opens from 0.475 to 0.85,
                // and a 4-bar outro closes from 0.775 to 0.4.
                double progress = (b + 1.0) / sec.Bars;
                bool lastOfSection = b == sec.Bars - 1;
                bool finalBar = bar == lastBar;
                string name = sec.Name;

                double bright = name switch
                {
                    "intro" => 0.35 + 0.5 * progress,
                    "verse" => 0.7,
                    "chorus" => 1.0,
                    "break" => 0.45 + 0.4 * progress,
                    _ => 0.9 - 0.5 * progress,
                };
                score.BarBrightness[bar] = bright;

                // Pad: always there, so no section is ever empty.
                double padVel = name switch { "chorus" => 0.9, "break" => 1.0, "intro" => 0.85, "verse" => 0.7, _ => 0.8 };
                // The last chord rings 1.2 s past the music's end, so the 2.5 s tail has to stay
                // longer than that.
                double padDur = finalBar ? score.BarDuration + 1.2 : score.BarDuration;
                foreach (var n in voicing) score.Notes.Add(new NoteEvent(Track.Pad, score.BarTime(bar), padDur, n, padVel, bright));

                // Bass.
                int bassNote = key.DegreeToMidi(root, 36);
                while (bassNote > 47) bassNote -= 12;
                while (bassNote < 34) bassNote += 12;
                // The loops above fold the root into MIDI 34 to 47, which spans more than an
                // octave, so any pitch fits and the second loop cannot overshoot. The fifth keeps
                // its scale distance from the folded root and may rise above 47.
                int fifth = key.DegreeToMidi(root + 4, 36) - key.DegreeToMidi(root, 36) + bassNote;
                bool bassOn = name switch
                {
                    "intro" => sec.Bars >= 8 ? b >= sec.Bars / 2 : b >= sec.Bars - 2,
                    "outro" => b < sec.Bars - 1,
                    _ => true,
                };
                // Tested before bassOn, because the outro case turns the bass off in just this
                // bar; the song still ends on a held root.
                if (finalBar) score.Notes.Add(new NoteEvent(Track.Bass, score.BarTime(bar), score.BarDuration, bassNote, 0.9));
                else if (bassOn)
                {
                    // Intros and breaks hold long notes, and verses thin out two of the busier
                    // feels so the chorus has room to grow. The guarded verse cases must come
                    // before the default, which uses the style's own feel.
                    var feel = name switch
                    {
                        "break" => BassFeel.Sustained,
                        "intro" => BassFeel.Sustained,
                        "verse" when style.BassFeel == BassFeel.Rolling16 => BassFeel.Offbeat,
                        "verse" when style.BassFeel == BassFeel.Octaves8 && sec.Occurrence == 1 => BassFeel.Root8,
                        _ => style.BassFeel,
                    };
                    AddBass(score, bar, feel, bassNote, fifth);
                }

                // Lead melody.
                if (name is "verse" or "chorus" or "break")
                {
                    var phrase = name == "verse" ? verseMelody : chorusMelody;
                    // The last bar of a break drops the melody, leaving room for the riser and
                    // snare roll from AddDrums.
                    bool play = name != "break" || b < sec.Bars - 1;
                    if (play)
                        foreach (var m in phrase.Where(m => m.Bar == b % 8))
                        {
                            double t = score.StepTime(bar, m.Step);
                            double d = m.Len * score.BeatDuration / 4;
                            double vel = m.Velocity * (name == "break" ? 0.6 : 1.0);
                            var trackName = name == "break" ? Track.Arp : Track.Lead;
                            // Breaks play the phrase softly on the harmony track at full note
                            // length; the continue keeps these notes off the lead and away from
                            // the doubling below.
                            if (name == "break") { score.Notes.Add(new NoteEvent(Track.Harmony, t, d, m.Midi, vel * 0.9, 0.6)); continue; }
                            score.Notes.Add(new NoteEvent(trackName, t, d * 0.92, m.Midi, vel, bright));
                            // The first chorus stays single-voiced; later ones add a quieter third
                            // below, so repeats sound fuller.
                            if (name == "chorus" && sec.Occurrence >= 2)
                            {
                                int third = HarmonyBelow(key, m.Midi);
                                score.Notes.Add(new NoteEvent(Track.Harmony, t, d * 0.92, third, vel * 0.55, bright));
                            }
                        }
                }

                // Arpeggio.
                bool arpOn = style.Arp && name switch
                {
                    "chorus" => true,
                    "verse" => sec.Occurrence >= 2,
                    "intro" => b >= sec.Bars / 2,
                    "break" => true,
                    "outro" => b < sec.Bars / 2,
                    _ => false,
                } && !finalBar;
                if (arpOn)
                {
                    // ArpRate is notes per beat: 4 gives 16 notes one step apart, 3 gives 12 notes
                    // 1.33 steps apart.
                    int steps = (int)style.ArpRate * 4;
                    var tones = voicing.Concat(voicing.Select(n => n + 12)).ToArray();
                    int len = tones.Length;
                    for (int s = 0; s < steps; s++)
                    {
                        int idx;
                        // Goes up and back down without repeating the end notes: 6 tones give a
                        // cycle of 10 with indexes 0 1 2 3 4 5 4 3 2 1.
                        if (arpUpDown) { int cyc = 2 * len - 2; int p = s % cyc; idx = p < len ? p : cyc - p; }
                        else idx = s % len;
                        double step = s * 16.0 / steps;
                        double vel = (s % 2 == 0 ? 0.8 : 0.6) * (name == "break" ? 0.7 : 1.0);
                        score.Notes.Add(new NoteEvent(Track.Arp, score.StepTime(bar, step), score.BeatDuration / style.ArpRate * 0.9, tones[idx], vel, bright));
                    }
                }

                AddDrums(score, sec, b, bar, kickVariant, lastOfSection, finalBar, fillRng);
            }
        }
        // Events were appended part by part within each bar, so they are not in time order until
        // here. Chord notes that start together come out lowest first.
        score.Notes.Sort((a, b) => a.Time.CompareTo(b.Time) != 0 ? a.Time.CompareTo(b.Time) : a.Midi.CompareTo(b.Midi));
        score.Drums.Sort((a, b) => a.Time.CompareTo(b.Time) != 0 ? a.Time.CompareTo(b.Time) : a.Kind.CompareTo(b.Kind));
        return score;
    }

    /// <summary>
    /// Searches for the scale degree whose pitch equals the note and goes two degrees down, so the
    /// interval follows the key. A pitch outside the scale gets a fixed three semitones instead.
    /// </summary>
    private static int HarmonyBelow(MusicKey key, int midi)
    {
        // A diatonic third below the melody note.
        for (int d = -30; d < 30; d++)
        {
            int n = key.DegreeToMidi(d, 60);
            if (n == midi) return key.DegreeToMidi(d - 2, 60);
        }
        return midi - 3;
    }

    /// <summary>
    /// Steps and lengths are in 16ths, and each note sounds for 90% of its length so that repeated
    /// notes stay separate.
    /// </summary>
    private static void AddBass(Score score, int bar, BassFeel feel, int root, int fifth)
    {
        void N(double step, double len, int midi, double vel) =>
            score.Notes.Add(new NoteEvent(Track.Bass, score.StepTime(bar, step), len * score.BeatDuration / 4 * 0.9, midi, vel));
        switch (feel)
        {
            case BassFeel.Octaves8:
                for (int s = 0; s < 16; s += 2) N(s, 2, s % 4 == 0 ? root : root + 12, s % 4 == 0 ? 0.9 : 0.7);
                break;
            case BassFeel.Root8:
                // The fifth on step 14 leads into the next bar.
                for (int s = 0; s < 16; s += 2) N(s, 2, s == 14 ? fifth : root, s % 4 == 0 ? 0.9 : 0.7);
                break;
            case BassFeel.Offbeat:
                // Plays on steps 2, 6, 10 and 14, between the beats, with the octave on the last.
                for (int s = 2; s < 16; s += 4) N(s, 2, s == 14 ? root + 12 : root, 0.9);
                break;
            case BassFeel.Syncopated:
                N(0, 3, root, 0.95); N(3, 3, root, 0.75); N(6, 2, root + 12, 0.7);
                N(8, 3, root, 0.9); N(11, 3, fifth, 0.75); N(14, 2, root, 0.7);
                break;
            case BassFeel.Rolling16:
                // Leaves out steps 0, 4, 8 and 12, so the bass stays off the beat; the octave
                // falls on 2, 6, 10 and 14.
                for (int s = 0; s < 16; s++) if (s % 4 != 0) N(s, 1, s % 4 == 2 ? root + 12 : root, s % 4 == 2 ? 0.85 : 0.7);
                break;
            // Sustained feel, and any other without a case above.
            default:
                N(0, 8, root, 0.85); N(8, 6, root, 0.7); N(14, 2, fifth, 0.6);
                break;
        }
    }

    /// <summary>
    /// b counts bars within the section and bar within the song. The generator is shared by all
    /// calls and drawn from only in bars with a snare fill, so the fills depend on the order of the
    /// bars.
    /// </summary>
    private static void AddDrums(Score score, Section sec, int b, int bar, int kickVariant, bool lastOfSection, bool finalBar, Pcg32 rng)
    {
        var st = score.Style;
        string name = sec.Name;
        void D(Drum k, double step, double vel, double dur = 0) => score.Drums.Add(new DrumHit(k, score.StepTime(bar, step), vel, dur));

        if (b == 0 && (name is "chorus" or "outro" || (name == "verse" && sec.Occurrence > 1)))
            D(Drum.Crash, 0, name == "chorus" ? 0.9 : 0.7);
        // The song ends on a single kick and crash; returning here skips groove, hats and fills.
        if (finalBar)
        {
            D(Drum.Kick, 0, 1.0); D(Drum.Crash, 0, 0.8);
            return;
        }

        bool kicks = name switch
        {
            "intro" => b >= sec.Bars / 2,
            "break" => false,
            _ => true,
        };
        bool snares = name is "verse" or "chorus" or "outro" || (name == "intro" && b == sec.Bars - 1 && false);
        bool hats = name != "break" || b >= sec.Bars / 2;
        bool busyHats = st.Sixteenths && name == "chorus";
        double swing = st.Swing;

        if (kicks)
        {
            // Steps in 16ths. Half-time and chip grooves have two variants and use only whether
            // kickVariant is odd or even.
            int[] pattern = st.Drums switch
            {
                DrumFeel.FourFloor => new[] { 0, 4, 8, 12 },
                DrumFeel.HalfTime => kickVariant % 2 == 0 ? new[] { 0, 10 } : new[] { 0, 7, 10 },
                DrumFeel.Chip => kickVariant % 2 == 0 ? new[] { 0, 8, 11 } : new[] { 0, 6, 8 },
                _ => kickVariant switch { 0 => new[] { 0, 8 }, 1 => new[] { 0, 8, 10 }, 2 => new[] { 0, 6, 8 }, _ => new[] { 0, 7, 8 } },
            };
            foreach (var s in pattern) D(Drum.Kick, s, s == 0 ? 1.0 : 0.9);
        }
        if (snares)
        {
            int[] backbeat = st.Drums == DrumFeel.HalfTime ? new[] { 8 } : new[] { 4, 12 };
            bool fill = lastOfSection && name != "outro";
            foreach (var s in backbeat)
            {
                // The fill has its own hit on step 12, so the backbeat there is left out to avoid
                // doubling it.
                if (fill && s == 12) continue;
                // Four-on-the-floor styles with claps use the clap in place of the snare; other
                // clap styles layer both, in the chorus only.
                if (st.Clap && (st.Drums == DrumFeel.FourFloor || name == "chorus")) D(Drum.Clap, s, 0.9);
                if (!(st.Drums == DrumFeel.FourFloor && st.Clap)) D(Drum.Snare, s, name == "verse" ? 0.8 : 0.95);
            }
            if (fill)
            {
                int pick = rng.Range(0, 3);
                int[] steps = pick switch { 0 => new[] { 12, 13, 14, 15 }, 1 => new[] { 12, 14, 15 }, _ => new[] { 10, 12, 13, 14, 15 } };
                // Hits grow louder towards the next section: four steps give 0.55, 0.65, 0.75 and
                // 0.85.
                for (int i = 0; i < steps.Length; i++) D(Drum.Snare, steps[i], 0.55 + 0.4 * i / steps.Length);
            }
        }
        if (name == "break" && b == sec.Bars - 1)
        {
            D(Drum.Riser, 0, 0.8, score.BarDuration);
            // A roll that speeds up from eighths to 16ths halfway (steps 0, 2, 4, 6, then 8 to 15)
            // while its velocity climbs from 0.3 to about 0.86.
            for (int s = 0; s < 16; s += s < 8 ? 2 : 1) D(Drum.Snare, s, 0.3 + 0.6 * s / 16.0);
        }
        if (name == "intro" && b == sec.Bars - 1)
            D(Drum.Riser, 0, 0.6, score.BarDuration);
        if (hats)
        {
            int stepInc = busyHats ? 1 : 2;
            for (int s = 0; s < 16; s += stepInc)
            {
                // Open hats replace the closed hat between beats and are not swung.
                if (st.OpenHatOffbeat && s % 4 == 2 && name != "intro") { D(Drum.HatOpen, s, 0.7); continue; }
                double vel = s % 4 == 0 ? 0.55 : s % 2 == 0 ? 0.8 : 0.45;
                if (st.Drums == DrumFeel.FourFloor && !busyHats && s % 4 == 0) continue; // room for the kick
                // Swing is in 16th steps and delays the odd 16ths twice as much as the eighths
                // between beats. With 0.1, step 1 moves to 1.2 and step 2 to 2.1, while steps on
                // the beat stay put.
                double sw = s % 2 == 1 ? swing * 2 : s % 4 == 2 ? swing : 0;
                D(Drum.HatClosed, s + sw, vel * (name == "intro" ? 0.7 : 1.0));
            }
        }
    }

    /// <summary>
    /// Bar is 0 to 7 within the phrase; Step and Len are in 16ths, so Compose can place the note in
    /// any section.
    /// </summary>
    internal sealed record MelodyNote(int Bar, double Step, int Len, int Midi, double Velocity);

    /// <summary>
    /// Builds an 8-bar phrase in scale degrees and turns them into pitches only at the end, so all
    /// notes stay in the key.
    /// </summary>
    private static List<MelodyNote> Melody(Pcg32 rng, MusicKey key, StyleProfile style, int[] prog, bool busy)
    {
        var lib = busy ? BusyRhythms : CalmRhythms;
        var rA = rng.Pick(lib);
        var rB = rng.Pick(lib);
        var rC = rng.Pick(busy ? CalmRhythms : BusyRhythms.Take(3).ToArray());
        var rEnd = rng.Pick(Cadences);
        int baseMidi = 60;
        int shift = busy ? 2 : 0; // choruses sit higher
        // The loops below narrow this span until both ends lie inside the style's lead range.
        // Verses lose 3 semitones at the top and choruses 2 at the bottom, which puts choruses
        // higher.
        int lowDeg = -20, highDeg = 20;
        while (key.DegreeToMidi(lowDeg, baseMidi) < style.LeadLow + (busy ? 2 : 0)) lowDeg++;
        while (key.DegreeToMidi(highDeg, baseMidi) > style.LeadHigh - (busy ? 0 : 3)) highDeg--;
        // Starts an octave above the tonic, or two degrees more for choruses. Clamp throws if the
        // style's range leaves lowDeg above highDeg.
        int prev = Math.Clamp(7 + shift, lowDeg, highDeg);
        var degs = new List<(int Bar, int S, int L, int Deg)>();

        // Reads and updates prev and draws from rng, so each bar continues from the last note and
        // the calls below must keep their order.
        List<(int S, int L, int Deg)> MakeBar(int barIdx, (int S, int L)[] rhythm, bool cadence)
        {
            int root = prog[barIdx % prog.Length];
            int dir = rng.Chance(0.5) ? 1 : -1;
            var res = new List<(int, int, int)>();
            for (int i = 0; i < rhythm.Length; i++)
            {
                var (s, l) = rhythm[i];
                // Notes at the start or middle of the bar, and long ones, must be chord tones;
                // short ones between them may pass through other scale degrees.
                bool strong = s % 8 == 0 || l >= 6;
                int deg;
                if (cadence && i == rhythm.Length - 1)
                {
                    // End on the chord's root or third, nearest to where we are.
                    deg = Nearest(prev, new[] { root, root + 2 }, lowDeg, highDeg);
                }
                else if (strong)
                {
                    int target = prev + dir * rng.Range(0, 3);
                    deg = Nearest(target, new[] { root, root + 2, root + 4 }, lowDeg, highDeg);
                }
                else
                {
                    // Mostly moves by one degree, sometimes by two; notes of a beat or longer are
                    // still pulled to a chord tone.
                    int step = rng.Chance(0.7) ? 1 : 2;
                    deg = prev + dir * step;
                    if (l >= 4) deg = Nearest(deg, new[] { root, root + 2, root + 4 }, lowDeg, highDeg);
                }
                // At the edge of the range the line turns back, so it does not stick there.
                if (deg > highDeg) { deg = highDeg; dir = -1; }
                if (deg < lowDeg) { deg = lowDeg; dir = 1; }
                if (rng.Chance(0.2)) dir = -dir;
                res.Add((s, l, deg));
                prev = deg;
            }
            return res;
        }

        var bar0 = MakeBar(0, rA, false);
        var bar1 = MakeBar(1, rB, false);
        // Bar 2 repeats bar 0's shape moved to the new chord (a sequence), bar 3 answers.
        int move = prog[2 % prog.Length] - prog[0];
        if (move > 3) move -= 7;
        if (move < -3) move += 7;
        var bar2 = bar0.Select(n => (n.S, n.L, Deg: Math.Clamp(n.Deg + move, lowDeg, highDeg))).ToList();
        // Bar 2 was copied and not made by MakeBar, so prev still points at the end of bar 1;
        // without this, bar 3 would continue from the wrong note.
        prev = bar2[^1].Deg;
        var bar3 = MakeBar(3, rC, true);
        prev = bar1[^1].Deg;
        var bar7 = MakeBar(7, rEnd, true);
        // The second half repeats bars 0 to 2 and changes only its ending, so the phrase is easy
        // to recognise.
        var bars = new[] { bar0, bar1, bar2, bar3, bar0, bar1, bar2, bar7 };
        var notes = new List<MelodyNote>();
        for (int b = 0; b < 8; b++)
            foreach (var (s, l, d) in bars[b])
            {
                double vel = s % 8 == 0 ? 0.95 : s % 4 == 0 ? 0.85 : 0.75;
                notes.Add(new MelodyNote(b, s, l, key.DegreeToMidi(d, baseMidi), vel));
            }
        return notes;
    }

    /// <summary>
    /// Finds the chord tone closest to target within lo..hi, in any octave. Ties go to the lower
    /// degree because the scan runs upwards with a strict comparison: target 8 with chord 0, 2, 4
    /// gives 7, not 9. If the range holds no chord tone, target comes back unchanged and may lie
    /// outside it, so MakeBar limits the result.
    /// </summary>
    private static int Nearest(int target, int[] chordDegrees, int lo, int hi)
    {
        int best = target, bestDist = int.MaxValue;
        for (int d = lo; d <= hi; d++)
        {
            // The extra + 7 is needed because % keeps the sign in C#: degree -2 becomes 5.
            int m = ((d % 7) + 7) % 7;
            if (!chordDegrees.Any(c => ((c % 7) + 7) % 7 == m)) continue;
            int dist = Math.Abs(d - target);
            if (dist < bestDist) { bestDist = dist; best = d; }
        }
        return best;
    }
}
