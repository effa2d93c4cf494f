namespace Atelier.Engine.Sound;

/// <summary>
/// How loud a sound is heard, on the usual loudness scale (LUFS, both channels together): each
/// channel is K-weighted (a gentle high shelf above about 1.5 kHz, where the ear is most
/// sensitive, and a high-pass that ignores rumble below about 40 Hz), and the mean square of the
/// two is taken over a window. The levels a game's mix is set by:
/// <list type="bullet">
/// <item>a clip's loudest 100 ms and loudest 400 ms (how loud a click and a chime strike the ear);</item>
/// <item>a tune's median 3-second stretch, so one loud bar does not decide it;</item>
/// <item>a whole sitting's integrated loudness (gated, so pauses do not count) and its loudness range;</item>
/// <item>the true peak: the loudest point of the wave between its samples, as a converter makes it.</item>
/// </list>
/// A mono sound counts in both channels, as it is heard from two speakers.
/// </summary>
public static class Loudness
{
    public const double Silent = -70;

    /// <summary>The levels of a one-off sound.</summary>
    public static ClipLevels OfClip(StereoSamples s)
    {
        var m = new LoudnessMeter();
        m.Add(s.Left, s.Right);
        return new ClipLevels(m.MaxWindow(0.1), m.MaxWindow(0.4), m.TruePeak);
    }

    /// <summary>A mono sound as heard from both speakers.</summary>
    public static ClipLevels OfClip(float[] mono) => OfClip(StereoSamples.Mono(mono));

    /// <summary>A tune's loudness: the median of its 3-second stretches, one a second.</summary>
    public static double OfTune(StereoSamples s)
    {
        var m = new LoudnessMeter();
        m.Add(s.Left, s.Right);
        return m.MedianWindow(3, 1);
    }

    public static double Level(double meanSquare) => meanSquare <= 1e-12 ? Silent : Math.Max(Silent, -0.691 + 10 * Math.Log10(meanSquare));

    public static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);
}

/// <summary>A clip's loudest 100 ms and 400 ms (LUFS) and its true peak (dBTP).</summary>
public readonly record struct ClipLevels(double Loudest100, double Loudest400, double TruePeak)
{
    /// <summary>The same sound made <paramref name="db"/> louder.</summary>
    public ClipLevels Plus(double db) => new(Loudest100 + db, Loudest400 + db, TruePeak + db);
}

/// <summary>
/// Measures a stream of stereo sound as it goes by, holding only the energy of each 10 ms: every
/// window the levels are read over is a run of those. So a whole sitting, or a tune made as it
/// plays, is measured without keeping its samples.
/// </summary>
public sealed class LoudnessMeter
{
    /// <summary>10 ms of samples: the step of every window.</summary>
    public const int Step = SoundRecipe.SampleRate / 100;

    private readonly KWeighting left = new(), right = new();
    private readonly TruePeakMeter leftPeak = new(), rightPeak = new();
    private readonly List<double> steps = new();
    private float[] scratch = new float[2048];
    private float[] scratch2 = new float[2048];
    private double sum;
    private int inStep;
    private float samplePeak;

    /// <summary>Adds the next samples of the two channels (the same span twice for a mono sound).</summary>
    public void Add(ReadOnlySpan<float> l, ReadOnlySpan<float> r)
    {
        var mono = l == r;
        for (var done = 0; done < l.Length;)
        {
            var n = Math.Min(scratch.Length, l.Length - done);
            var a = l.Slice(done, n);
            var wl = scratch.AsSpan(0, n);
            left.Apply(a, wl);
            leftPeak.Add(a);
            samplePeak = Math.Max(samplePeak, Synth.Peak(a));
            Span<float> wr;
            if (mono) wr = wl;
            else
            {
                var b = r.Slice(done, n);
                wr = scratch2.AsSpan(0, n);
                right.Apply(b, wr);
                rightPeak.Add(b);
                samplePeak = Math.Max(samplePeak, Synth.Peak(b));
            }
            for (var i = 0; i < n; i++)
            {
                sum += (double)wl[i] * wl[i] + (double)wr[i] * wr[i];
                if (++inStep == Step)
                {
                    steps.Add(sum / Step);
                    sum = 0;
                    inStep = 0;
                }
            }
            done += n;
        }
    }

    /// <summary>How long has been measured (the last part-step counted as a whole one).</summary>
    public double Seconds => Count / 100.0;

    private int Count => steps.Count + (inStep > 0 ? 1 : 0);

    private double StepEnergy(int i) => i < steps.Count ? steps[i] : i == steps.Count && inStep > 0 ? sum / Step : 0;

    /// <summary>The highest point between the samples (4 times oversampled), in dBTP.</summary>
    public double TruePeak => Loudness.Db(Math.Max(samplePeak, Math.Max(leftPeak.Peak, rightPeak.Peak)));

    /// <summary>The loudest sample, in dBFS.</summary>
    public double SamplePeak => Loudness.Db(samplePeak);

    /// <summary>The loudness of every window of <paramref name="seconds"/>, one each <paramref name="hop"/>
    /// seconds; a sound shorter than one window is measured over a window with silence after it.</summary>
    public List<double> Windows(double seconds, double hop)
    {
        var w = Math.Max(1, (int)Math.Round(seconds * 100));
        var h = Math.Max(1, (int)Math.Round(hop * 100));
        var count = Count;
        var result = new List<double>();
        if (count == 0) return result;
        var prefix = new double[Math.Max(count, w) + 1];
        for (var i = 0; i < prefix.Length - 1; i++) prefix[i + 1] = prefix[i] + StepEnergy(i);
        for (var start = 0; start + w <= prefix.Length - 1; start += h)
            result.Add(Loudness.Level((prefix[start + w] - prefix[start]) / w));
        return result;
    }

    public double MaxWindow(double seconds) => Windows(seconds, 0.01).DefaultIfEmpty(Loudness.Silent).Max();

    public double MedianWindow(double seconds, double hop)
    {
        var w = Windows(seconds, hop);
        if (w.Count == 0) return Loudness.Silent;
        w.Sort();
        return w[w.Count / 2];
    }

    /// <summary>The integrated loudness: 400 ms blocks every 100 ms, those under -70 left out, then
    /// those more than 10 LU under the mean of the rest, and the mean of what is left.</summary>
    public double Integrated()
    {
        var blocks = Windows(0.4, 0.1).Where(b => b > Loudness.Silent).ToList();
        if (blocks.Count == 0) return Loudness.Silent;
        var gate = MeanLevel(blocks) - 10;
        var kept = blocks.Where(b => b > gate).ToList();
        return kept.Count == 0 ? Loudness.Silent : MeanLevel(kept);
    }

    /// <summary>The loudness range: the spread from the 10th to the 95th percentile of the 3 s
    /// stretches (every 100 ms), leaving out silence and those more than 20 LU under the mean.</summary>
    public double Range()
    {
        var st = Windows(3, 0.1).Where(b => b > Loudness.Silent).ToList();
        if (st.Count == 0) return 0;
        var gate = MeanLevel(st) - 20;
        var kept = st.Where(b => b > gate).Order().ToList();
        if (kept.Count == 0) return 0;
        double At(double p) => kept[Math.Clamp((int)Math.Round(p * (kept.Count - 1)), 0, kept.Count - 1)];
        return At(0.95) - At(0.10);
    }

    private static double MeanLevel(List<double> levels)
    {
        double e = 0;
        foreach (var l in levels) e += Math.Pow(10, (l + 0.691) / 10);
        return Loudness.Level(e / levels.Count);
    }

    /// <summary>The ear's weighting of one channel: the high shelf, then the high-pass.</summary>
    private sealed class KWeighting
    {
        private readonly Biquad shelf, highpass;

        public KWeighting(int sampleRate = SoundRecipe.SampleRate)
        {
            {
                const double F0 = 1681.974450955533, GainDb = 3.999843853973347, Q = 0.7071752369554196;
                var k = Math.Tan(Math.PI * F0 / sampleRate);
                var vh = Math.Pow(10, GainDb / 20);
                var vb = Math.Pow(vh, 0.4996667741545416);
                var a0 = 1 + k / Q + k * k;
                shelf = new Biquad((vh + vb * k / Q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / Q + k * k) / a0,
                    2 * (k * k - 1) / a0, (1 - k / Q + k * k) / a0);
            }
            {
                const double F0 = 38.13547087602444, Q = 0.5003270373238773;
                var k = Math.Tan(Math.PI * F0 / sampleRate);
                var a0 = 1 + k / Q + k * k;
                highpass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / Q + k * k) / a0);
            }
        }

        public void Apply(ReadOnlySpan<float> x, Span<float> y)
        {
            shelf.Apply(x, y);
            highpass.Apply(y, y);
        }
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public void Apply(ReadOnlySpan<float> x, Span<float> y)
        {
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
    }
}

/// <summary>
/// The highest point of a wave between its samples: each sample and three points between it and
/// the next, read from a windowed-sinc interpolation twelve samples wide.
/// </summary>
internal sealed class TruePeakMeter
{
    private const int Taps = 12;
    private static readonly float[][] Phases = MakePhases();
    private readonly float[] history = new float[2 * Taps];
    private int at;

    public float Peak { get; private set; }

    private static float[][] MakePhases()
    {
        var phases = new float[3][];
        for (var ph = 1; ph <= 3; ph++)
        {
            var t = ph / 4.0;
            var c = new double[Taps];
            for (var k = 0; k < Taps; k++)
            {
                var d = k - (Taps / 2 - 1) - t;
                var sinc = Math.Abs(d) < 1e-12 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                // a Kaiser window over the twelve taps
                var r = d / (Taps / 2.0);
                var w = Math.Abs(r) >= 1 ? 0 : Bessel0(5 * Math.Sqrt(1 - r * r)) / Bessel0(5);
                c[k] = sinc * w;
            }
            var total = c.Sum();
            phases[ph - 1] = c.Select(v => (float)(v / total)).ToArray();
        }
        return phases;
    }

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 30; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }

    public void Add(ReadOnlySpan<float> x)
    {
        var peak = Peak;
        var h = history;
        var p0 = Phases[0];
        var p1 = Phases[1];
        var p2 = Phases[2];
        for (var i = 0; i < x.Length; i++)
        {
            // the history is kept twice over, so the last twelve samples are always one straight run
            h[at] = h[at + Taps] = x[i];
            at = (at + 1) % Taps;
            var run = h.AsSpan(at, Taps);
            peak = Math.Max(peak, Math.Abs(run[Taps / 2 - 1]));
            float s0 = 0, s1 = 0, s2 = 0;
            for (var k = 0; k < Taps; k++)
            {
                var v = run[k];
                s0 += v * p0[k];
                s1 += v * p1[k];
                s2 += v * p2[k];
            }
            peak = Math.Max(peak, Math.Max(Math.Abs(s0), Math.Max(Math.Abs(s1), Math.Abs(s2))));
        }
        Peak = peak;
    }
}
