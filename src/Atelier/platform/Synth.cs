namespace Atelier.Platform;

internal enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// One sounding piece of a recipe: a single oscillator with its pitch, envelope and filters.
/// Times are in seconds, frequencies in Hz. A value of 0 for a filter means "no filter".
/// </summary>
internal sealed record Part
{
    public Wave Wave { get; init; }
    public double Start { get; init; }
    public double Duration { get; init; }
    public double Freq { get; init; }
    public double FreqTo { get; init; }
    public double Gain { get; init; } = 1;
    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; }
    public double Sustain { get; init; }
    public double Release { get; init; } = 0.02;
    public double VibratoRate { get; init; }
    public double VibratoDepth { get; init; }
    public double TremoloRate { get; init; }
    public double TremoloDepth { get; init; }
    public double Lowpass { get; init; }
    public double LowpassTo { get; init; }
    public double Highpass { get; init; }
    public double HighpassTo { get; init; }
    public double Bandpass { get; init; }
    public double BandpassTo { get; init; }
    public double Q { get; init; } = 2;
    /// <summary>Pitch multiplier of a voice layer over the note's own pitch.</summary>
    public double Ratio { get; init; } = 1;
    public uint Seed { get; init; } = 1;
}

/// <summary>
/// Renders parts into one mono buffer. Each part is made in a few plain passes over a scratch
/// buffer (phase, wave shape, filters, envelope) and added into the mix; then the echo, the
/// level and the closing fade are applied.
/// </summary>
internal static class Synth
{
    private const int SR = SoundRecipe.SampleRate;
    private const int TableSize = 4096;

    /// <summary>Below this level (about -66 dB) a decaying part is treated as finished.</summary>
    private const double Silence = 1.0 / 2000;

    private const double MinAttack = 0.001;
    private const double MinRelease = 0.002;

    // two guard entries, so a phase that rounds up to 1.0 still reads inside the table
    private static readonly float[] SineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 2];
        for (var i = 0; i < t.Length; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    internal static int Samples(double seconds) => (int)Math.Round(seconds * SR);

    public static float[] Render(IReadOnlyList<Part> parts, int length, bool loop, double echoDelay, double echoFeedback, double peak)
    {
        var mix = new float[length];
        if (length == 0) return mix;
        var longest = 0;
        foreach (var p in parts) longest = Math.Max(longest, Samples(p.Duration));
        var buf = new float[longest];
        // a tune repeats its notes: each different part is made once and added at every start
        foreach (var same in parts.GroupBy(p => p with { Start = 0 }))
        {
            var p = same.Key;
            var n = Samples(p.Duration);
            if (n == 0) continue;
            var m = AudibleSamples(p, n);
            RenderPart(p, buf, n, m);
            foreach (var q in same) AddInto(mix, buf, m, Samples(q.Start), loop);
        }
        if (echoDelay > 0 && echoFeedback > 0) Echo(mix, Math.Max(1, Samples(echoDelay)), (float)echoFeedback, loop);
        Normalise(mix, peak);
        if (!loop) FadeOut(mix);
        return mix;
    }

    /// <summary>How many samples of a part are worth making: a part with an exponential decay and
    /// no sustain is inaudible long before its stated end.</summary>
    private static int AudibleSamples(Part p, int n)
    {
        if (p.Decay <= 0 || p.Sustain > 0) return n;
        var heard = Samples(p.Attack) + (long)Math.Ceiling(p.Decay * SR * Math.Log(1 / Silence));
        return (int)Math.Min(n, heard);
    }

    private static void RenderPart(Part p, float[] buf, int n, int m)
    {
        if (p.Wave == Wave.Noise) Noise(buf, m, p.Seed);
        else
        {
            Phase(p, buf, n, m);
            Shape(p.Wave, buf, m, p.Freq / SR);
        }
        if (p.Lowpass > 0) Lowpass(buf, n, m, p.Lowpass, p.LowpassTo, highpass: false);
        if (p.Highpass > 0) Lowpass(buf, n, m, p.Highpass, p.HighpassTo, highpass: true);
        if (p.Bandpass > 0) Bandpass(buf, n, m, p.Bandpass, p.BandpassTo, p.Q);
        Envelope(p, buf, n, m);
        if (p.TremoloDepth > 0 && p.TremoloRate > 0) Tremolo(buf, m, p.TremoloRate, p.TremoloDepth);
    }

    /// <summary>Fills buf with the oscillator phase (0..1) of each sample.</summary>
    private static void Phase(Part p, float[] buf, int n, int m)
    {
        var inc = p.Freq / SR;
        var ph = 0.0;
        var glides = p.FreqTo > 0 && p.FreqTo != p.Freq;
        var vibrato = p.VibratoDepth > 0 && p.VibratoRate > 0;
        if (!glides && !vibrato)
        {
            for (var i = 0; i < m; i++)
            {
                buf[i] = (float)ph;
                ph += inc;
                if (ph >= 1) ph -= 1;
            }
            return;
        }
        // the glide is exponential, so it moves evenly in pitch
        var step = glides ? Math.Pow(p.FreqTo / p.Freq, 1.0 / n) : 1;
        var depth = p.VibratoDepth * Math.Log(2) / 12;
        var lfoInc = p.VibratoRate / SR;
        var lfo = 0.0;
        for (var i = 0; i < m; i++)
        {
            buf[i] = (float)ph;
            ph += inc * (1 + depth * SineAt(lfo));
            inc *= step;
            lfo += lfoInc;
            if (lfo >= 1) lfo -= 1;
            if (ph >= 1) ph -= Math.Floor(ph);
        }
    }

    /// <summary>Turns the phases in buf into the wave's samples.</summary>
    private static void Shape(Wave wave, float[] buf, int m, double dt)
    {
        var t = SineTable;
        switch (wave)
        {
            case Wave.Sine:
                for (var i = 0; i < m; i++)
                {
                    var x = buf[i] * TableSize;
                    var k = (int)x;
                    buf[i] = t[k] + (t[k + 1] - t[k]) * (x - k);
                }
                break;
            case Wave.Triangle:
                // starts at 0 and rises, like the sine
                for (var i = 0; i < m; i++)
                {
                    var q = buf[i] + 0.25f;
                    if (q >= 1) q -= 1;
                    buf[i] = 1 - 4 * Math.Abs(q - 0.5f);
                }
                break;
            case Wave.Square:
                for (var i = 0; i < m; i++)
                {
                    var q = buf[i];
                    var h = q + 0.5f;
                    if (h >= 1) h -= 1;
                    buf[i] = (q < 0.5f ? 1f : -1f) + Blep(q, dt) - Blep(h, dt);
                }
                break;
            case Wave.Saw:
                // shifted half a cycle so it starts at 0
                for (var i = 0; i < m; i++)
                {
                    var q = buf[i] + 0.5f;
                    if (q >= 1) q -= 1;
                    buf[i] = 2 * q - 1 - Blep(q, dt);
                }
                break;
        }
    }

    /// <summary>Smooths the jump of a square or saw wave across one sample (fewer harsh overtones).</summary>
    private static float Blep(float t, double dt)
    {
        var d = (float)dt;
        if (t < d)
        {
            t /= d;
            return t + t - t * t - 1;
        }
        if (t > 1 - d)
        {
            t = (t - 1) / d;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private static float SineAt(double phase)
    {
        var x = phase * TableSize;
        var k = (int)x;
        return SineTable[k] + (SineTable[k + 1] - SineTable[k]) * (float)(x - k);
    }

    /// <summary>White noise from a fixed-seed xorshift generator: the same part always hisses alike.</summary>
    private static void Noise(float[] buf, int m, uint seed)
    {
        var s = seed == 0 ? 0x9E3779B9u : seed;
        const float scale = 1f / 2147483648f;
        for (var i = 0; i < m; i++)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            buf[i] = (int)s * scale;
        }
    }

    /// <summary>One-pole low-pass (or the high-pass left over from it), the cutoff optionally
    /// sliding from one frequency to another over the part's length.</summary>
    private static void Lowpass(float[] buf, int n, int m, double from, double to, bool highpass)
    {
        var y = 0f;
        if (to <= 0 || to == from)
        {
            var a = (float)(1 - Math.Exp(-2 * Math.PI * from / SR));
            var b = 1 - a;
            if (highpass)
                for (var i = 0; i < m; i++) { y = b * y + a * buf[i]; buf[i] -= y; }
            else
                for (var i = 0; i < m; i++) { y = b * y + a * buf[i]; buf[i] = y; }
            return;
        }
        var step = Math.Pow(to / from, 1.0 / n);
        var w = 2 * Math.PI * from / SR;
        for (var i = 0; i < m; i++)
        {
            var a = (float)(w / (1 + w));
            y += a * (buf[i] - y);
            buf[i] = highpass ? buf[i] - y : y;
            w *= step;
        }
    }

    /// <summary>Two-pole band-pass (a state-variable filter that stays stable while it sweeps),
    /// scaled to unit gain at its centre. Higher q makes it narrower and more ringing.</summary>
    private static void Bandpass(float[] buf, int n, int m, double from, double to, double q)
    {
        var sweeps = to > 0 && to != from;
        var step = sweeps ? Math.Pow(to / from, 16.0 / n) : 1;
        var k = 1 / q;
        var fc = from;
        double ic1 = 0, ic2 = 0, a1 = 0, a2 = 0, a3 = 0;
        for (var i = 0; i < m; i++)
        {
            if ((i & 15) == 0 && (i == 0 || sweeps))
            {
                var g = Math.Tan(Math.PI * Math.Min(fc, 0.45 * SR) / SR);
                a1 = 1 / (1 + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
                fc *= step;
            }
            var v3 = buf[i] - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            buf[i] = (float)(k * v1);
        }
    }

    /// <summary>Attack ramp, exponential decay towards the sustain level, release ramp at the end.</summary>
    private static void Envelope(Part p, float[] buf, int n, int m)
    {
        var a = Math.Max(1, Samples(Math.Max(p.Attack, MinAttack)));
        var r = Math.Max(1, Samples(Math.Max(p.Release, MinRelease)));
        if (a + r > n)
        {
            // a very short part: both ramps shrink in proportion and meet in the middle
            var total = a + r;
            a = Math.Max(1, (int)((long)n * a / total));
            r = Math.Max(1, n - a);
        }
        var gain = (float)p.Gain;
        var end = Math.Min(a, m);
        var invA = gain / a;
        for (var i = 0; i < end; i++) buf[i] *= i * invA;
        if (p.Decay > 0)
        {
            var floor = (float)(p.Gain * p.Sustain);
            var k = (float)Math.Exp(-1 / (p.Decay * SR));
            var d = (float)(p.Gain * (1 - p.Sustain));
            for (var i = end; i < m; i++)
            {
                buf[i] *= floor + d;
                d *= k;
            }
        }
        else
            for (var i = end; i < m; i++) buf[i] *= gain;
        var invR = 1f / r;
        for (var i = Math.Max(0, n - r); i < m; i++) buf[i] *= (n - i) * invR;
    }

    /// <summary>A slow swell and dip of the level (0 depth = none, 1 = down to silence).</summary>
    private static void Tremolo(float[] buf, int m, double rate, double depth)
    {
        var inc = rate / SR;
        var ph = 0.0;
        var half = (float)(depth / 2);
        for (var i = 0; i < m; i++)
        {
            buf[i] *= 1 - half + half * SineAt(ph);
            ph += inc;
            if (ph >= 1) ph -= 1;
        }
    }

    /// <summary>Adds a part into the mix at its start; in a loop whatever rings past the end comes
    /// round again at the beginning, so the seam is not heard.</summary>
    private static void AddInto(float[] mix, float[] buf, int m, int start, bool loop)
    {
        var length = mix.Length;
        if (!loop)
        {
            var count = Math.Min(m, length - start);
            for (var i = 0; i < count; i++) mix[start + i] += buf[i];
            return;
        }
        var pos = start % length;
        var done = 0;
        while (done < m)
        {
            var count = Math.Min(m - done, length - pos);
            for (var i = 0; i < count; i++) mix[pos + i] += buf[done + i];
            done += count;
            pos = 0;
        }
    }

    /// <summary>A feedback echo: y[i] = x[i] + feedback * y[i - delay]. In a loop the echo is
    /// circular; two passes settle it, since the first pass's error at the seam has died away
    /// long before it comes round again.</summary>
    private static void Echo(float[] mix, int delay, float feedback, bool loop)
    {
        var length = mix.Length;
        if (!loop)
        {
            for (var i = delay; i < length; i++) mix[i] += feedback * mix[i - delay];
            return;
        }
        var d = delay % length;
        var dry = (float[])mix.Clone();
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < length; i++)
            {
                var j = i - d;
                if (j < 0) j += length;
                mix[i] = dry[i] + feedback * mix[j];
            }
    }

    private static void Normalise(float[] mix, double peak)
    {
        var max = 0f;
        foreach (var v in mix) max = Math.Max(max, Math.Abs(v));
        if (max == 0) return;
        var scale = (float)(peak / max);
        for (var i = 0; i < mix.Length; i++) mix[i] *= scale;
    }

    /// <summary>A few milliseconds' fade at the very end, in case the stated length cuts a sound short.</summary>
    private static void FadeOut(float[] mix)
    {
        var r = Math.Min(mix.Length, Samples(0.004));
        for (var i = 0; i < r; i++) mix[mix.Length - 1 - i] *= (float)i / r;
    }
}
