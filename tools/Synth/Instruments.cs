/*
 * Synthesises single notes and hits of wind, plucked and percussion instruments as mono float
 * buffers. PipeVoice holds the settings that Pipe reads, while the other methods take theirs as
 * arguments. A method fixes its length in samples, allocates a buffer, then fills it at Dsp.Rate
 * from sine partials, filtered noise and decaying envelopes. The only state that outlives a call
 * is the caller's Rng, so a seed reproduces a sound only while the order and number of draws stay
 * the same. The amp argument is a gain, not a limit on the peak.
 */
namespace Synth;

/// <summary>Timbre settings of a blown pipe (flute, recorder).</summary>
public sealed record PipeVoice(
    double[] Harmonics,   // relative amplitudes of partials 1..n
    double Attack,        // seconds
    double Release,       // seconds
    double Breath,        // breath-noise level relative to the tone
    double Chiff,         // attack noise burst level
    double VibratoDepth,  // fraction of the frequency
    double VibratoRate,   // Hz
    double VibratoDelay); // seconds before vibrato fades in

/// <summary>
/// Returned buffers are new and belong to the caller. The Biquad filters are structs whose history
/// changes inside Process, so each is kept in a local variable for the length of one sound; calling
/// Process on a copy would lose the history.
/// </summary>
public static class Instruments
{
    /// <summary>
    /// Arguments follow the record's order. An attack of 0.06 s and a chiff of 0.05 give a slower,
    /// softer start than Recorder's 0.025 s and 0.12.
    /// </summary>
    public static readonly PipeVoice SoftFlute = new(new[] { 1.0, 0.32, 0.09, 0.05, 0.02 }, 0.06, 0.12, 0.09, 0.05, 0.0045, 5.0, 0.22);
    /// <summary>
    /// The third partial (0.16) is stronger than the second (0.12), whereas in SoftFlute each
    /// partial is weaker than the one before.
    /// </summary>
    public static readonly PipeVoice Recorder = new(new[] { 1.0, 0.12, 0.16, 0.04, 0.05, 0.015 }, 0.025, 0.06, 0.05, 0.12, 0.003, 5.6, 0.3);
    public static readonly PipeVoice HighRecorder = new(new[] { 1.0, 0.10, 0.12, 0.03, 0.03 }, 0.02, 0.05, 0.045, 0.10, 0.0035, 5.8, 0.25);

    /// <summary>A blown note: additive partials with vibrato, a breathy noise band and an attack chiff.</summary>
    public static float[] Pipe(PipeVoice v, double hz, double seconds, float amp, Rng rng)
    {
        // The release is added after the nominal length, so a 0.5 s note with a 0.12 s release
        // fills 0.62 s and overlaps whatever the caller places next.
        int n = Dsp.Samples(seconds + v.Release);
        var y = new float[n];
        var breathBand = Biquad.BandPass(hz * 2, 1.2);
        var hiss = Biquad.HighPass(3000);
        var chiffBand = Biquad.BandPass(hz * 3.2, 2.0);
        double phase = rng.Range(0, 1), vibPhase = rng.Range(0, 2 * Math.PI);
        double drift = rng.Range(-0.0015, 0.0015);
        int sustainEnd = Dsp.Samples(seconds);
        int harmonics = v.Harmonics.Length;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Vibrato is silent until VibratoDelay, then grows linearly to full depth over 0.25 s.
            // A note shorter than the delay gets none before its release.
            double vibEnv = Math.Clamp((t - v.VibratoDelay) / 0.25, 0, 1);
            double f = hz * (1 + drift * Math.Exp(-t * 8) + v.VibratoDepth * vibEnv * Math.Sin(vibPhase + 2 * Math.PI * v.VibratoRate * t));
            phase += f / Dsp.Rate;
            // Phase counts cycles and is wrapped to 0..1. This causes no jump because partials use
            // whole multiples of it; a non-integer ratio would need its own accumulator.
            phase -= Math.Floor(phase);
            double env;
            if (i < sustainEnd)
            {
                // Attack must be above zero, since the first sample would otherwise divide 0 by 0.
                // The ramp is then bent into a smooth S-curve: a = 0.5 gives 0.5, with no slope at
                // either end.
                double a = Math.Min(1, t / v.Attack);
                env = a * a * (3 - 2 * a) * (1 - 0.08 * Math.Min(1, t / 1.5)); // gentle sag on long notes
                env *= 1 + 0.06 * Math.Exp(-Math.Max(0, t - v.Attack) * 20) * (t > v.Attack ? 1 : 0); // small tongued push
            }
            else
            {
                double r = (i - sustainEnd) / (double)Dsp.Samples(v.Release);
                // A note shorter than its attack releases from a reduced level: 0.055 s against an
                // attack of 0.06 s starts from about 0.92 instead of 1. The sag factor is worked
                // out again at the note's end so that the release carries on from it.
                double aEnd = Math.Min(1, seconds / v.Attack);
                env = (1 - 0.08 * Math.Min(1, seconds / 1.5)) * aEnd * Math.Pow(1 - r, 2);
            }
            double tone = 0;
            for (int h = 0; h < harmonics; h++)
            {
                double fh = f * (h + 1);
                // Partials rise in frequency, so the first one above 10 kHz ends the loop. The
                // limit sits below 11025 Hz, half of Dsp.OutputRate, so the partials stay within
                // what the exported rate can hold.
                if (fh > 10000) break;
                tone += v.Harmonics[h] * Math.Sin(2 * Math.PI * phase * (h + 1));
            }
            // One draw feeds all three filters, so breath, hiss and chiff are bands of the same
            // noise and the number of draws per sample is fixed.
            double noise = rng.Noise();
            double breath = breathBand.Process((float)noise) * 2.2 + hiss.Process((float)noise) * 0.25;
            double chiff = t < 0.05 ? chiffBand.Process((float)noise) * Math.Exp(-t * 70) * 3 : 0;
            // The chiff is added outside env, because env is still close to zero when the chiff is
            // loudest. Its own 4 ms ramp keeps the first sample at zero.
            y[i] = (float)(amp * (env * (tone + v.Breath * breath) + v.Chiff * chiff * Math.Min(1, t / 0.004)));
        }
        return y;
    }

    /// <summary>A ram's-horn call: bright, rough partials, a scoop up into the note and a waver.</summary>
    public static float[] Horn(double hz, double seconds, float amp, Rng rng, double scoopSemitones = 2.5, double endLiftTo = 0)
    {
        double release = 0.12;
        int n = Dsp.Samples(seconds + release);
        var y = new float[n];
        double phase = 0;
        var breath = Biquad.BandPass(hz * 3, 0.8);
        var body = Biquad.LowPass(2800, 0.8);
        int sustainEnd = Dsp.Samples(seconds);
        double waverRate = rng.Range(5.5, 7.0);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The pitch starts scoopSemitones low and closes the gap with a 45 ms time constant:
            // from 2.5 semitones, about 0.27 remain after 0.1 s.
            double scoop = -scoopSemitones * Math.Exp(-t / 0.045);
            // The lift is an interval in semitones above hz, reached in 60 ms from 0.22 s before
            // the nominal end and held through the release. With 7, the pitch is 3.5 semitones up
            // after 30 ms. Zero or less turns it off.
            double lift = endLiftTo > 0 && t > seconds - 0.22 ? endLiftTo * Math.Clamp((t - (seconds - 0.22)) / 0.06, 0, 1) : 0;
            double f = hz * Math.Pow(2, (scoop + lift) / 12) * (1 + 0.006 * Math.Sin(2 * Math.PI * waverRate * t) + 0.003 * rng.Noise());
            phase += f / Dsp.Rate;
            phase -= Math.Floor(phase);
            double env;
            if (i < sustainEnd)
            {
                double a = Math.Min(1, t / 0.07);
                env = a * (0.85 + 0.15 * Math.Exp(-t * 3));
            }
            else
            {
                double r = (i - sustainEnd) / (double)Dsp.Samples(release);
                // The release starts from the sustain level and ignores the attack, so seconds
                // should be at least the 0.07 s attack or the level jumps at the changeover.
                env = (0.85 + 0.15 * Math.Exp(-seconds * 3)) * (1 - r) * (1 - r);
            }
            double bright = 0.35 + 0.65 * env; // brassier when blown harder
            double tone = 0;
            for (int h = 1; h <= 16; h++)
            {
                if (f * h > 9500) break;
                // Loudness also sets the tone colour. At env = 1 the partials fall off as h to the
                // power -0.85 alone; near env = 0 the fifth partial is cut further to about 0.24
                // of that.
                double a = Math.Pow(h, -0.85) * Math.Exp(-(h - 1) * (1 - bright) * 0.55);
                if (h % 2 == 0) a *= 0.8;
                tone += a * Math.Sin(2 * Math.PI * phase * h + h * 0.3);
            }
            // Rasp: a touch of the tone folded through itself.
            tone += 0.12 * Math.Tanh(tone * 3) + 0.05 * breath.Process(rng.Noise()) * 4;
            y[i] = (float)(amp * env * body.Process((float)tone) * 0.55);
        }
        return y;
    }

    /// <summary>The big "lion" drum: a pitch-dropping boom with a felt thump.</summary>
    public static float[] LowDrum(float amp, Rng rng, double f0 = 62, double decay = 0.32)
    {
        // Five time constants leave the main tone at about 0.7 % when the buffer ends, which is
        // why there is no closing fade. Changing the factor changes how audible the cut is.
        int n = Dsp.Samples(decay * 5);
        var y = new float[n];
        var click = Biquad.LowPass(1400);
        double p1 = 0, p2 = 0;
        double tune = f0 * rng.Range(0.97, 1.03);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The pitch starts at 2.2 times the tuned frequency and drops with an 18 ms time
            // constant: 62 Hz begins near 136 Hz and is down to about 67 Hz after 50 ms.
            double f = tune * (1 + 1.2 * Math.Exp(-t / 0.018));
            p1 += f / Dsp.Rate;
            p2 += f * 1.59 / Dsp.Rate;
            double body = Math.Sin(2 * Math.PI * p1) * Math.Exp(-t / decay) + 0.35 * Math.Sin(2 * Math.PI * p2) * Math.Exp(-t / (decay * 0.4));
            double thump = click.Process(rng.Noise()) * Math.Exp(-t / 0.012) * 1.6;
            y[i] = (float)(amp * (body + thump) * Math.Min(1, t / 0.0015));
        }
        return y;
    }

    /// <summary>A tabor (small drum with a snare string): short tone plus a rattle of noise.</summary>
    public static float[] Tabor(float amp, Rng rng, double toneHz = 185, double snare = 0.8, double decay = 0.11)
    {
        int n = Dsp.Samples(decay * 4);
        var y = new float[n];
        var band = Biquad.BandPass(2600, 0.7);
        // Despite its name this is a high-pass: it takes the content below 700 Hz out of the
        // band-passed noise, leaving that region to the tone.
        var low = Biquad.HighPass(700);
        double p = 0;
        double tune = toneHz * rng.Range(0.96, 1.04);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            p += tune * (1 + 0.4 * Math.Exp(-t / 0.01)) / Dsp.Rate;
            double tone = Math.Sin(2 * Math.PI * p) * Math.Exp(-t / (decay * 0.5));
            double rattle = low.Process(band.Process(rng.Noise()) * 2) * Math.Exp(-t / decay) * snare;
            y[i] = (float)(amp * (0.8 * tone + rattle) * Math.Min(1, t / 0.001));
        }
        return y;
    }

    /// <summary>A finger tap on a frame drum: soft, short, woody.</summary>
    public static float[] FrameTap(float amp, Rng rng, double hz = 250)
    {
        // The slowest part decays with a 50 ms time constant, so 0.25 s again covers five of them.
        int n = Dsp.Samples(0.25);
        var y = new float[n];
        var band = Biquad.BandPass(1200, 0.9);
        double p1 = 0, p2 = 0;
        double tune = hz * rng.Range(0.95, 1.05);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            p1 += tune / Dsp.Rate;
            p2 += tune * 2.3 / Dsp.Rate;
            double v = Math.Sin(2 * Math.PI * p1) * Math.Exp(-t / 0.05) + 0.4 * Math.Sin(2 * Math.PI * p2) * Math.Exp(-t / 0.025)
                       + band.Process(rng.Noise()) * Math.Exp(-t / 0.015) * 0.8;
            y[i] = (float)(amp * v * Math.Min(1, t / 0.002));
        }
        return y;
    }

    /// <summary>Tambourine: a cluster of jingle strikes (metal partials plus filtered noise), optionally with the skin.</summary>
    public static float[] Tambourine(float amp, Rng rng, double decay = 0.14, bool skin = false)
    {
        // The extra 0.03 s makes room for the latest micro-strike, which can start 22 ms in.
        int n = Dsp.Samples(decay * 5 + 0.03);
        var y = new float[n];
        int partials = 10;
        var freqs = new double[partials];
        var phases = new double[partials];
        for (int k = 0; k < partials; k++) { freqs[k] = rng.Range(5200, 9800); phases[k] = rng.Range(0, 1); }
        var hp = Biquad.HighPass(5000, 0.9);
        var bp = Biquad.BandPass(7500, 1.1);
        // Jingles do not all sound at once: a few micro-strikes within ~20 ms.
        int strikes = rng.Int(3, 6);
        var strikeTimes = new double[strikes];
        for (int s = 0; s < strikes; s++) strikeTimes[s] = s == 0 ? 0 : rng.Range(0.002, 0.022);
        double skinP = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = 0;
            // Strikes add up, the first at full weight and later ones at half. Testing st == 0 is
            // exact because the first time is set to literal zero and the others are at least
            // 0.002.
            foreach (var st in strikeTimes) if (t >= st) env += Math.Exp(-(t - st) / decay) * (st == 0 ? 1 : 0.5);
            double metal = 0;
            // Frequencies are constant here, so phase comes straight from t without an
            // accumulator. Later partials ring longer, from 0.6 to 1.5 times decay, before env
            // shortens them all.
            for (int k = 0; k < partials; k++) metal += Math.Sin(2 * Math.PI * (phases[k] + freqs[k] * t)) * Math.Exp(-t / (decay * (0.6 + 0.1 * k)));
            double noise = hp.Process(bp.Process(rng.Noise()) * 2.5f);
            double v = env * (0.55 * noise + 0.07 * metal);
            if (skin)
            {
                skinP += 380 / (double)Dsp.Rate;
                v += 0.5 * Math.Sin(2 * Math.PI * skinP) * Math.Exp(-t / 0.03);
            }
            y[i] = (float)(amp * v);
        }
        return y;
    }

    /// <summary>A tambourine shake: a swelling or steady rush of jingles over a span of time.</summary>
    public static float[] TambourineShake(float amp, double seconds, Rng rng, bool swell)
    {
        int n = Dsp.Samples(seconds + 0.3);
        var y = new float[n];
        var hp = Biquad.HighPass(4800, 0.8);
        var bp = Biquad.BandPass(7800, 0.9);
        double rate = rng.Range(11, 14);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The absolute sine peaks rate times a second, 11 to 14 strokes, and the cube narrows
            // each peak. The level moves between 0.55 and 1, so the rush never stops between
            // strokes.
            double shake = 0.55 + 0.45 * Math.Pow(Math.Abs(Math.Sin(Math.PI * rate * t)), 3);
            // A swell rises from 0.25 to 1 along a square, reaching about 0.44 halfway. After
            // seconds, both kinds die away within the extra 0.3 s of buffer.
            double env = t < seconds ? (swell ? 0.25 + 0.75 * Math.Pow(t / seconds, 2) : 1) : Math.Exp(-(t - seconds) / 0.08);
            env *= Math.Min(1, t / 0.02);
            y[i] = (float)(amp * env * shake * hp.Process(bp.Process(rng.Noise()) * 2.5f) * 0.6);
        }
        return y;
    }

    /// <summary>A crash cymbal: a bright burst and a long shimmering wash of inharmonic partials.</summary>
    public static float[] Crash(float amp, double seconds, Rng rng)
    {
        int n = Dsp.Samples(seconds);
        var y = new float[n];
        const int partials = 40;
        var freqs = new double[partials];
        var decays = new double[partials];
        var phases = new double[partials];
        for (int k = 0; k < partials; k++)
        {
            // Drawing the exponent spreads the partials evenly by pitch rather than by hertz, from
            // 420 to 9240 Hz, with about half of them below 1970 Hz.
            freqs[k] = 420 * Math.Pow(22, rng.Range(0, 1));
            decays[k] = rng.Range(0.5, 1.6);
            phases[k] = rng.Range(0, 1);
        }
        var hp = Biquad.HighPass(2400, 0.7);
        var hp2 = Biquad.HighPass(6000, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double metal = 0;
            for (int k = 0; k < partials; k++)
                if (freqs[k] < 10000) metal += Math.Sin(2 * Math.PI * (phases[k] + freqs[k] * t)) * Math.Exp(-t / decays[k]);
            double noise = rng.Noise();
            double wash = hp.Process((float)noise) * Math.Exp(-t / 0.9) * 0.9 + hp2.Process((float)noise) * Math.Exp(-t / 0.08) * 1.2;
            double env = Math.Min(1, t / 0.002);
            // The last half second fades linearly to zero, because slow partials would still ring
            // at the cut. A crash shorter than 0.5 s is inside the fade from its start: 0.25 s
            // begins at half level.
            double tailFade = t > seconds - 0.5 ? (seconds - t) / 0.5 : 1;
            y[i] = (float)(amp * env * tailFade * (wash + 0.06 * metal));
        }
        return y;
    }

    /// <summary>
    /// Karplus-Strong plucked string with a fractional-delay all-pass for tuning, a pick-position comb and
    /// a gentle loss filter; <paramref name="seconds"/> is how long the string rings before it is damped.
    /// </summary>
    public static float[] Pluck(double hz, double seconds, float amp, Rng rng, double brightness = 0.6, double sustain = 0.996)
    {
        double release = 0.08;
        int n = Dsp.Samples(seconds + release);
        double period = Dsp.Rate / hz;
        // Loss filter (two-point average) adds half a sample of delay.
        double delay = period - 0.5;
        int N = (int)Math.Floor(delay);
        double frac = delay - N;
        // The loop delay is N samples, plus frac from the all-pass, plus the half sample of the
        // average. A tiny frac would put the all-pass coefficient close to 1 and make it ring, so
        // a whole sample is borrowed: 0.05 becomes 1.05. At 441 Hz the period is 100, giving N =
        // 99, frac = 0.5 and apC = 1/3.
        if (frac < 0.1) { N--; frac += 1; }
        double apC = (1 - frac) / (1 + frac);
        var line = new float[N];
        // Excitation: filtered noise burst, combed by the pick position.
        var lp = Biquad.LowPass(800 + 6000 * brightness);
        var ex = new float[N];
        for (int i = 0; i < N; i++) ex[i] = lp.Process(rng.Noise());
        int pick = Math.Max(1, (int)(N * rng.Range(0.12, 0.2)));
        // Subtracting a delayed copy weakens the partials near multiples of N / pick, as plucking
        // at that point of a string does. Adding N before the remainder keeps the index from going
        // negative.
        for (int i = 0; i < N; i++) line[i] = ex[i] - 0.8f * ex[(i - pick + N) % N];
        // The average and the all-pass both pass a constant offset unchanged, so any mean left in
        // the line would circulate and fade only through loss.
        double mean = 0; foreach (var v in line) mean += v; mean /= N;
        for (int i = 0; i < N; i++) line[i] -= (float)mean;
        var y = new float[n];
        int idx = 0;
        float prev = 0, apX1 = 0, apY1 = 0;
        // Per-period loss to hit a musical decay regardless of pitch: sustain is the per-sample factor at 220 Hz.
        double loss = Math.Pow(sustain, 220.0 / hz);
        int dampStart = Dsp.Samples(seconds);
        for (int i = 0; i < n; i++)
        {
            float x = line[idx];
            float avg = 0.5f * (x + prev);
            prev = x;
            float ap = (float)(apC * avg + apX1 - apC * apY1);
            apX1 = avg; apY1 = ap;
            // The factor applies once per trip round the line, which is hz times a second, so a
            // second costs sustain to the power 220 at any pitch: 0.996 leaves about 0.41. The
            // averaging takes more from high partials.
            double g = loss;
            if (i >= dampStart) g *= 0.985; // finger damping
            line[idx] = (float)(ap * g);
            idx = (idx + 1) % N;
            y[i] = x;
        }
        var body1 = Biquad.BandPass(105, 2.5);
        var body2 = Biquad.BandPass(220, 2.0);
        var body3 = Biquad.BandPass(480, 1.5);
        var top = Biquad.LowPass(5200);
        for (int i = 0; i < n; i++)
        {
            float v = y[i];
            float b = body1.Process(v) * 0.6f + body2.Process(v) * 0.5f + body3.Process(v) * 0.3f;
            y[i] = amp * top.Process(v * 0.8f + b) * MathF.Min(1, i / 30f);
        }
        int relStart = dampStart;
        // Damping alone need not reach silence within the release, so a straight ramp brings the
        // end to zero.
        for (int i = relStart; i < n; i++) y[i] *= 1 - (i - relStart) / (float)(n - relStart);
        return y;
    }
}
