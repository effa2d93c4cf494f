namespace Atelier.Platform;

/// <summary>
/// How loud a sound is heard, in dB on the usual loudness scale (LUFS-like, one channel): the
/// signal is K-weighted (a gentle high shelf above about 1.5 kHz, where the ear is most sensitive,
/// and a high-pass that ignores rumble below about 40 Hz) and its mean square taken over a window.
/// A short clip is as loud as its loudest 400 ms; a tune is as loud as the median of its 3 s
/// stretches, so one loud bar does not decide it.
/// </summary>
public static class Loudness
{
    public const double Silent = -70;

    public static double OfClip(ReadOnlySpan<float> mono, int sampleRate = SoundRecipe.SampleRate) =>
        Max(Windows(Weighted(mono, sampleRate), sampleRate, 0.4, 0.01, loop: false));

    public static double OfTune(ReadOnlySpan<float> mono, bool loop = true, int sampleRate = SoundRecipe.SampleRate)
    {
        var w = Windows(Weighted(mono, sampleRate), sampleRate, 3, 1, loop);
        if (w.Count == 0) return Silent;
        w.Sort();
        return w[w.Count / 2];
    }

    /// <summary>The loudness of every window of <paramref name="seconds"/>, one each <paramref name="hop"/> seconds.
    /// A clip shorter than one window is measured over a window with silence after it.</summary>
    public static List<double> Windows(float[] weighted, int sampleRate, double seconds, double hop, bool loop)
    {
        var n = (int)(seconds * sampleRate);
        var step = Math.Max(1, (int)(hop * sampleRate));
        var result = new List<double>();
        if (weighted.Length == 0) return result;
        // running sums of squares, the window wrapping round for a loop
        var total = loop ? weighted.Length + n : Math.Max(weighted.Length, n);
        var sums = new double[total + 1];
        for (var i = 0; i < total; i++)
        {
            var j = loop ? i % weighted.Length : i;
            var v = j < weighted.Length ? weighted[j] : 0;
            sums[i + 1] = sums[i] + (double)v * v;
        }
        var last = loop ? weighted.Length - 1 : total - n;
        for (var start = 0; start <= last; start += step)
            result.Add(Level((sums[start + n] - sums[start]) / n));
        return result;
    }

    public static double Level(double meanSquare) => meanSquare <= 1e-12 ? Silent : Math.Max(Silent, -0.691 + 10 * Math.Log10(meanSquare));

    /// <summary>The signal as the ear weighs it: the high shelf, then the high-pass.</summary>
    public static float[] Weighted(ReadOnlySpan<float> x, int sampleRate)
    {
        var y = new float[x.Length];
        // the high shelf: +4 dB above about 1.7 kHz
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            var k = Math.Tan(Math.PI * f0 / sampleRate);
            var vh = Math.Pow(10, gainDb / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            Biquad(x, y, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }
        // the high-pass at about 38 Hz
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            var k = Math.Tan(Math.PI * f0 / sampleRate);
            var a0 = 1 + k / q + k * k;
            Biquad(y, y, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }
        return y;
    }

    private static void Biquad(ReadOnlySpan<float> x, Span<float> y, double b0, double b1, double b2, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            double v = x[i];
            var o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = v;
            y2 = y1;
            y1 = o;
            y[i] = (float)o;
        }
    }

    private static double Max(List<double> values)
    {
        var m = Silent;
        foreach (var v in values) m = Math.Max(m, v);
        return m;
    }
}
