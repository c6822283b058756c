namespace Synth;

/// <summary>Building blocks: a mono render buffer, filters, envelopes, noise and the output decimator.</summary>
public static class Dsp
{
    /// <summary>Everything is synthesised at this rate and halved on export.</summary>
    public const int Rate = 44100;
    public const int OutputRate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>Mixes a rendered sound into a buffer at a time offset, growing nothing (out of range is dropped).</summary>
    public static void MixInto(float[] dest, float[] src, double atSeconds, float gain = 1f)
    {
        int start = Samples(atSeconds);
        for (int i = 0; i < src.Length; i++)
        {
            int j = start + i;
            if (j < 0) continue;
            if (j >= dest.Length) break;
            dest[j] += src[i] * gain;
        }
    }

    public static void Scale(float[] x, float g) { for (int i = 0; i < x.Length; i++) x[i] *= g; }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    /// <summary>Short raised-cosine fades at both ends so clip boundaries never click.</summary>
    public static void EdgeFades(float[] x, double fadeInSeconds, double fadeOutSeconds)
    {
        int fi = Math.Min(x.Length, Samples(fadeInSeconds)), fo = Math.Min(x.Length, Samples(fadeOutSeconds));
        for (int i = 0; i < fi; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fi));
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fo));
    }

    /// <summary>Halves the sample rate with a windowed-sinc low-pass (cut-off just under the new Nyquist).</summary>
    public static float[] Decimate2(float[] x)
    {
        const int taps = 63;
        var h = new double[taps];
        double fc = 0.225; // about 9.9 kHz at the input rate, just under the output Nyquist
        double sum = 0;
        for (int i = 0; i < taps; i++)
        {
            int m = i - taps / 2;
            double sinc = m == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * m) / (Math.PI * m);
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / (taps - 1)) + 0.08 * Math.Cos(4 * Math.PI * i / (taps - 1));
            h[i] = sinc * w;
            sum += h[i];
        }
        for (int i = 0; i < taps; i++) h[i] /= sum;
        var y = new float[x.Length / 2];
        for (int n = 0; n < y.Length; n++)
        {
            double acc = 0;
            int c = n * 2;
            for (int k = 0; k < taps; k++)
            {
                int j = c + k - taps / 2;
                if ((uint)j < (uint)x.Length) acc += x[j] * h[k];
            }
            y[n] = (float)acc;
        }
        return y;
    }

    /// <summary>Soft limiter for rare overs: transparent below the knee.</summary>
    public static void SoftLimit(float[] x, float ceiling = 0.95f)
    {
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i], a = MathF.Abs(v);
            const float knee = 0.8f;
            if (a <= knee * ceiling) continue;
            float over = (a - knee * ceiling) / ((1 - knee) * ceiling);
            float shaped = knee * ceiling + (1 - knee) * ceiling * MathF.Tanh(over);
            x[i] = MathF.Sign(v) * shaped;
        }
    }
}

/// <summary>RBJ biquad filter (direct form I).</summary>
public struct Biquad
{
    private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad LowPass(double hz, double q = 0.707) => Make(hz, q, 0);
    public static Biquad HighPass(double hz, double q = 0.707) => Make(hz, q, 1);
    public static Biquad BandPass(double hz, double q = 1) => Make(hz, q, 2);

    private static Biquad Make(double hz, double q, int kind)
    {
        hz = Math.Clamp(hz, 10, Dsp.Rate * 0.49);
        double w = 2 * Math.PI * hz / Dsp.Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cw, a2 = 1 - alpha;
        switch (kind)
        {
            case 0: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = (1 - cw) / 2; break;
            case 1: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = (1 + cw) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        return new Biquad { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };
    }

    /// <summary>Takes new coefficients but keeps the filter's state, for sweeps without clicks.</summary>
    public void Retune(Biquad c) { b0 = c.b0; b1 = c.b1; b2 = c.b2; a1 = c.a1; a2 = c.a2; }

    public float Process(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return (float)y;
    }

    public void ProcessInPlace(float[] buf) { for (int i = 0; i < buf.Length; i++) buf[i] = Process(buf[i]); }
}

/// <summary>Deterministic noise and jitter for one take.</summary>
public sealed class Rng
{
    private readonly Random m_r;
    public Rng(int seed) { m_r = new Random(seed); }
    public float Noise() => (float)(m_r.NextDouble() * 2 - 1);
    public double Range(double a, double b) => a + (b - a) * m_r.NextDouble();
    public int Int(int a, int bExclusive) => m_r.Next(a, bExclusive);
    public bool Chance(double p) => m_r.NextDouble() < p;
    public T Pick<T>(IReadOnlyList<T> list) => list[m_r.Next(list.Count)];
}
