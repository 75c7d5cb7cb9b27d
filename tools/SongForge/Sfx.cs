/*
 * Builds short one-channel sound effects as arrays of float samples, and offers them by name
 * through All. Each effect method follows the same path: New allocates a silent buffer, Tone and
 * Noise add layers to it, and Finish scales the result in place and fades its ends. Layers only
 * ever add, so their order doesn't matter, but Finish has to come last because it measures the
 * complete mix. No buffer is shared between calls, and random parts use fixed seeds. Times are in
 * seconds, and note numbers are MIDI notes turned into frequencies by Hz.
 */
namespace SongForge;

/// <summary>The game's short sound effects, each built from a few synthesised tones.</summary>
internal static class Sfx
{
    /// <summary>
    /// Held as a double so that dividing an integer sample index by it gives fractional seconds,
    /// not an integer division.
    /// </summary>
    private const double Sr = AudioFiles.SampleRate;

    /// <summary>
    /// The values are delegates, so nothing is synthesised until one is invoked, and each
    /// invocation renders a new buffer. Ordinal sorting makes the enumeration order independent of
    /// the culture and of the order written here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> All = new SortedDictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["click"] = Click,
        ["play"] = Play,
        ["end_game"] = EndGame,
        ["show_rank"] = ShowRank,
        ["unlock_song"] = UnlockSong,
        ["diamond_fail"] = DiamondFail,
        ["diamond_true"] = DiamondTrue,
        ["unlock_ball"] = UnlockBall,
        ["click_ball"] = ClickBall,
        ["star_line"] = StarLine,
        ["death"] = Death,
        ["enemy_find_done"] = EnemyFindDone,
        ["endless"] = Endless,
        ["count"] = Count,
        ["count_start"] = CountStart,
        ["count_end"] = CountEnd,
        ["die"] = Die,
        ["get_gold"] = GetGold,
        ["hit"] = Hit,
    };

    private static double Hz(int midi) => Dsp.MidiToHz(midi);

    /// <summary>Adds one tone. Pitch glides exponentially from f0 to f1; amplitude rises for attack then decays with tau.</summary>
    private static void Tone(float[] buf, double start, double dur, double f0, double f1, double gain, Wave wave = Wave.Sine,
        double attack = 0.003, double tau = 0.2, double vibrato = 0, double release = 0.02)
    {
        // The start is rounded to the nearest sample and the length is truncated. The start must
        // not be negative, since the loop below checks only the upper end of the buffer; a tone
        // that runs past that end is cut there.
        int s0 = (int)Math.Round(start * Sr), n = (int)(dur * Sr);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / Sr, p = t / dur;
            // Interpolating in log2 makes equal times cover equal musical intervals: halfway from
            // 1500 to 1100 Hz gives about 1285 Hz, not 1300. Equal f0 and f1 make the logarithm
            // zero and hold the pitch. Both must be above zero.
            double f = f0 * Dsp.Pow2(Dsp.Log2(f1 / f0) * p);
            // Vibrato is a depth in semitones at 6 Hz: 0.1 moves the pitch up and down by a tenth
            // of a semitone.
            if (vibrato > 0) f *= Dsp.Pow2(vibrato / 12 * Dsp.SinCycles(t * 6));
            // Phase is accumulated in cycles rather than computed as f * t, so the waveform stays
            // continuous while f changes.
            phase += f / Sr;
            // The last factor fades the tone within dur, so release never lengthens it: with dur
            // 0.07 and release 0.02 the fade begins at 0.05 s. The decay starts from 1 at the end
            // of the attack, which leaves no step between the two.
            double env = (t < attack ? t / attack : Dsp.Exp(-(t - attack) / tau)) * Math.Min(1, (dur - t) / release);
            // Bell is a sine whose phase is pushed by a second sine at 3.01 times the frequency;
            // that push dies away over 0.15 s, so the tone starts bright and ends nearly pure.
            // Pluck has no arm here and falls through to a plain sine.
            double osc = wave switch
            {
                Wave.Square => Dsp.Pulse(phase, f / Sr, 0.5) * 0.5,
                Wave.Pulse25 => Dsp.Pulse(phase, f / Sr, 0.25) * 0.5,
                Wave.Triangle => Dsp.Triangle(phase),
                Wave.Saw => Dsp.Saw(phase, f / Sr) * 0.5,
                Wave.Bell => Dsp.SinCycles(phase + 0.5 * Dsp.Exp(-t / 0.15) * Dsp.SinCycles(phase * 3.01)),
                _ => Dsp.SinCycles(phase),
            };
            buf[s0 + i] += (float)(osc * env * gain);
        }
    }

    private static void Noise(float[] buf, double start, double dur, double gain, double tau, double cutoff, bool highPass, ulong seed)
    {
        // The generator is created from the seed on each call, so a burst repeats exactly. Layers
        // within one effect use different seeds to avoid adding the same noise twice.
        var rng = new Pcg32(seed, 7);
        // A new filter per burst starts with empty state. Set must run before the first sample,
        // because it supplies the coefficients; it also limits the cutoff to 7000 Hz.
        var f = new Svf(); f.Set(cutoff, 0.8);
        int s0 = (int)Math.Round(start * Sr), n = (int)(dur * Sr);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / Sr;
            double x = rng.Noise();
            double y = highPass ? f.High(x) : f.Process(x);
            // Three factors multiply: a 2 ms rise, the decay with tau, and a 10 ms fade that
            // brings the burst down to nothing at dur even when tau is long.
            double env = Math.Min(1, t / 0.002) * Dsp.Exp(-t / tau) * Math.Min(1, (dur - t) / 0.01);
            buf[s0 + i] += (float)(y * env * gain);
        }
    }

    /// <summary>Normalises to <paramref name="peak"/> and makes the ends start and stop at silence.</summary>
    private static float[] Finish(float[] buf, double peak)
    {
        double max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        // A silent buffer keeps a gain of 1, which avoids dividing by zero. Otherwise a mix that
        // reaches 1.4 with a peak of 0.7 is halved.
        double g = max > 0 ? peak / max : 1;
        // A 2 ms fade-in and a 12 ms fade-out, applied on top of the envelopes the layers already
        // have. If the loudest sample lies inside a fade, the result ends up below the requested
        // peak.
        int fin = (int)(0.002 * Sr), fout = (int)(0.012 * Sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double e = 1;
            if (i < fin) e = i / (double)fin;
            int fromEnd = buf.Length - 1 - i;
            // Taking the smaller ramp lets the fades overlap in a very short buffer. The last
            // sample has fromEnd 0 and so becomes exactly zero, as does the first.
            if (fromEnd < fout) e = Math.Min(e, fromEnd / (double)fout);
            buf[i] = (float)(buf[i] * g * e);
        }
        return buf;
    }

    /// <summary>
    /// The array starts zeroed, which Tone and Noise rely on because they add to what is there.
    /// </summary>
    private static float[] New(double seconds) => new float[(int)(seconds * Sr)];

    public static float[] Click()
    {
        var b = New(0.07);
        // The gains 0.8 and 0.2 set only the balance between the layers; the final loudness comes
        // from the peak given to Finish.
        Tone(b, 0, 0.07, 1500, 1100, 0.8, Wave.Sine, 0.001, 0.012);
        Tone(b, 0, 0.03, 3200, 3000, 0.2, Wave.Sine, 0.0005, 0.005);
        return Finish(b, 0.55);
    }

    public static float[] ClickBall()
    {
        var b = New(0.12);
        Tone(b, 0, 0.12, 380, 950, 0.9, Wave.Sine, 0.002, 0.035);
        // Starts an octave above the main sweep and covers the same 2.5 ratio in half the time, so
        // the two layers drift apart as they rise.
        Tone(b, 0, 0.06, 760, 1900, 0.2, Wave.Triangle, 0.002, 0.02);
        return Finish(b, 0.6);
    }

    public static float[] Play()
    {
        var b = New(0.45);
        Tone(b, 0, 0.2, Hz(72), Hz(72), 0.6, Wave.Triangle, 0.003, 0.08);
        // Seven semitones above the first note, a fifth. Its start plus its length, 0.08 + 0.37,
        // equals the buffer length; changing one of the three means checking the others.
        Tone(b, 0.08, 0.37, Hz(79), Hz(79), 0.7, Wave.Triangle, 0.003, 0.12);
        Tone(b, 0.08, 0.37, Hz(91), Hz(91), 0.2, Wave.Bell, 0.002, 0.1);
        Noise(b, 0, 0.25, 0.08, 0.08, 5000, true, 11);
        return Finish(b, 0.7);
    }

    public static float[] UnlockSong()
    {
        var b = New(0.9);
        int[] notes = { 67, 71, 74, 79, 83 };
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes enter 70 ms apart, and the length 0.9 - t lets each one ring to the end of the
            // buffer: the fifth starts at 0.28 s and has 0.62 s left.
            double t = i * 0.07;
            Tone(b, t, 0.9 - t, Hz(notes[i]), Hz(notes[i]), 0.5, Wave.Pulse25, 0.002, 0.12);
            Tone(b, t, 0.9 - t, Hz(notes[i] + 12), Hz(notes[i] + 12), 0.25, Wave.Bell, 0.002, 0.25);
        }
        // Enters at 0.35 s, one 70 ms step after the last note of the loop, and so continues the
        // run with a higher G.
        Tone(b, 0.35, 0.55, Hz(91), Hz(91), 0.3, Wave.Sine, 0.003, 0.2);
        return Finish(b, 0.75);
    }

    public static float[] UnlockBall()
    {
        var b = New(0.85);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            double t = i * 0.06;
            Tone(b, t, 0.85 - t, Hz(notes[i]), Hz(notes[i]), 0.5, Wave.Triangle, 0.002, 0.15);
            Tone(b, t, 0.85 - t, Hz(notes[i] + 12), Hz(notes[i] + 12), 0.2, Wave.Bell, 0.002, 0.2);
        }
        // The hiss starts at 0.3 s, one 60 ms step after the fifth note at 0.24 s.
        Noise(b, 0.3, 0.5, 0.05, 0.2, 6500, true, 21);
        return Finish(b, 0.75);
    }

    public static float[] GetGold()
    {
        // The classic coin: a short B then a held E two fourths up.
        var b = New(0.4);
        // With tau 0.2 this note has hardly decayed after 70 ms, so the 5 ms release is what ends
        // it. The next note starts at 65 ms, inside that release, leaving no gap. MIDI 83 to 88 is
        // a step of five semitones.
        Tone(b, 0, 0.07, Hz(83), Hz(83), 0.5, Wave.Square, 0.001, 0.2, 0, 0.005);
        Tone(b, 0.065, 0.335, Hz(88), Hz(88), 0.5, Wave.Square, 0.001, 0.12);
        Tone(b, 0.065, 0.335, Hz(100), Hz(100), 0.15, Wave.Sine, 0.001, 0.08);
        return Finish(b, 0.65);
    }

    public static float[] DiamondTrue()
    {
        var b = New(0.55);
        Tone(b, 0, 0.08, Hz(84), Hz(84), 0.5, Wave.Triangle, 0.001, 0.2, 0, 0.005);
        // The second note is a fifth above the first and overlaps its last 10 ms; the layers at 96
        // and 103 add the octave and the fifth above that.
        Tone(b, 0.07, 0.48, Hz(91), Hz(91), 0.55, Wave.Triangle, 0.001, 0.16);
        Tone(b, 0.07, 0.48, Hz(96), Hz(96), 0.3, Wave.Bell, 0.001, 0.18);
        Tone(b, 0.12, 0.43, Hz(103), Hz(103), 0.12, Wave.Sine, 0.002, 0.1);
        return Finish(b, 0.7);
    }

    public static float[] DiamondFail()
    {
        var b = New(0.5);
        Tone(b, 0, 0.2, Hz(52), Hz(51), 0.6, Wave.Square, 0.004, 0.3, 0.1);
        // The saw runs 1% sharp of the square, about 17 cents, so the pair beats and sounds rough.
        // Both slide down together, one semitone here and two in the second pair.
        Tone(b, 0, 0.2, Hz(52) * 1.01, Hz(51) * 1.01, 0.4, Wave.Saw, 0.004, 0.3);
        Tone(b, 0.18, 0.32, Hz(48), Hz(46), 0.6, Wave.Square, 0.004, 0.25, 0.1);
        Tone(b, 0.18, 0.32, Hz(48) * 1.01, Hz(46) * 1.01, 0.4, Wave.Saw, 0.004, 0.25);
        return Finish(b, 0.6);
    }

    public static float[] StarLine()
    {
        var b = New(1.0);
        int[] penta = { 84, 86, 88, 91, 93, 96, 98, 100 };
        var rng = new Pcg32(77);
        for (int i = 0; i < 8; i++)
        {
            // The random offset is at most 10 ms against a step of 50 ms, so the notes stay in
            // rising order. The fixed seed gives the same offsets on each render.
            double t = i * 0.05 + rng.Range(0, 0.01);
            int n = penta[i];
            // The decay grows with the pitch index, from 0.18 s for the first note to 0.39 s for
            // the eighth.
            Tone(b, t, 1.0 - t, Hz(n), Hz(n), 0.35, Wave.Bell, 0.001, 0.18 + 0.03 * i);
            // A quiet partial at 2.76 times the note, not a whole multiple, gives a brief metallic
            // edge.
            Tone(b, t, 1.0 - t, Hz(n) * 2.76, Hz(n) * 2.76, 0.05, Wave.Sine, 0.001, 0.05);
        }
        Noise(b, 0, 0.9, 0.04, 0.3, 6800, true, 31);
        return Finish(b, 0.7);
    }

    public static float[] Death()
    {
        var b = New(0.6);
        Tone(b, 0, 0.6, 150, 38, 1.0, Wave.Sine, 0.001, 0.18);
        Noise(b, 0, 0.35, 0.6, 0.06, 2500, false, 41);
        Noise(b, 0, 0.12, 0.3, 0.02, 5000, true, 42);
        // Soft clipping depends on level: 0.5 becomes about 0.72, while 1.0 becomes only about
        // 0.95. Here the layer gains therefore change the distortion as well as the balance, and
        // this step must stay between the mixing and Finish.
        for (int i = 0; i < b.Length; i++) b[i] = (float)Dsp.Tanh(b[i] * 1.8);
        return Finish(b, 0.85);
    }

    public static float[] Die()
    {
        // A hard crack the moment the ball breaks, a shatter of glassy partials, then a falling groan.
        var b = New(0.8);
        Noise(b, 0, 0.05, 0.9, 0.008, 3500, true, 52);
        Noise(b, 0, 0.35, 0.5, 0.07, 1600, false, 51);
        // The three frequencies aren't whole multiples of one another, so they don't fuse into one
        // note; each sinks by 3% during its 0.3 s.
        foreach (var (f, g) in new[] { (2150.0, 0.22), (3310.0, 0.16), (4870.0, 0.1) })
            Tone(b, 0.003, 0.3, f, f * 0.97, g, Wave.Sine, 0.0005, 0.05);
        // Glides down twelve semitones, one octave, with a slight vibrato.
        Tone(b, 0.01, 0.5, Hz(67), Hz(55), 0.4, Wave.Square, 0.003, 0.2, 0.15);
        Tone(b, 0, 0.8, 140, 38, 0.85, Wave.Sine, 0.001, 0.22);
        // Saturates the summed layers as in Death but with less drive, so here too the gains above
        // affect the tone colour.
        for (int i = 0; i < b.Length; i++) b[i] = (float)Dsp.Tanh(b[i] * 1.5);
        return Finish(b, 0.8);
    }

    /// <summary>
    /// A right ball: a short, bright tick with a little body, sharp in its first millisecond so it reads on
    /// the beat over any song, and kept low enough to sit on the music without clipping.
    /// </summary>
    public static float[] Hit()
    {
        var b = New(0.09);
        Noise(b, 0, 0.02, 0.7, 0.003, 4000, true, 91);
        Tone(b, 0, 0.09, 1760, 1720, 0.5, Wave.Sine, 0.0004, 0.022);
        // Holds close to 1.5 times the tone above, a fifth, and dies away about twice as fast, so
        // the brightness goes first.
        Tone(b, 0, 0.06, 2640, 2600, 0.25, Wave.Sine, 0.0004, 0.012);
        Tone(b, 0, 0.07, 220, 110, 0.45, Wave.Sine, 0.0006, 0.018);
        return Finish(b, 0.5);
    }

    public static float[] EnemyFindDone()
    {
        var b = New(0.6);
        Tone(b, 0, 0.25, Hz(81), Hz(81), 0.5, Wave.Bell, 0.001, 0.12);
        Tone(b, 0.12, 0.48, Hz(88), Hz(88), 0.55, Wave.Bell, 0.001, 0.2);
        // An octave below the second bell and starting with it, to give that note body.
        Tone(b, 0.12, 0.48, Hz(76), Hz(76), 0.25, Wave.Triangle, 0.002, 0.2);
        return Finish(b, 0.7);
    }

    public static float[] Endless()
    {
        var b = New(1.1);
        Noise(b, 0, 0.7, 0.25, 0.5, 1500, false, 61);
        int[] notes = { 60, 64, 67, 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            // The notes start after 0.15 s of noise alone; the seventh enters at 0.57 s and has
            // 0.53 s left to ring.
            double t = 0.15 + i * 0.07;
            Tone(b, t, 1.1 - t, Hz(notes[i]), Hz(notes[i]), 0.35, Wave.Saw, 0.002, 0.12);
            Tone(b, t, 1.1 - t, Hz(notes[i] + 12), Hz(notes[i] + 12), 0.2, Wave.Bell, 0.002, 0.2);
        }
        Tone(b, 0.65, 0.45, Hz(84), Hz(84), 0.25, Wave.Triangle, 0.01, 0.2, 0.15);
        return Finish(b, 0.75);
    }

    public static float[] Count()
    {
        var b = New(0.14);
        // Count uses MIDI 81 and CountStart 76, five semitones lower; both add a short layer one
        // octave up.
        Tone(b, 0, 0.14, Hz(81), Hz(81), 0.8, Wave.Sine, 0.001, 0.035);
        Tone(b, 0, 0.05, Hz(93), Hz(93), 0.25, Wave.Triangle, 0.0008, 0.012);
        return Finish(b, 0.65);
    }

    public static float[] CountStart()
    {
        var b = New(0.18);
        Tone(b, 0, 0.18, Hz(76), Hz(76), 0.8, Wave.Sine, 0.001, 0.05);
        Tone(b, 0, 0.08, Hz(88), Hz(88), 0.3, Wave.Triangle, 0.0008, 0.02);
        return Finish(b, 0.65);
    }

    public static float[] CountEnd()
    {
        var b = New(0.6);
        // A C major chord struck at once. The six layers could add up to 1.35, which the float
        // buffer holds without clipping until Finish scales it.
        foreach (var n in new[] { 84, 88, 91 })
        {
            Tone(b, 0, 0.6, Hz(n), Hz(n), 0.35, Wave.Triangle, 0.002, 0.22);
            Tone(b, 0, 0.6, Hz(n + 12), Hz(n + 12), 0.1, Wave.Bell, 0.002, 0.15);
        }
        return Finish(b, 0.75);
    }

    public static float[] EndGame()
    {
        // A little results fanfare: G C E G, then a held C major chord.
        var b = New(1.45);
        (int N, double T, double D)[] seq = { (67, 0, 0.14), (72, 0.13, 0.14), (76, 0.26, 0.14), (79, 0.39, 1.06) };
        foreach (var (n, t, d) in seq)
        {
            // The test d > 0.5 picks out the held final note, which gets a slower decay and
            // vibrato; the short notes get neither.
            Tone(b, t, d, Hz(n), Hz(n), 0.4, Wave.Saw, 0.006, d > 0.5 ? 0.5 : 0.2, d > 0.5 ? 0.12 : 0, 0.03);
            Tone(b, t, d, Hz(n), Hz(n), 0.3, Wave.Triangle, 0.004, 0.4, 0, 0.03);
        }
        // These notes join the held G at 0.39 s and complete the chord.
        foreach (var n in new[] { 60, 64, 72 })
            Tone(b, 0.39, 1.06, Hz(n), Hz(n), 0.22, Wave.Triangle, 0.01, 0.6, 0, 0.05);
        Tone(b, 0.39, 1.06, Hz(91), Hz(91), 0.12, Wave.Bell, 0.002, 0.3);
        Noise(b, 0.39, 1.0, 0.05, 0.35, 6000, true, 71);
        return Finish(b, 0.8);
    }

    public static float[] ShowRank()
    {
        var b = New(0.95);
        Tone(b, 0, 0.3, 110, 55, 0.7, Wave.Sine, 0.001, 0.09);
        Noise(b, 0, 0.2, 0.25, 0.04, 3000, false, 81);
        // The chord enters 40 ms after the thump, so the low hit is heard first; 0.04 + 0.91 fills
        // the buffer exactly.
        foreach (var n in new[] { 72, 76, 79, 84 })
            Tone(b, 0.04, 0.91, Hz(n), Hz(n), 0.22, Wave.Bell, 0.002, 0.35);
        Tone(b, 0.1, 0.85, Hz(96), Hz(96), 0.12, Wave.Sine, 0.003, 0.25, 0.1);
        return Finish(b, 0.8);
    }
}
