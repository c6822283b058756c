/*
 * Renders each spell's sound as a fresh array of samples computed from formulas, with no state
 * kept between calls. Poison, Fire and Push hand Band a filter centre and an envelope as
 * functions; the others fill a buffer sample by sample from sines, noise and exponential decays.
 * Every result leaves through Sfx.Normalise with its own level. The take number picks a variation:
 * it offsets the noise seed, shifts pitches or filters, or both. Seed bases lie 100 apart, so
 * takes 0 to 99 share no seed between spells.
 */
namespace Synth;

/// <summary>The spells' sounds: crackling lightning, a hissing cloud, a blast, falling arrows, ice, fire, a hex and a gust.</summary>
public static class SpellSfx
{
    private static float[] Buf(double s) => new float[Dsp.Samples(s)];
    private static double T(int i) => i / (double)Dsp.Rate;

    /// <summary>Noise through two band-passes, cross-faded from the first centre to the second, under an envelope.</summary>
    private static float[] Band(Rng rng, double seconds, Func<double, double> centre, double q, Func<double, double> env)
    {
        var y = Buf(seconds);
        var a = Biquad.BandPass(centre(0), q);
        var b = Biquad.BandPass(centre(1), q);
        for (int i = 0; i < y.Length; i++)
        {
            double x = i / (double)y.Length;
            float n = rng.Noise();
            y[i] = (float)((a.Process(n) * (1 - x) + b.Process(n) * x) * env(x));
        }
        return y;
    }

    public static float[] Lightning(int take)
    {
        var rng = new Rng(9100 + take);
        var y = Buf(0.7);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            // crackle: sparse sharp clicks thinning out, over a buzzing hum
            double crack = rng.Chance(0.02 * Math.Exp(-t * 5)) ? rng.Noise() * 3 : 0;
            double buzz = Math.Sign(Math.Sin(2 * Math.PI * (110 + 30 * take) * t)) * 0.25 * Math.Exp(-t * 6);
            y[i] = (float)((crack + buzz + rng.Noise() * 0.3 * Math.Exp(-t * 12)));
        }
        return Sfx.Normalise(y, 0.6f);
    }

    /// <summary>
    /// For take 0 the band moves from 2500 to 1300, fading in over the first eighth.
    /// </summary>
    public static float[] Poison(int take) =>
        Sfx.Normalise(Band(new Rng(9200 + take), 0.9, x => 2500 - 1200 * x + 300 * take, 2.5, x => Math.Min(1, x * 8) * (1 - x)), 0.45f);

    public static float[] Blast(int take)
    {
        var rng = new Rng(9300 + take);
        var y = Buf(1.0);
        double phase = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            // Phase is accumulated because the pitch glides, from 125 Hz at the start towards 35
            // Hz.
            phase += (90 * Math.Exp(-t * 6) + 35) / Dsp.Rate;
            double boom = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 4);
            double roar = rng.Noise() * Math.Exp(-t * 5) * 0.6;
            y[i] = (float)(boom + roar);
        }
        // The cutoff drops by 200 per take, so take must stay below 9 to keep it positive.
        var lp = Biquad.LowPass(1800 - 200 * take, 0.7);
        for (int i = 0; i < y.Length; i++) y[i] = lp.Process(y[i]);
        return Sfx.Normalise(y, 0.7f);
    }

    public static float[] Rain(int take)
    {
        var rng = new Rng(9400 + take);
        var y = Buf(1.4);
        for (int k = 0; k < 14; k++)
        {
            // whistles falling in pitch, each ending in a thud
            double at = rng.Range(0, 1.0), f0 = rng.Range(2200, 3200);
            // The latest arrow starts near 1.0 s, whistles for 0.3 and thuds for 0.06, ending by
            // 1.36 s inside the 1.4 s buffer. Arrows overlap, hence the adding.
            int n = Dsp.Samples(0.3), start = Dsp.Samples(at);
            double ph = 0;
            for (int i = 0; i < n && start + i < y.Length; i++)
            {
                double x = i / (double)n;
                ph += f0 * (1 - 0.4 * x) / Dsp.Rate;
                y[start + i] += (float)(Math.Sin(2 * Math.PI * ph) * 0.15 * Math.Sin(Math.PI * x) + rng.Noise() * 0.05 * x);
            }
            int thud = start + n;
            for (int i = 0; i < Dsp.Samples(0.06) && thud + i < y.Length; i++)
                y[thud + i] += (float)(rng.Noise() * 0.5 * Math.Exp(-i / (double)Dsp.Samples(0.012)));
        }
        return Sfx.Normalise(y, 0.5f);
    }

    public static float[] Ice(int take)
    {
        var rng = new Rng(9500 + take);
        var y = Buf(0.8);
        double[] partials = { 2100, 3170, 4460, 5230 };
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i), v = 0;
            // Higher partials start quieter and die sooner: the first has weight 1 and decay 4,
            // the fourth 1/4 and 10.
            for (int p = 0; p < partials.Length; p++) v += Math.Sin(2 * Math.PI * partials[p] * (1 + 0.03 * take) * t) * Math.Exp(-t * (4 + p * 2)) / (p + 1);
            y[i] = (float)(v * 0.6 + rng.Noise() * Math.Exp(-t * 40) * 0.8);
        }
        return Sfx.Normalise(y, 0.5f);
    }

    public static float[] Fire(int take) =>
        Sfx.Normalise(Band(new Rng(9600 + take), 0.8, x => 600 + 900 * x, 0.9, x => Math.Min(1, x * 20) * Math.Exp(-x * 3)), 0.5f);

    public static float[] Hex(int take)
    {
        var y = Buf(0.6);
        double ph1 = 0, ph2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double x = i / (double)y.Length;
            ph1 += (440 + 80 * take) * (1 + 0.5 * x) / Dsp.Rate;
            // The second voice sits slightly above a fifth over the first, 664.5 against 440 Hz at
            // take 0, and both rise by half.
            ph2 += (443 + 80 * take) * (1 + 0.5 * x) * 1.5 / Dsp.Rate;
            y[i] = (float)((Math.Sin(2 * Math.PI * ph1) + 0.6 * Math.Sin(2 * Math.PI * ph2)) * Math.Min(1, x * 12) * (1 - x));
        }
        return Sfx.Normalise(y, 0.4f);
    }

    public static float[] Push(int take) =>
        Sfx.Normalise(Band(new Rng(9700 + take), 0.6, x => 300 + 1500 * Math.Sin(Math.PI * x), 1.2, x => Math.Sin(Math.PI * x)), 0.55f);
}
