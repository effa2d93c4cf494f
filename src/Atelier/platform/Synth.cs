using System.Numerics;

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
/// buffer (wave, filters, envelope) and added into the mix; then the echo, the level and the
/// closing fade are applied.
/// </summary>
internal static class Synth
{
    private const int SR = SoundRecipe.SampleRate;
    private const int TableSize = 4096;

    /// <summary>Below this level (about -66 dB) a decaying part is treated as finished.</summary>
    private const double Silence = 1.0 / 2000;

    private const double MinAttack = 0.001;
    private const double MinRelease = 0.002;

    // one guard entry past the end, for blending from the last entry
    private static readonly float[] SineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i < t.Length; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    internal static int Samples(double seconds) => (int)Math.Round(seconds * SR);

    public static float[] Render(IReadOnlyList<Part> parts, int length, bool loop, double echoDelay, double echoFeedback, double peak) =>
        Render(parts, length, loop, echoDelay, echoFeedback, peak, null, out _);

    /// <summary>Renders the parts; the sound is scaled to <paramref name="peak"/>, or by
    /// <paramref name="fixedScale"/> when one is given. <paramref name="scale"/> is the factor used.</summary>
    public static float[] Render(IReadOnlyList<Part> parts, int length, bool loop, double echoDelay, double echoFeedback, double peak,
        float? fixedScale, out float scale)
    {
        scale = 1;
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
        if (fixedScale is { } k) Multiply(mix, k);
        else scale = Normalise(mix, peak);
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
        else if ((p.FreqTo > 0 && p.FreqTo != p.Freq) || (p.VibratoDepth > 0 && p.VibratoRate > 0))
        {
            var phase = new MovingPhase(p, n);
            Oscillate(p.Wave, buf, m, (float)(p.Freq / SR), phase);
        }
        else
        {
            var phase = new SteadyPhase(p.Freq);
            Oscillate(p.Wave, buf, m, (float)(p.Freq / SR), phase);
        }
        if (p.Lowpass > 0) OnePole(buf, n, m, p.Lowpass, p.LowpassTo, highpass: false);
        if (p.Highpass > 0) OnePole(buf, n, m, p.Highpass, p.HighpassTo, highpass: true);
        if (p.Bandpass > 0) Bandpass(buf, n, m, p.Bandpass, p.BandpassTo, p.Q);
        Envelope(p, buf, n, m);
        if (p.TremoloDepth > 0 && p.TremoloRate > 0) Tremolo(buf, m, p.TremoloRate, p.TremoloDepth);
    }

    // Oscillator phases are 32-bit fractions of a cycle: they wrap round by themselves.
    private const double Cycle = 4294967296.0;
    private const float PerCycle = 1f / 4294967296f;

    private static uint PhaseStep(double freq) => (uint)Math.Round(freq / SR * Cycle);

    /// <summary>Where an oscillator is in its cycle, sample after sample.</summary>
    private interface IPhase
    {
        uint Next();
    }

    /// <summary>A held pitch.</summary>
    private struct SteadyPhase(double freq) : IPhase
    {
        private readonly uint inc = PhaseStep(freq);
        private uint ph;

        public uint Next()
        {
            var r = ph;
            ph += inc;
            return r;
        }
    }

    /// <summary>A pitch that glides (evenly in pitch, so exponentially in Hz) and/or wobbles.</summary>
    private struct MovingPhase : IPhase
    {
        private uint ph, lfo;
        private double inc;
        private readonly double step, depth;
        private readonly uint lfoInc;

        public MovingPhase(Part p, int n)
        {
            inc = p.Freq / SR * Cycle;
            step = p.FreqTo > 0 && p.FreqTo != p.Freq ? Math.Pow(p.FreqTo / p.Freq, 1.0 / n) : 1;
            depth = p.VibratoDepth * Math.Log(2) / 12;
            lfoInc = PhaseStep(p.VibratoRate);
        }

        public uint Next()
        {
            var r = ph;
            ph += (uint)(inc * (1 + depth * Sine(lfo)));
            inc *= step;
            lfo += lfoInc;
            return r;
        }
    }

    /// <summary>Fills buf with the wave, one sample per step of the phase.</summary>
    private static void Oscillate<T>(Wave wave, float[] buf, int m, float dt, T phase) where T : struct, IPhase
    {
        switch (wave)
        {
            case Wave.Sine:
                for (var i = 0; i < m; i++) buf[i] = Sine(phase.Next());
                break;
            case Wave.Triangle:
                // starts at 0 and rises, like the sine: a quarter cycle ahead, folded about its middle
                for (var i = 0; i < m; i++) buf[i] = 1 - MathF.Abs((int)(phase.Next() + 0xC0000000u)) * (1f / (1 << 30));
                break;
            case Wave.Square:
                for (var i = 0; i < m; i++)
                {
                    var ph = phase.Next();
                    var q = ph * PerCycle;
                    var h = (ph + 0x80000000u) * PerCycle;
                    buf[i] = (q < 0.5f ? 1f : -1f) + Blep(q, dt) - Blep(h, dt);
                }
                break;
            case Wave.Saw:
                // half a cycle ahead, so it starts at 0
                for (var i = 0; i < m; i++)
                {
                    var q = (phase.Next() + 0x80000000u) * PerCycle;
                    buf[i] = 2 * q - 1 - Blep(q, dt);
                }
                break;
        }
    }

    /// <summary>The sine table read at a phase: the top bits pick the entry, the rest blend
    /// towards the next one.</summary>
    private static float Sine(uint ph)
    {
        var t = SineTable;
        var k = (int)(ph >> 20);
        return t[k] + (t[k + 1] - t[k]) * ((ph & 0xFFFFF) * (1f / (1 << 20)));
    }

    /// <summary>Smooths the jump of a square or saw wave across one sample (fewer harsh overtones).</summary>
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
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
    private static void OnePole(float[] buf, int n, int m, double from, double to, bool highpass)
    {
        if (to <= 0 || to == from)
        {
            OnePole(buf, m, (float)(1 - Math.Exp(-2 * Math.PI * from / SR)), highpass);
            return;
        }
        var y = 0f;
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

    /// <summary>y[i] = b * y[i-1] + a * x[i] at a fixed cutoff, worked four samples at a time
    /// from the last output of the group before, so that each sample need not wait on its
    /// neighbour.</summary>
    private static void OnePole(float[] buf, int m, float a, bool highpass)
    {
        var b = 1 - a;
        float b2 = b * b, b3 = b2 * b, b4 = b2 * b2;
        var y = 0f;
        var i = 0;
        for (; i + 4 <= m; i += 4)
        {
            float x0 = buf[i], x1 = buf[i + 1], x2 = buf[i + 2], x3 = buf[i + 3];
            var s0 = a * x0;
            var s1 = b * s0 + a * x1;
            var s2 = b * s1 + a * x2;
            var s3 = b * s2 + a * x3;
            float y0 = b * y + s0, y1 = b2 * y + s1, y2 = b3 * y + s2, y3 = b4 * y + s3;
            if (highpass)
            {
                buf[i] = x0 - y0;
                buf[i + 1] = x1 - y1;
                buf[i + 2] = x2 - y2;
                buf[i + 3] = x3 - y3;
            }
            else
            {
                buf[i] = y0;
                buf[i + 1] = y1;
                buf[i + 2] = y2;
                buf[i + 3] = y3;
            }
            y = y3;
        }
        for (; i < m; i++)
        {
            var x = buf[i];
            y = b * y + a * x;
            buf[i] = highpass ? x - y : y;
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
            // four interleaved runs of the decay, so no sample waits on the one before
            var k4 = k * k * k * k;
            float d1 = d * k, d2 = d1 * k, d3 = d2 * k;
            var i = end;
            for (; i + 4 <= m; i += 4)
            {
                buf[i] *= floor + d;
                buf[i + 1] *= floor + d1;
                buf[i + 2] *= floor + d2;
                buf[i + 3] *= floor + d3;
                d *= k4;
                d1 *= k4;
                d2 *= k4;
                d3 *= k4;
            }
            for (; i < m; i++)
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
        var inc = PhaseStep(rate);
        var ph = 0u;
        var half = (float)(depth / 2);
        for (var i = 0; i < m; i++)
        {
            buf[i] *= 1 - half + half * Sine(ph);
            ph += inc;
        }
    }

    /// <summary>Adds a part into the mix at its start; in a loop whatever rings past the end comes
    /// round again at the beginning, so the seam is not heard.</summary>
    private static void AddInto(float[] mix, float[] buf, int m, int start, bool loop)
    {
        var length = mix.Length;
        if (!loop)
        {
            if (start < length) Add(mix.AsSpan(start, Math.Min(m, length - start)), buf);
            return;
        }
        var pos = start % length;
        var done = 0;
        while (done < m)
        {
            var count = Math.Min(m - done, length - pos);
            Add(mix.AsSpan(pos, count), buf.AsSpan(done, count));
            done += count;
            pos = 0;
        }
    }

    private static void Add(Span<float> into, ReadOnlySpan<float> from)
    {
        var i = 0;
        var w = Vector<float>.Count;
        for (; i + w <= into.Length; i += w) (new Vector<float>(into[i..]) + new Vector<float>(from[i..])).CopyTo(into[i..]);
        for (; i < into.Length; i++) into[i] += from[i];
    }

    /// <summary>A feedback echo: y[i] = x[i] + feedback * y[i - delay]. In a loop the echo is
    /// circular: the echoes that would ring past the end are carried round into the start.</summary>
    private static void Echo(float[] mix, int delay, float feedback, bool loop)
    {
        var length = mix.Length;
        for (var i = delay; i < length; i++) mix[i] += feedback * mix[i - delay];
        if (!loop || delay >= length) return;
        // the carried echoes go on repeating, each time fainter, until they no longer matter
        var carry = new float[(int)Math.Min(length - delay, (long)Math.Ceiling(Math.Log(1e-4) / Math.Log(feedback)) * delay)];
        for (var i = 0; i < carry.Length; i++)
            carry[i] = feedback * (i < delay ? mix[length - delay + i] : carry[i - delay]);
        for (var i = 0; i < carry.Length; i++) mix[i] += carry[i];
    }

    /// <summary>Scales a sound measured at <paramref name="from"/> dB to <paramref name="to"/> dB.</summary>
    /// <summary>Scales a sound measured at <paramref name="from"/> dB to <paramref name="to"/> dB; returns the factor.</summary>
    internal static float Scale(float[] mix, double from, double to)
    {
        if (from <= Loudness.Silent) return 1;
        var scale = (float)Math.Pow(10, (to - from) / 20);
        Multiply(mix, scale);
        return scale;
    }

    internal static void Multiply(float[] mix, float scale)
    {
        for (var i = 0; i < mix.Length; i++) mix[i] *= scale;
    }

    private static float Normalise(float[] mix, double peak)
    {
        var w = Vector<float>.Count;
        var most = Vector<float>.Zero;
        var i = 0;
        for (; i + w <= mix.Length; i += w) most = Vector.Max(most, Vector.Abs(new Vector<float>(mix, i)));
        var max = 0f;
        for (var j = 0; j < w; j++) max = Math.Max(max, most[j]);
        for (; i < mix.Length; i++) max = Math.Max(max, Math.Abs(mix[i]));
        if (max == 0) return 1;
        var scale = (float)(peak / max);
        for (i = 0; i + w <= mix.Length; i += w) (new Vector<float>(mix, i) * scale).CopyTo(mix, i);
        for (; i < mix.Length; i++) mix[i] *= scale;
        return scale;
    }

    /// <summary>A few milliseconds' fade at the very end, in case the stated length cuts a sound short.</summary>
    private static void FadeOut(float[] mix)
    {
        var r = Math.Min(mix.Length, Samples(0.004));
        for (var i = 0; i < r; i++) mix[mix.Length - 1 - i] *= (float)i / r;
    }
}
