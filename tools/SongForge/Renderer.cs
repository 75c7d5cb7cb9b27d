/*
 * Turns a composed score into finished stereo samples. Render plays the drums and notes onto five
 * buses of equal length, balances them, ducks bass, pad and arp after each kick, adds delay and
 * reverb, and mixes the result through a DC blocker. Master then sets the loudness, limits peaks
 * through Limit and SoftClip, and fades the ends. Balancing comes before the effects so that these
 * are fed levelled buses, and Master works in place, so the bus levels are measured before it
 * runs.
 */
namespace SongForge;

internal sealed class RenderedSong
{
    public required Score Score { get; init; }
    /// <summary>
    /// Both arrays get changed after rendering: Forge.RenderSongFiles scales them in place when the
    /// decoded peak reaches 0.97.
    /// </summary>
    public required float[] Left { get; init; }
    public required float[] Right { get; init; }
    /// <summary>
    /// Calls Score.Grid() on each read, without the decoded frame count that Forge.RenderSongFiles
    /// passes for the grid it writes.
    /// </summary>
    public BeatGrid Grid => Score.Grid();
    /// <summary>RMS of each bus before mastering, for balancing the mix.</summary>
    public Dictionary<string, double> BusRms { get; init; } = new();
}

internal static class Renderer
{
    private const double Sr = AudioFiles.SampleRate;
    public const double TargetRms = 0.15;
    /// <summary>
    /// Peak level Limit aims for. It lies below the 0.97 at which Forge.RenderSongFiles turns a
    /// song down, which leaves room for encoder overshoot.
    /// </summary>
    public const double Ceiling = 0.8;

    public static RenderedSong Render(SongSettings settings) => Render(Composer.Compose(settings));

    public static RenderedSong Render(Score score)
    {
        var st = score.Style;
        int frames = score.TotalFrames;
        var drums = new Bus(frames);
        var bass = new Bus(frames);
        var pad = new Bus(frames);
        var lead = new Bus(frames);
        var arp = new Bus(frames);
        // One generator serves all the noisy drums, so each hit's noise depends on the draws
        // before it. Adding, removing or reordering such hits changes the noise of later ones,
        // while the same score and seed repeat exactly.
        var rng = new Pcg32(score.Settings.Seed ^ 0xD5D5UL, 99);
        bool chip = st.Drums == DrumFeel.Chip;

        var kickTimes = new List<double>();
        foreach (var d in score.Drums)
        {
            switch (d.Kind)
            {
                case Drum.Kick: Synth.Kick(drums, d.Time, d.Velocity, chip); kickTimes.Add(d.Time); break;
                case Drum.Snare: Synth.Snare(drums, d.Time, d.Velocity, rng); break;
                case Drum.Clap: Synth.Clap(drums, d.Time, d.Velocity, rng); break;
                case Drum.HatClosed: Synth.Hat(drums, d.Time, d.Velocity, false, rng); break;
                case Drum.HatOpen: Synth.Hat(drums, d.Time, d.Velocity, true, rng); break;
                case Drum.Crash: Synth.Crash(drums, d.Time, d.Velocity, rng); break;
                case Drum.Riser: Synth.Riser(drums, d.Time, d.Duration, d.Velocity, rng); break;
                case Drum.Click: Synth.Click(drums, d.Time, d.Velocity); break;
            }
        }

        int arpIndex = 0;
        foreach (var n in score.Notes)
        {
            double f = Dsp.MidiToHz(n.Midi);
            double br = n.Brightness;
            switch (n.Track)
            {
                case Track.Bass:
                    Synth.Voice(bass, n.Time, n.Duration, f, 0.32 * n.Velocity, st.Bass,
                        0.003, 0.15, 0.75, 0.03, st.BassCutoff, 1.5, 0.07, 1.1, 1, 0, 0, 0, sub: st.Bass != Wave.Sine);
                    break;
                case Track.Pad:
                    // Brightness scales the style's cutoff: 0 gives 35% of it, 0.5 gives 67.5% and
                    // 1 gives all of it. Lead and arp use the same pattern with other limits.
                    Synth.Voice(pad, n.Time, n.Duration, f, 0.055 * n.Velocity, st.Pad,
                        0.25, 0.6, 0.85, 0.45, st.PadCutoff * (0.35 + 0.65 * br), 0.2, 0.5, 0.9, 3, 9, 0);
                    break;
                case Track.Lead:
                    if (st.Lead is Wave.Bell or Wave.Pluck)
                        Synth.Voice(lead, n.Time, n.Duration, f, 0.2 * n.Velocity, st.Lead,
                            0.003, 0.35, 0.35, 0.25, st.LeadCutoff * (0.5 + 0.5 * br), 1.2, 0.15, 1.0, 2, 6, 0);
                    else
                        Synth.Voice(lead, n.Time, n.Duration, f, 0.14 * n.Velocity, st.Lead,
                            0.008, 0.3, 0.7, 0.09, st.LeadCutoff * (0.55 + 0.45 * br), 0.8, 0.12, 1.2, 2, 7, 0, st.LeadVibrato);
                    break;
                // Harmony shares the lead bus, so it is balanced together with the lead and also
                // feeds the delay.
                case Track.Harmony:
                    Synth.Voice(lead, n.Time, n.Duration, f, 0.12 * n.Velocity, Wave.Bell,
                        0.004, 0.4, 0.3, 0.3, 6000, 0.3, 0.2, 0.9, 1, 0, -0.35);
                    break;
                case Track.Arp:
                    // Counts arp notes alone, so successive ones alternate between the two sides
                    // whatever other tracks play in between.
                    double pan = (arpIndex++ % 2 == 0) ? -0.4 : 0.4;
                    Synth.Voice(arp, n.Time, n.Duration, f, 0.085 * n.Velocity, st.ArpWave,
                        0.002, 0.12, 0.15, 0.08, 1200 + 2800 * br, 1.5, 0.05, 1.2, 1, 0, pan);
                    break;
            }
        }

        // Balance: bring each bus to a fixed share of the mix, whatever the style's voices put out,
        // so the melody always sits on top of the drums.
        Balance(drums, 0.125);
        Balance(bass, 0.085);
        Balance(pad, 0.062);
        Balance(lead, 0.088);
        Balance(arp, 0.036);

        // Side-chain pump from the kicks.
        var duck = new float[frames];
        Array.Fill(duck, 1f);
        // Each kick pulls the gain down and lets it recover with a time constant of 0.09 s. The
        // Math.Min factor starts at 0.3 and reaches 1 after 2.8 ms, so the drop is not one full
        // step. With Sidechain 0.5 the gain is 0.85 at the kick, about 0.52 at 2.8 ms, and nearly
        // 1 after 0.3 s.
        if (st.Sidechain > 0)
            foreach (var k in kickTimes)
            {
                int s0 = (int)Math.Round(k * Sr);
                int len = (int)(0.3 * Sr);
                for (int i = 0; i < len && s0 + i < frames; i++)
                {
                    double t = i / Sr;
                    double g = 1 - st.Sidechain * Dsp.Exp(-t / 0.09) * Math.Min(1, t / 0.004 + 0.3);
                    // Where kicks overlap the deeper dip wins; multiplying them would duck fast
                    // kicks ever further. The index test skips samples that fall before the start
                    // of the song.
                    if (s0 + i >= 0) duck[s0 + i] = (float)Math.Min(duck[s0 + i], g);
                }
            }

        // Effects: tempo-synced ping-pong delay on the lead, a small reverb on everything melodic.
        var delayed = PingPong(lead, score.BeatDuration * 0.75, 0.38, st.LeadDelay);
        var send = new Bus(frames);
        for (int i = 0; i < frames; i++)
        {
            double dk = duck[i];
            send.L[i] = (float)(pad.L[i] * 0.5 * dk + lead.L[i] * 0.35 + arp.L[i] * 0.45 + drums.L[i] * 0.05 + delayed.L[i] * 0.3);
            send.R[i] = (float)(pad.R[i] * 0.5 * dk + lead.R[i] * 0.35 + arp.R[i] * 0.45 + drums.R[i] * 0.05 + delayed.R[i] * 0.3);
        }
        var verb = Reverb(send, st.Reverb);

        var outL = new float[frames];
        var outR = new float[frames];
        double hpL = 0, hpR = 0, prevL = 0, prevR = 0;
        const double hpA = 0.9964; // ~25 Hz DC blocker
        for (int i = 0; i < frames; i++)
        {
            double dk = duck[i];
            double l = drums.L[i] * 0.85 + bass.L[i] * dk + pad.L[i] * dk + lead.L[i] + arp.L[i] * dk + delayed.L[i] + verb.L[i];
            double r = drums.R[i] * 0.85 + bass.R[i] * dk + pad.R[i] * dk + lead.R[i] + arp.R[i] * dk + delayed.R[i] + verb.R[i];
            // Passes on changes and lets a constant level die away: when the input stands still, l
            // - prevL is 0 and the output shrinks by hpA each sample. prevL must be updated after
            // it is used.
            hpL = hpA * (hpL + l - prevL); prevL = l;
            hpR = hpA * (hpR + r - prevR); prevR = r;
            outL[i] = (float)hpL; outR[i] = (float)hpR;
        }

        // Has to run before Master, which overwrites outL and outR with the mastered signal.
        var busRms = new Dictionary<string, double>
        {
            ["drums"] = Stats.Measure(drums.L, drums.R, 0, frames).Rms, ["bass"] = Stats.Measure(bass.L, bass.R, 0, frames).Rms,
            ["pad"] = Stats.Measure(pad.L, pad.R, 0, frames).Rms, ["lead"] = Stats.Measure(lead.L, lead.R, 0, frames).Rms,
            ["arp"] = Stats.Measure(arp.L, arp.R, 0, frames).Rms, ["reverb"] = Stats.Measure(verb.L, verb.R, 0, frames).Rms,
            ["delay"] = Stats.Measure(delayed.L, delayed.R, 0, frames).Rms, ["mix"] = Stats.Measure(outL, outR, 0, frames).Rms,
        };
        Master(outL, outR, score);
        return new RenderedSong { Score = score, Left = outL, Right = outR, BusRms = busRms };
    }

    /// <summary>
    /// Scales a bus in place towards targetRms. A nearly silent bus is left alone, since its gain
    /// would only blow up residue. The clamp limits correction: a bus at 0.0125 with target 0.125
    /// would need a gain of 10, gets 5 and ends at 0.0625.
    /// </summary>
    private static void Balance(Bus bus, double targetRms)
    {
        var (rms, _) = Stats.Measure(bus.L, bus.R, 0, bus.Frames);
        if (rms < 1e-6) return;
        float g = (float)Dsp.Clamp(targetRms / rms, 0.2, 5);
        for (int i = 0; i < bus.Frames; i++) { bus.L[i] *= g; bus.R[i] *= g; }
    }

    /// <summary>A click on every beat of the score's grid, for checking alignment after encoding.</summary>
    public static RenderedSong RenderClicks(Score score)
    {
        var bus = new Bus(score.TotalFrames);
        foreach (var beat in score.Grid().Beats) Synth.Click(bus, beat, 1.0);
        return new RenderedSong { Score = score, Left = bus.L, Right = bus.R };
    }

    /// <summary>RMS normalisation, a look-ahead peak limiter, a soft safety clipper and short fades.</summary>
    public static void Master(float[] l, float[] r, Score? score, double targetRms = TargetRms, double fadeIn = 0.01, double fadeOut = 1.2)
    {
        int frames = l.Length;
        double sum = 0;
        for (int i = 0; i < frames; i++) sum += (double)l[i] * l[i] + (double)r[i] * r[i];
        // Both channels count, hence 2 * frames, and Math.Max avoids dividing by zero on empty
        // input. A silent signal keeps a gain of 1.
        double rms = Math.Sqrt(sum / (2.0 * Math.Max(1, frames)));
        double gain = rms > 1e-9 ? targetRms / rms : 1;
        for (int i = 0; i < frames; i++) { l[i] = (float)(l[i] * gain); r[i] = (float)(r[i] * gain); }

        // Runs after the gain, which can push peaks over the ceiling. Limiting and fading only
        // lower levels, so the final RMS can end below targetRms.
        Limit(l, r, Ceiling);

        int fi = (int)(fadeIn * Sr), fo = Math.Min(frames, (int)(fadeOut * Sr));
        for (int i = 0; i < fi && i < frames; i++)
        {
            double g = i / (double)fi;
            l[i] = (float)(l[i] * g); r[i] = (float)(r[i] * g);
        }
        // Walks back from the last sample, which becomes 0. Squaring makes the fade curved:
        // halfway through it the gain is 0.25. fo is capped at the song's length, so short input
        // stays in bounds.
        for (int i = 0; i < fo; i++)
        {
            int k = frames - 1 - i;
            double p = i / (double)fo; // 0 at the very end
            double g = p * p;
            l[k] = (float)(l[k] * g); r[k] = (float)(r[k] * g);
        }
    }

    /// <summary>
    /// Holds peaks near the ceiling by lowering the gain shortly before they arrive. It changes
    /// both arrays in place, and they must be of equal length.
    /// </summary>
    public static void Limit(float[] l, float[] r, double ceiling)
    {
        int frames = l.Length;
        int look = (int)(0.004 * Sr);
        var need = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            // The louder channel sets one gain for both, so the stereo image does not shift. A
            // peak of 1.6 under a ceiling of 0.8 needs 0.5.
            double p = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            need[i] = p > ceiling ? ceiling / p : 1.0;
        }
        // Look-ahead minimum over [i, i + look), then release, then a box average over the look-ahead.
        var min = new double[frames];
        // Queue of sample indices whose needed gains rise from head to tail, so the head is the
        // minimum of the window. Each index is pushed once, so frames slots are enough.
        var dq = new int[frames];
        int head = 0, tail = 0;
        // Scanning backwards lets the window look ahead. With look = 2, needs of 1, 0.5, 1 give
        // minima of 0.5, 0.5, 1: the gain drops one sample before the peak.
        for (int i = frames - 1; i >= 0; i--)
        {
            while (tail > head && need[dq[tail - 1]] >= need[i]) tail--;
            dq[tail++] = i;
            while (dq[head] >= i + look) head++;
            min[i] = need[dq[head]];
        }
        double rel = 1 - Dsp.Exp(-1 / (0.12 * Sr));
        double env = 1;
        for (int i = 0; i < frames; i++)
        {
            // Falls at once to the required gain but climbs back towards 1 with a time constant of
            // 0.12 s, and never exceeds min[i].
            env = Math.Min(min[i], env + (1 - env) * rel);
            min[i] = env;
        }
        double acc = 0;
        var smooth = new double[frames];
        // Averaging turns the sudden drops into ramps. Every value averaged at i comes from a
        // window that contains i, so the mean is still no higher than need[i]. Near the start
        // fewer than look values exist, so the divisor is i + 1.
        for (int i = 0; i < frames; i++)
        {
            acc += min[i];
            if (i >= look) acc -= min[i - look];
            smooth[i] = acc / Math.Min(i + 1, look);
        }
        for (int i = 0; i < frames; i++)
        {
            double g = smooth[i];
            l[i] = (float)SoftClip(l[i] * g, ceiling);
            r[i] = (float)SoftClip(r[i] * g, ceiling);
        }
    }

    /// <summary>
    /// Leaves values up to 90% of the ceiling untouched and bends larger ones towards 0.985, with
    /// no jump in level or slope at the knee. For a ceiling of 0.8 the knee is 0.72, and an input
    /// of 0.8 gives about 0.798. The ceiling must stay below about 1.09, or room is no longer
    /// positive.
    /// </summary>
    private static double SoftClip(double x, double ceiling)
    {
        double knee = ceiling * 0.9;
        double a = Math.Abs(x);
        if (a <= knee) return x;
        double room = 0.985 - knee;
        double y = knee + room * Dsp.Tanh((a - knee) / room);
        return x < 0 ? -y : y;
    }

    private static Bus PingPong(Bus input, double delaySeconds, double feedback, double mix)
    {
        int frames = input.Frames;
        var o = new Bus(frames);
        if (mix <= 0) return o;
        // The delay must come to at least one sample, because d is both the buffer size and the
        // divisor of the wrap below.
        int d = (int)Math.Round(delaySeconds * Sr);
        var bl = new double[d];
        var br = new double[d];
        int p = 0;
        double lpL = 0, lpR = 0;
        for (int i = 0; i < frames; i++)
        {
            // Reading before writing makes each slot exactly d samples old.
            double yl = bl[p], yr = br[p];
            double mono = (input.L[i] + input.R[i]) * 0.5;
            // The input enters on the left only, and each side is fed by the other, so echoes
            // alternate left, right, left, each scaled by 0.38 after the first. The 0.35 smoothing
            // sits inside the loop and makes every repeat duller.
            lpL += 0.35 * (yr * feedback + mono - lpL);
            lpR += 0.35 * (yl * feedback - lpR);
            bl[p] = lpL; br[p] = lpR;
            p = (p + 1) % d;
            o.L[i] = (float)(yl * mix);
            o.R[i] = (float)(yr * mix);
        }
        return o;
    }

    /// <summary>
    /// Delay lengths in samples, all different so that the echoes do not pile up at one spacing.
    /// </summary>
    private static readonly int[] Combs = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] Allpasses = { 556, 441, 341, 225 };

    /// <summary>Freeverb-style reverb (parallel combs, serial all-passes).</summary>
    public static Bus Reverb(Bus input, double wet, double room = 0.82, double damp = 0.3)
    {
        int frames = input.Frames;
        var o = new Bus(frames);
        for (int ch = 0; ch < 2; ch++)
        {
            var src = ch == 0 ? input.L : input.R;
            var dst = ch == 0 ? o.L : o.R;
            // Lengthens each right-channel delay by 23 samples, such as 1116 to 1139, so the two
            // sides differ even for mono input.
            int spread = ch == 0 ? 0 : 23;
            var cb = Combs.Select(c => new double[c + spread]).ToArray();
            var cs = new double[Combs.Length];
            var ci = new int[Combs.Length];
            var ab = Allpasses.Select(a => new double[a + spread]).ToArray();
            var ai = new int[Allpasses.Length];
            for (int i = 0; i < frames; i++)
            {
                double x = src[i] * 0.03;
                double y = 0;
                for (int c = 0; c < cb.Length; c++)
                {
                    var buf = cb[c];
                    double v = buf[ci[c]];
                    // Low-passes the fed-back signal, so high notes die out sooner. Together with
                    // damp, room sets the decay and must stay below 1 for the tail to fade.
                    cs[c] = v * (1 - damp) + cs[c] * damp;
                    buf[ci[c]] = x + cs[c] * room;
                    if (++ci[c] == buf.Length) ci[c] = 0;
                    y += v;
                }
                // The all-passes run in series, each taking the previous one's y, and smear the
                // summed comb echoes into a denser tail.
                for (int a = 0; a < ab.Length; a++)
                {
                    var buf = ab[a];
                    double bv = buf[ai[a]];
                    double outv = -y + bv;
                    buf[ai[a]] = y + bv * 0.5;
                    if (++ai[a] == buf.Length) ai[a] = 0;
                    y = outv;
                }
                dst[i] = (float)(y * wet * 3);
            }
        }
        return o;
    }
}
