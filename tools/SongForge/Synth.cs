/*
 * Synthesises drum hits, effects and pitched notes, and mixes them into a stereo Bus. Each Synth
 * method turns its time in seconds into a start frame, computes one sample per frame from an
 * envelope and an oscillator or filtered noise, and hands it to Bus.Add, which accumulates. Sounds
 * can therefore be rendered in any order and may overlap. Filters and phases are local to one
 * call, so the only thing that carries over in this code is the bus and the random generator a
 * caller passes in.
 */
namespace SongForge;

/// <summary>A stereo buffer.</summary>
internal sealed class Bus
{
    public readonly float[] L, R;
    public Bus(int frames) { L = new float[frames]; R = new float[frames]; }
    public int Frames => L.Length;

    public void Add(int i, double l, double r)
    {
        // The cast turns a negative index into a huge one, -1 into 4294967295, so one comparison
        // rejects both ends. Voices rely on this: they don't check the bus length, and a tail that
        // runs past the end is dropped.
        if ((uint)i >= (uint)L.Length) return;
        L[i] += (float)l;
        R[i] += (float)r;
    }
}

/// <summary>Chamberlin state-variable filter (stable below about fs/6).</summary>
internal struct Svf
{
    /// <summary>
    /// The filter's running state, advanced once per sample. Band doubles as the band-pass output,
    /// which Clap and Riser read after calling Process.
    /// </summary>
    public double Low, Band;
    private double _f, _q;

    public void Set(double cutoff, double q)
    {
        // Changes only the coefficients and leaves Low and Band alone, so the cutoff can move
        // during a sound without resetting it. The clamp keeps a swept cutoff within the stable
        // range; q must not be zero.
        cutoff = Dsp.Clamp(cutoff, 20, 7000);
        // SinCycles takes cycles, so halving the ratio gives 2 * sin(pi * cutoff / rate).
        _f = 2 * Dsp.SinCycles(cutoff / AudioFiles.SampleRate / 2);
        _q = 1 / q;
    }

    public double Process(double x)
    {
        // The order matters: Low uses the previous sample's Band, high uses the new Low, and Band
        // is updated last.
        Low += _f * Band;
        double high = x - Low - _q * Band;
        Band += _f * high;
        return Low;
    }

    public double High(double x)
    {
        // The same step as Process with a different output. Both advance the state, so call just
        // one of them per sample.
        Low += _f * Band;
        double high = x - Low - _q * Band;
        Band += _f * high;
        return high;
    }
}

internal static class Synth
{
    private const double Sr = AudioFiles.SampleRate;

    private static int S(double t) => (int)Math.Round(t * Sr);

    /// <summary>Equal-power pan, -1 left .. 1 right.</summary>
    public static (double L, double R) Pan(double pan)
    {
        double a = (pan + 1) / 8; // angle in cycles, 0 .. a quarter turn
        // The factor is the square root of 2, so the centre leaves both sides at 1. Hard left
        // gives about 1.414 and 0; the squares add up to 2 at each position.
        return (Dsp.SinCycles(a + 0.25) * 1.4142135623730951, Dsp.SinCycles(a) * 1.4142135623730951);
    }

    // ---------- drums ----------

    public static void Kick(Bus bus, double time, double vel, bool chip)
    {
        int start = S(time), n = S(0.45);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            // The pitch drops quickly from 166 to 46 Hz, or from 220 to 40 Hz for the chip
            // version; this fall gives the drum its punch.
            double f = chip ? 40 + 180 * Dsp.Exp(-t / 0.02) : 46 + 120 * Dsp.Exp(-t / 0.035);
            phase += f / Sr;
            double env = Dsp.Exp(-t / (chip ? 0.12 : 0.22)) * Math.Min(1, t / 0.0015);
            double body = chip ? (Dsp.SinCycles(phase) > 0 ? 0.7 : -0.7) * 0.6 + 0.4 * Dsp.SinCycles(phase) : Dsp.SinCycles(phase);
            double click = Dsp.SinCycles(t * 1800) * Dsp.Exp(-t / 0.004) * 0.25;
            // The click is added after the saturation and outside the envelope, so neither softens
            // it.
            double v = (Dsp.Tanh(body * 1.6) * env + click) * vel * 0.85;
            bus.Add(start + i, v, v);
        }
    }

    public static void Snare(Bus bus, double time, double vel, Pcg32 rng)
    {
        int start = S(time), n = S(0.3);
        var hp = new Svf(); hp.Set(1800, 0.8);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            // The tone falls from 225 to 185 Hz within the first few hundredths of a second.
            phase += (185 + 40 * Dsp.Exp(-t / 0.01)) / Sr;
            double tone = Dsp.SinCycles(phase) * Dsp.Exp(-t / 0.05) * 0.5;
            double noise = hp.High(rng.Noise()) * Dsp.Exp(-t / 0.09) * 0.55;
            double env = Math.Min(1, t / 0.001);
            double v = (tone + noise) * vel * env * 0.7;
            bus.Add(start + i, v * 0.95, v);
        }
    }

    public static void Clap(Bus bus, double time, double vel, Pcg32 rng)
    {
        int start = S(time), n = S(0.35);
        var bpL = new Svf(); bpL.Set(1300, 1.4);
        var bpR = new Svf(); bpR.Set(1400, 1.4);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double env = 0;
            for (int k = 0; k < 3; k++)
            {
                double tk = t - k * 0.011;
                // Two short bursts, at 0 and 11 ms, imitate several hands. The pass with k = 2 has
                // zero weight; the hit at 22 ms comes from the longer tail added below.
                if (tk >= 0) env += Dsp.Exp(-tk / 0.004) * (k < 2 ? 0.7 : 0);
            }
            if (t >= 0.022) env += Dsp.Exp(-(t - 0.022) / 0.07);
            env *= Math.Min(1, t / 0.0008);
            // The low-pass result is ignored: the calls advance the filters so that Band can be
            // read. Each side draws its own noise, which makes the clap wide.
            bpL.Process(rng.Noise()); bpR.Process(rng.Noise());
            double l = bpL.Band * env * vel * 0.9, r = bpR.Band * env * vel * 0.9;
            bus.Add(start + i, l, r);
        }
    }

    public static void Hat(Bus bus, double time, double vel, bool open, Pcg32 rng)
    {
        double decay = open ? 0.14 : 0.022;
        int start = S(time), n = S(open ? 0.4 : 0.09);
        var hp = new Svf(); hp.Set(6800, 0.9);
        // Open hats sit a little to the left and closed ones a little to the right.
        var (pl, pr) = Pan(open ? -0.25 : 0.25);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double env = Dsp.Exp(-t / decay) * Math.Min(1, t / 0.0007);
            double v = hp.High(rng.Noise()) * env * vel * (open ? 0.22 : 0.26);
            bus.Add(start + i, v * pl, v * pr);
        }
    }

    public static void Crash(Bus bus, double time, double vel, Pcg32 rng)
    {
        int start = S(time), n = S(2.2);
        var hpL = new Svf(); hpL.Set(4500, 0.7);
        var hpR = new Svf(); hpR.Set(4700, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            // After 2.2 s the decay has reached e^-4, about 2%, so ending there is barely audible.
            double env = Dsp.Exp(-t / 0.55) * Math.Min(1, t / 0.002) * vel * 0.16;
            bus.Add(start + i, hpL.High(rng.Noise()) * env, hpR.High(rng.Noise()) * env);
        }
    }

    public static void Riser(Bus bus, double time, double duration, double vel, Pcg32 rng)
    {
        int start = S(time), n = S(duration);
        var bpL = new Svf(); var bpR = new Svf();
        for (int i = 0; i < n; i++)
        {
            double p = i / (double)n;
            // Coefficients are refreshed every 32 samples to save sine calls; i = 0 qualifies, so
            // the filters are set before first use. The squared progress keeps the sweep low for
            // long: halfway the left cutoff is 1775 Hz. A zero duration gives n = 0 and skips the
            // loop, so p never divides by zero.
            if (i % 32 == 0) { bpL.Set(400 + 5500 * p * p, 2.5); bpR.Set(420 + 5600 * p * p, 2.5); }
            bpL.Process(rng.Noise()); bpR.Process(rng.Noise());
            // Swells with the square of progress, then drops to silence over the last 2% to avoid
            // a click.
            double env = p * p * vel * 0.35 * Math.Min(1, (1 - p) / 0.02);
            bus.Add(start + i, bpL.Band * env, bpR.Band * env);
        }
    }

    public static void Click(Bus bus, double time, double vel)
    {
        int start = S(time), n = S(0.03);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double v = Dsp.SinCycles(t * 2000) * Dsp.Exp(-t / 0.006) * vel * 0.8;
            bus.Add(start + i, v, v);
        }
    }

    // ---------- tonal voices ----------

    public static double Osc(Wave wave, double phase, double dt, double t)
    {
        // Phase is in cycles and dt is its step per sample; t, the note's age in seconds, matters
        // only to Bell, whose modulation fades with it. Pluck takes the default arm and sounds as
        // a saw.
        return wave switch
        {
            Wave.Saw => Dsp.Saw(phase, dt),
            Wave.Square => Dsp.Pulse(phase, dt, 0.5),
            Wave.Pulse25 => Dsp.Pulse(phase, dt, 0.25),
            Wave.Triangle => Dsp.Triangle(phase),
            Wave.Sine => Dsp.SinCycles(phase),
            Wave.Bell => Dsp.SinCycles(phase + 0.35 * Dsp.Exp(-t / 0.4) * Dsp.SinCycles(phase * 3.5)),
            _ => Dsp.Saw(phase, dt),
        };
    }

    /// <summary>A general subtractive voice: oscillators, low-pass with envelope, ADSR, stereo detune.</summary>
    public static void Voice(Bus bus, double time, double duration, double freq, double gain, Wave wave,
        double attack, double decay, double sustain, double release,
        double cutoff, double cutoffEnv, double envTime, double resonance,
        int unison, double detuneCents, double pan, double vibrato = 0, bool sub = false)
    {
        int start = S(time);
        // The release comes after duration, so a note occupies duration + release in the bus.
        int n = S(duration + release);
        int gateEnd = S(duration);
        var (pl, pr) = Pan(pan);
        var fl = new Svf(); var fr = new Svf();
        var phasesL = new double[unison];
        var phasesR = new double[unison];
        var ratioL = new double[unison];
        var ratioR = new double[unison];
        for (int u = 0; u < unison; u++)
        {
            // Spreads the oscillators evenly from -1 to 1: three get -1, 0 and 1, and with 10
            // cents of detune they play 10 cents flat, in tune and 10 cents sharp. The right side
            // mirrors this. A single oscillator is handled apart to avoid 0 / 0; unison must be at
            // least 1.
            double spread = unison == 1 ? 0 : (u / (double)(unison - 1) - 0.5) * 2;
            ratioL[u] = Dsp.Pow2(spread * detuneCents / 1200);
            ratioR[u] = Dsp.Pow2(-spread * detuneCents / 1200);
            // Staggered starting phases, different on each side, keep the stacked oscillators from
            // starting in step.
            phasesL[u] = u * 0.37 % 1;
            phasesR[u] = u * 0.61 % 1;
        }
        double subPhase = 0;
        bool pluck = wave == Wave.Pluck;
        Wave w = pluck ? Wave.Saw : wave;
        double relStartLevel = 0;
        // Detuned oscillators add in power rather than amplitude, so dividing by the square root
        // keeps loudness roughly even: four are scaled by 0.5.
        double norm = 1.0 / Math.Sqrt(unison);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            if (i % 16 == 0)
            {
                // The cutoff starts at cutoff * (1 + cutoffEnv) and settles towards cutoff: 900
                // with an envelope of 2 opens at 2700 Hz. It is refreshed every 16 samples,
                // including the first.
                double c = cutoff * (1 + cutoffEnv * Dsp.Exp(-t / envTime));
                fl.Set(c, resonance); fr.Set(c, resonance);
            }
            double amp;
            if (i < gateEnd)
            {
                amp = t < attack ? t / attack : sustain + (1 - sustain) * Dsp.Exp(-(t - attack) / decay);
                // Remembers the last level before the gate closes, so the release starts from
                // there without a jump, even if the note ended during its attack.
                relStartLevel = amp;
            }
            else
            {
                double tr = (i - gateEnd) / Sr;
                amp = relStartLevel * (1 - tr / release);
                if (amp <= 0) break;
            }
            // Vibrato waits 0.18 s and then takes 0.3 s to reach full depth, so short notes stay
            // steady.
            double vib = vibrato > 0 && t > 0.18 ? Dsp.Pow2(vibrato / 12 * Dsp.SinCycles(t * 5.5) * Math.Min(1, (t - 0.18) / 0.3)) : 1;
            double f = freq * vib;
            double l = 0, r = 0;
            for (int u = 0; u < unison; u++)
            {
                double dl = f * ratioL[u] / Sr, dr = f * ratioR[u] / Sr;
                phasesL[u] += dl; phasesR[u] += dr;
                // One subtraction is enough because the step per sample is below one cycle for
                // frequencies under the sample rate.
                if (phasesL[u] >= 1) phasesL[u] -= 1;
                if (phasesR[u] >= 1) phasesR[u] -= 1;
                l += Osc(w, phasesL[u], dl, t);
                r += Osc(w, phasesR[u], dr, t);
            }
            l *= norm; r *= norm;
            if (sub)
            {
                // The sub oscillator runs an octave lower. It joins after the unison scaling, so
                // its level doesn't depend on unison, but before the filter, which shapes it too.
                subPhase += f * 0.5 / Sr;
                double s = Dsp.SinCycles(subPhase) * 0.7;
                l += s; r += s;
            }
            l = fl.Process(l); r = fr.Process(r);
            double g = amp * gain;
            bus.Add(start + i, l * g * pl, r * g * pr);
        }
    }
}
