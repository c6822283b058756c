/*
 * Synthesises each effect as a float buffer at the internal sample rate, from oscillators,
 * filtered noise and notes borrowed from Instruments, layered with Dsp.MixInto. Creature cries go
 * through Voice, which Hurt and Death drive with pitch and loudness curves, and the wooden hits
 * share WoodKnock. Each effect creates its own generator from a fixed seed, so a take renders the
 * same on every run and effects can render in parallel. Draws come from that generator in
 * sequence, so inserting or moving a layer alters the random detail of the layers after it. Every
 * effect ends in Normalise, which makes layer gains matter only relative to each other.
 */
namespace Synth;

/// <summary>Sound effects: bow, arrow hits, creature voices, barricade, coin, interface and jingles.</summary>
public static class Sfx
{
    /// <summary>Formant voice settings of a creature.</summary>
    public sealed record Creature(double F1, double F2, double F3, double Rough, double Breath, double Gurgle = 0);

    /// <summary>
    /// Formants are in Hz; Rough scales both pitch jitter and rasp, and Gurgle is a rate in Hz.
    /// Keys also seed the generator and choose the contour in Hurt and Death, where a key without a
    /// case of its own gets the ratkin squeak. An unknown name throws at the lookup.
    /// </summary>
    public static readonly Dictionary<string, Creature> Races = new()
    {
        ["goblin"] = new(520, 2100, 3000, 0.15, 0.15),
        ["orc"] = new(650, 1050, 2400, 0.45, 0.2),
        ["ogre"] = new(480, 850, 2100, 0.55, 0.3),
        ["troll"] = new(400, 780, 1900, 0.5, 0.35, 23),
        ["wolf"] = new(850, 1600, 3200, 0.1, 0.25),
        ["ratkin"] = new(1900, 3300, 4800, 0.12, 0.3),
    };

    /// <summary>
    /// A voiced cry: a band-limited glottal source following a pitch contour, shaped by three formants, with
    /// jitter, rasp (sub-harmonic flutter) and breath.
    /// </summary>
    public static float[] Voice(Creature c, Func<double, double> pitch, double seconds, Func<double, double> envelope, Rng rng, double formantShift = 1)
    {
        // The pitch and envelope functions receive progress from 0 to 1, not seconds, so the same
        // curve stretches to any duration.
        int n = Dsp.Samples(seconds);
        var y = new float[n];
        var f1 = Biquad.BandPass(c.F1 * formantShift, 4);
        var f2 = Biquad.BandPass(c.F2 * formantShift, 6);
        var f3 = Biquad.BandPass(c.F3 * formantShift, 8);
        var breathBand = Biquad.BandPass(c.F2 * formantShift, 1.5);
        double phase = 0, jitter = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // A one-pole smoother with a memory of about 200 samples turns white noise into a slow
            // wander of the pitch.
            jitter = 0.995 * jitter + 0.005 * rng.Noise();
            double f = pitch(t / seconds) * (1 + c.Rough * 0.6 * jitter);
            // Phase is accumulated rather than computed from time, so a changing pitch bends the
            // wave without jumps. Wrapping to 0..1 is inaudible because the harmonics are whole
            // multiples.
            phase += f / Dsp.Rate;
            phase -= Math.Floor(phase);
            // The harmonic sum is later scaled by a rasp gain between 1 and 1 + Rough / 2. The
            // floor term there flips the sine's negative half, so the gain swells twice in each
            // pitch period.
            double src = 0;
            for (int h = 1; h <= 40; h++)
            {
                // Stops the 1/h series at 10 kHz to keep high harmonics from aliasing. A pitch of
                // 1150 Hz gets 8 harmonics, while 100 Hz gets all 40.
                if (f * h > 10000) break;
                src += Math.Sin(2 * Math.PI * phase * h) / h;
            }
            // Rasp: half-period flutter, and an optional throat gurgle.
            src *= 1 + c.Rough * 0.5 * Math.Sin(Math.PI * phase * 2 + Math.PI * Math.Floor(phase * 2));
            // Swings the level between about 0.2 and 1.0 at the Gurgle rate. With zero the random
            // draw is skipped too, so turning gurgle on also changes the noise that follows.
            if (c.Gurgle > 0) src *= 0.6 + 0.4 * Math.Sin(2 * Math.PI * c.Gurgle * t + 2 * rng.Noise() * 0.1);
            double noise = rng.Noise();
            double v = f1.Process((float)src) * 1.0 + f2.Process((float)src) * 0.6 + f3.Process((float)src) * 0.3
                       + c.Breath * breathBand.Process((float)noise) * 1.5;
            // The envelope comes after the filters, so it shapes breath and voiced sound alike.
            y[i] = (float)(envelope(t / seconds) * v);
        }
        return Normalise(y, 0.5f);
    }

    // String hash codes change from run to run; renders must not.
    private static int Seed(string name)
    {
        // A long name overflows int and wraps under C#'s default unchecked arithmetic, which is
        // harmless for a seed. For "ab": 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442.
        int h = 17;
        foreach (char c in name) h = h * 31 + c;
        return h;
    }

    private static double Lerp(double a, double b, double x) => a + (b - a) * x;

    /// <summary>
    /// Linear rise to 1 at attack, full level until releaseFrom, then a squared fall to 0 at x = 1.
    /// Env(0.8, 0.05, 0.6) has r = 0.5 and returns 0.25. Attack must be above zero, because x
    /// starts at 0 and would give 0 / 0.
    /// </summary>
    private static double Env(double x, double attack, double releaseFrom)
    {
        double a = Math.Min(1, x / attack);
        double r = x > releaseFrom ? Math.Max(0, 1 - (x - releaseFrom) / (1 - releaseFrom)) : 1;
        return a * r * r;
    }

    public static float[] Hurt(string race, int take)
    {
        // Multiplication binds tighter than ^, so the take is spread by the factor before it is
        // mixed with the name. Death uses another offset and factor to get different seeds.
        var rng = new Rng(Seed(race) ^ (100 + take) * 7919);
        var c = Races[race];
        // Takes 0, 1 and 2 are pitched at 0.94, 1.00 and 1.06 of the contour.
        double v = 1 + 0.06 * (take - 1);
        // The goblin starts at 420 Hz, reaches about 633 near x = 0.31 and ends at 270; Min holds
        // the sine at the end of its half wave so that it cannot swing negative. The wolf's two
        // slopes meet at 1150 Hz, so its pitch does not jump.
        return race switch
        {
            "goblin" => Voice(c, x => v * (420 + 260 * Math.Sin(Math.PI * Math.Min(1, x * 1.6)) - 150 * x), 0.32, x => Env(x, 0.06, 0.55), rng),
            "orc" => Voice(c, x => v * Lerp(135, 95, x), 0.38, x => Env(x, 0.05, 0.45), rng),
            "ogre" => Voice(c, x => v * Lerp(92, 70, x), 0.5, x => Env(x, 0.08, 0.5), rng),
            "troll" => Voice(c, x => v * Lerp(82, 60, x), 0.48, x => Env(x, 0.07, 0.5), rng),
            "wolf" => Voice(c, x => v * (x < 0.25 ? Lerp(800, 1150, x / 0.25) : Lerp(1150, 620, (x - 0.25) / 0.75)), 0.26, x => Env(x, 0.05, 0.4), rng),
            _ => Voice(c, x => v * (1500 + 800 * Math.Sin(Math.PI * x)), 0.16, x => Env(x, 0.1, 0.5), rng),
        };
    }

    public static float[] Death(string race, int take)
    {
        var rng = new Rng(Seed(race) ^ (200 + take) * 104729);
        var c = Races[race];
        double v = 1 + 0.05 * (take - 1);
        switch (race)
        {
            case "goblin":
                // Rises to 640 Hz, then falls to 210. The sine adds a 2 percent vibrato of about
                // 9.5 cycles over the cry, roughly 10.6 Hz at this duration.
                return Voice(c, x => v * (x < 0.15 ? Lerp(450, 640, x / 0.15) : Lerp(640, 210, (x - 0.15) / 0.85)) * (1 + 0.02 * Math.Sin(x * 60)), 0.9, x => Env(x, 0.04, 0.3), rng);
            case "orc":
                // The exponent below 1 makes the pitch drop sooner: halfway through it is about 99
                // Hz instead of 106.
                return Voice(c, x => v * Lerp(150, 62, Math.Pow(x, 0.8)), 1.15, x => Env(x, 0.05, 0.35), rng);
            case "ogre":
                return Voice(c, x => v * Lerp(100, 42, x), 1.5, x => Env(x, 0.06, 0.35), rng, 0.95);
            case "troll":
                return Voice(c, x => v * Lerp(88, 40, x), 1.4, x => Env(x, 0.06, 0.3), rng);
            case "wolf":
                // The extra sine in the envelope wavers the level between half and full about
                // three times during the howl.
                return Voice(c, x => v * Lerp(760, 380, x) * (1 + 0.025 * Math.Sin(x * 45)), 1.0, x => Env(x, 0.05, 0.25) * (0.75 + 0.25 * Math.Sin(x * 20)), rng);
            default:
            {
                // Three falling squeaks.
                var buf = new float[Dsp.Samples(0.62)];
                // Squeaks start at 0, 0.17 and 0.34 s and the last ends at 0.54, inside the
                // buffer. Voice returns each at the same peak, so the mix gain alone makes them
                // fade: 1, 0.8, 0.6.
                for (int k = 0; k < 3; k++)
                {
                    double top = v * (2100 - k * 350);
                    var sq = Voice(c, x => top * (1 - 0.35 * x), 0.14 + 0.03 * k, x => Env(x, 0.1, 0.4), rng);
                    Dsp.MixInto(buf, sq, k * 0.17, 1f - 0.2f * k);
                }
                return Normalise(buf, 0.5f);
            }
        }
    }

    public static float[] BowRelease(int take)
    {
        var rng = new Rng(300 + take);
        var buf = new float[Dsp.Samples(0.45)];
        Dsp.MixInto(buf, Instruments.Pluck(92 + take * 6, 0.2, 0.9f, rng, 0.9, 0.985), 0);
        // The arrow leaving: a short rush of air sweeping up.
        int n = Dsp.Samples(0.22);
        var whoosh = new float[n];
        // All the noise is drawn before filtering, then the next loop overwrites the buffer in
        // place.
        for (int i = 0; i < n; i++) whoosh[i] = rng.Noise();
        var filt = Biquad.BandPass(700, 1.2);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            // Moves the band from 700 towards 3300 Hz. Retuning once per 64 samples avoids
            // computing new coefficients for every sample.
            if (i % 64 == 0) filt.Retune(Biquad.BandPass(700 + 2600 * x, 1.2));
            whoosh[i] = filt.Process(whoosh[i]) * (float)(Math.Sin(Math.PI * x) * 0.9);
        }
        Dsp.MixInto(buf, whoosh, 0.01);
        Dsp.MixInto(buf, Instruments.FrameTap(0.35f, rng, 140), 0);
        return Normalise(buf, 0.6f);
    }

    public static float[] HitFlesh(int take)
    {
        var rng = new Rng(400 + take);
        var buf = new float[Dsp.Samples(0.3)];
        Dsp.MixInto(buf, Instruments.LowDrum(0.8f, rng, 120 + 15 * take, 0.05), 0);
        int n = Dsp.Samples(0.12);
        var sq = new float[n];
        // Despite its name lp is a band-pass, centred on 650, 770 or 890 Hz by take.
        var lp = Biquad.BandPass(650 + 120 * take, 1.4);
        for (int i = 0; i < n; i++) sq[i] = lp.Process(rng.Noise()) * (float)Math.Exp(-i / (double)Dsp.Samples(0.03)) * 2.2f;
        Dsp.MixInto(buf, sq, 0.004);
        return Normalise(buf, 0.55f);
    }

    /// <summary>A struck wooden body: a crack and a few damped modes.</summary>
    private static float[] WoodKnock(Rng rng, double[] modes, double decay, float crack, double length)
    {
        int n = Dsp.Samples(length);
        var y = new float[n];
        var hp = Biquad.HighPass(2200);
        // ToArray fixes one random phase per mode before any noise is drawn.
        var phases = modes.Select(_ => rng.Range(0, 1)).ToArray();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double v = 0;
            // Position in the array, not frequency, sets a mode's weight. For k = 2 and decay 0.07
            // the amplitude is 0.5 and the time constant 0.07 / 1.8 = 0.039 s.
            for (int k = 0; k < modes.Length; k++) v += Math.Sin(2 * Math.PI * (phases[k] + modes[k] * t)) * Math.Exp(-t / (decay / (1 + 0.4 * k))) / (1 + k * 0.5);
            v += crack * hp.Process(rng.Noise()) * Math.Exp(-t / 0.004);
            // Random phases mean the sum rarely starts at zero; this 0.8 ms ramp removes the step.
            y[i] = (float)(v * Math.Min(1, t / 0.0008));
        }
        return y;
    }

    public static float[] HitWood(int take)
    {
        var rng = new Rng(500 + take);
        // The low mode stands last on purpose of weight: at k = 3 it gets amplitude 0.4 and the
        // shortest decay, so it only adds body.
        var modes = new[] { rng.Range(520, 700), rng.Range(1150, 1400), rng.Range(1900, 2300), rng.Range(210, 260) };
        var buf = WoodKnock(rng, modes, 0.07, 2.5f, 0.3);
        return Normalise(buf, 0.55f);
    }

    public static float[] BarricadeHit(int take)
    {
        var rng = new Rng(600 + take);
        // Lower modes than HitWood, rung with a longer decay and a softer crack, make the body
        // sound larger.
        var modes = new[] { rng.Range(105, 130), rng.Range(230, 270), rng.Range(380, 430), rng.Range(610, 700), rng.Range(900, 1000) };
        var buf = WoodKnock(rng, modes, 0.16, 1.6f, 0.6);
        Dsp.MixInto(buf, Instruments.LowDrum(0.7f, rng, 75, 0.08), 0);
        return Normalise(buf, 0.65f);
    }

    public static float[] Coin(int take)
    {
        var rng = new Rng(700 + take);
        var buf = new float[Dsp.Samples(0.7)];
        double f = 1760 * (1 + 0.06 * take);
        for (int s = 0; s < 2; s++)
        {
            int n = Dsp.Samples(0.6);
            var bell = new float[n];
            // The second bell enters 75 ms later and about a fourth higher: 1760 Hz is followed by
            // 2350.
            double ff = f * (s == 0 ? 1 : 1.335);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Dsp.Rate;
                // Partials at 2.76 and 5.4 times the base are not whole multiples, which gives a
                // metallic tone; the higher they are, the faster they die.
                bell[i] = (float)((Math.Sin(2 * Math.PI * ff * t) * Math.Exp(-t / 0.18)
                                   + 0.5 * Math.Sin(2 * Math.PI * ff * 2.76 * t) * Math.Exp(-t / 0.08)
                                   + 0.25 * Math.Sin(2 * Math.PI * ff * 5.4 * t) * Math.Exp(-t / 0.03)) * Math.Min(1, t / 0.0008));
            }
            Dsp.MixInto(buf, bell, s * 0.075, s == 0 ? 0.8f : 1f);
        }
        return Normalise(buf, 0.45f);
    }

    public static float[] Click(int take)
    {
        var rng = new Rng(800 + take);
        int n = Dsp.Samples(0.06);
        var y = new float[n];
        var hp = Biquad.HighPass(3000);
        double f = 1900 + 250 * take;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The tone decays over 8 ms and the noise over 1.5 ms, so both have practically
            // vanished by the end of the 60 ms buffer.
            y[i] = (float)(Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.008) * 0.7 + hp.Process(rng.Noise()) * Math.Exp(-t / 0.0015));
        }
        return Normalise(y, 0.4f);
    }

    /// <summary>A refused purchase: two dull wooden knocks falling a fourth, with a muted body.</summary>
    public static float[] PurchaseFailed(int take)
    {
        var rng = new Rng(850 + take);
        var buf = new float[Dsp.Samples(0.32)];
        double f = 220 * (1 - 0.04 * take);
        for (int s = 0; s < 2; s++)
        {
            int n = Dsp.Samples(0.2);
            var knock = new float[n];
            // A new filter for each knock keeps the first one's ringing out of the second.
            var lp = Biquad.LowPass(1800);
            // Three quarters of the frequency is a fourth down, 220 to 165 Hz for take 0.
            double ff = s == 0 ? f : f * 0.75;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Dsp.Rate;
                double body = Math.Sin(2 * Math.PI * ff * t) + 0.35 * Math.Sin(2 * Math.PI * ff * 2.02 * t);
                knock[i] = (float)((body * Math.Exp(-t / 0.05) + lp.Process(rng.Noise()) * 0.6 * Math.Exp(-t / 0.006)) * Math.Min(1, t / 0.001));
            }
            Dsp.MixInto(buf, knock, s * 0.1, s == 0 ? 0.9f : 1f);
        }
        return Normalise(buf, 0.5f);
    }

    /// <summary>Two horns in D major over drums, ending on a crash.</summary>
    public static float[] Victory()
    {
        var rng = new Rng(900);
        var buf = new float[Dsp.Samples(3.6)];
        // Seconds per beat. At and Len in the table count beats, so the final chord starts at 1.2
        // s and is held for 1.65 s.
        double b = 0.3;
        (int Hi, int Lo, double At, double Len)[] notes =
        {
            (69, 62, 0, 0.9), (69, 62, 1, 0.4), (74, 66, 1.5, 0.4), (78, 69, 2, 0.9), (76, 67, 3, 0.9), (81, 74, 4, 5.5),
        };
        foreach (var n in notes)
        {
            Dsp.MixInto(buf, Instruments.Horn(Dsp.MidiToHz(n.Hi), n.Len * b, 0.5f, rng, 1.5), n.At * b);
            Dsp.MixInto(buf, Instruments.Horn(Dsp.MidiToHz(n.Lo), n.Len * b, 0.4f, rng, 1.5), n.At * b);
            Dsp.MixInto(buf, Instruments.Pipe(Instruments.Recorder, Dsp.MidiToHz(n.Hi + 12), n.Len * b * 0.95, 0.25f, rng), n.At * b);
        }
        // A tabor marks each chord but the last, whose beat 4 gets the low drum and crash instead.
        foreach (var t in new[] { 0.0, 1.0, 1.5, 2.0, 3.0 }) Dsp.MixInto(buf, Instruments.Tabor(0.5f, rng), t * b);
        Dsp.MixInto(buf, Instruments.LowDrum(0.9f, rng, 58, 0.4), 4 * b);
        Dsp.MixInto(buf, Instruments.Crash(0.35f, 2.2, rng), 4 * b);
        // Fades come before Normalise so that the peak is measured on the faded signal.
        Dsp.EdgeFades(buf, 0.002, 0.4);
        return Normalise(buf, 0.8f);
    }

    /// <summary>A slow falling line on a low horn and recorder, closed by a muffled drum.</summary>
    public static float[] Defeat()
    {
        var rng = new Rng(901);
        var buf = new float[Dsp.Samples(4.2)];
        (int Midi, double At, double Len)[] line = { (69, 0, 0.7), (67, 0.75, 0.35), (65, 1.1, 0.35), (64, 1.5, 0.7), (62, 2.3, 1.6) };
        // Times here are plain seconds, not beats as in Victory. The horn plays an octave below
        // the flute.
        foreach (var n in line)
        {
            Dsp.MixInto(buf, Instruments.Horn(Dsp.MidiToHz(n.Midi - 12), n.Len, 0.4f, rng, 1), n.At);
            Dsp.MixInto(buf, Instruments.Pipe(Instruments.SoftFlute, Dsp.MidiToHz(n.Midi), n.Len, 0.35f, rng), n.At);
        }
        // Falls together with the last note; the softer stroke below opens the piece.
        Dsp.MixInto(buf, Instruments.LowDrum(0.8f, rng, 50, 0.6), 2.3);
        Dsp.MixInto(buf, Instruments.LowDrum(0.5f, rng, 50, 0.6), 0);
        Dsp.EdgeFades(buf, 0.002, 0.5);
        return Normalise(buf, 0.7f);
    }

    /// <summary>A rising plucked arpeggio with a bell on top.</summary>
    public static float[] LevelUp()
    {
        var rng = new Rng(902);
        var buf = new float[Dsp.Samples(1.9)];
        int[] arp = { 62, 66, 69, 74, 78, 81 };
        // Notes enter 70 ms apart and each is 0.08 s shorter than the one before, so the low
        // strings ring under the high ones.
        for (int k = 0; k < arp.Length; k++)
            Dsp.MixInto(buf, Instruments.Pluck(Dsp.MidiToHz(arp[k]), 1.2 - k * 0.08, 0.6f, rng, 0.8), k * 0.07);
        int n = Dsp.Samples(1.4);
        var bell = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double f = Dsp.MidiToHz(86);
            bell[i] = (float)((Math.Sin(2 * Math.PI * f * t) + 0.4 * Math.Sin(2 * Math.PI * f * 2.4 * t) * Math.Exp(-t * 4)) * Math.Exp(-t / 0.45) * Math.Min(1, t / 0.002) * 0.35);
        }
        // 0.42 s is where a seventh arpeggio note would fall (6 * 0.07), so the bell completes the
        // run.
        Dsp.MixInto(buf, bell, 0.42);
        Dsp.MixInto(buf, Instruments.Tambourine(0.3f, rng, 0.25), 0.42);
        Dsp.EdgeFades(buf, 0.002, 0.3);
        return Normalise(buf, 0.7f);
    }

    /// <summary>
    /// Scales the array in place and returns the same array, so callers may ignore the result. A
    /// silent buffer is left as it is, which avoids dividing by zero.
    /// </summary>
    public static float[] Normalise(float[] x, float peak)
    {
        float p = Dsp.Peak(x);
        if (p > 0) Dsp.Scale(x, peak / p);
        return x;
    }
}
