using System.Numerics;

namespace Atelier.Engine.Sound;

internal enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// One sounding piece of a recipe: a single oscillator with its pitch, envelope, filters and place
/// between the speakers. Times are in seconds, frequencies in Hz. A value of 0 for a filter means
/// "no filter".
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
    /// <summary>Where it sounds: -1 left, 0 in the middle, 1 right.</summary>
    public double Pan { get; init; }
    public uint Seed { get; init; } = 1;
}

/// <summary>A sound as two channels of samples in -1..1; both are the same array when it is mono.</summary>
public sealed class StereoSamples(float[] left, float[] right)
{
    public float[] Left { get; } = left;
    public float[] Right { get; } = right;
    public int Frames => Left.Length;
    public bool IsMono => ReferenceEquals(Left, Right);

    public static StereoSamples Mono(float[] samples) => new(samples, samples);

    /// <summary>The two channels averaged.</summary>
    public float[] Mid()
    {
        if (IsMono) return Left;
        var m = new float[Frames];
        for (var i = 0; i < m.Length; i++) m[i] = 0.5f * (Left[i] + Right[i]);
        return m;
    }
}

/// <summary>
/// Renders parts. Each part is made by a <see cref="PartPlayer"/> in a few plain passes over a
/// block (wave, filters, envelope), then added into the mix at its place; then the echo, the
/// level and the closing fade are applied. A one-off sound is made whole; a tune is made a block
/// at a time as it plays (<see cref="TuneCursor"/>).
/// </summary>
internal static class Synth
{
    private const int SR = SoundRecipe.SampleRate;
    private const int TableSize = 4096;

    /// <summary>Below this level (about -66 dB) a decaying part is treated as finished.</summary>
    private const double Silence = 1.0 / 2000;

    internal const double MinAttack = 0.001;
    internal const double MinRelease = 0.002;

    // one guard entry past the end, for blending from the last entry
    internal static readonly float[] SineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i < t.Length; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    internal static int Samples(double seconds) => (int)Math.Round(seconds * SR);

    /// <summary>How loud a part at <paramref name="pan"/> is in each channel: the power stays
    /// the same across the width, and a part in the middle is at its own level in both.</summary>
    internal static (float Left, float Right) PanGains(double pan)
    {
        if (pan == 0) return (1, 1);
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return ((float)(Math.Sqrt(2) * Math.Cos(angle)), (float)(Math.Sqrt(2) * Math.Sin(angle)));
    }

    /// <summary>
    /// A one-off sound made whole, <paramref name="length"/> samples long; scaled to
    /// <paramref name="peak"/> (the louder channel's loudest sample) when it is given. Mono when
    /// every part sits in the middle.
    /// </summary>
    public static StereoSamples Render(IReadOnlyList<Part> parts, int length, double echoDelay, double echoFeedback, bool crossEcho, double? peak)
    {
        var stereo = parts.Any(p => p.Pan != 0);
        var left = new float[length];
        var right = stereo ? new float[length] : left;
        if (length == 0) return new StereoSamples(left, right);
        var longest = 0;
        foreach (var p in parts) longest = Math.Max(longest, Samples(p.Duration));
        var buf = new float[longest];
        var player = new PartPlayer();
        var loudest = Loudest(parts);
        // a sound that repeats a part makes it once and adds it at every start
        foreach (var same in parts.GroupBy(p => p with { Start = 0, Pan = 0 }))
        {
            player.Begin(same.Key, loudest);
            var m = player.Remaining;
            if (m == 0) continue;
            player.Render(buf.AsSpan(0, m));
            foreach (var q in same)
            {
                var start = Samples(q.Start);
                if (start >= length) continue;
                var count = Math.Min(m, length - start);
                var (gl, gr) = PanGains(q.Pan);
                AddScaled(left.AsSpan(start, count), buf, gl);
                if (stereo) AddScaled(right.AsSpan(start, count), buf, gr);
            }
        }
        if (echoDelay > 0 && echoFeedback > 0)
        {
            var d = Math.Max(1, Samples(echoDelay));
            if (stereo && crossEcho) CrossEcho(left, right, d, (float)echoFeedback);
            else
            {
                Echo(left, d, (float)echoFeedback);
                if (stereo) Echo(right, d, (float)echoFeedback);
            }
        }
        if (peak is { } target)
        {
            var max = Math.Max(Peak(left), stereo ? Peak(right) : 0);
            if (max > 0) Multiply(left, right, (float)(target / max));
        }
        FadeOut(left);
        if (stereo) FadeOut(right);
        return new StereoSamples(left, right);
    }

    internal static void AddScaled(Span<float> into, ReadOnlySpan<float> from, float gain)
    {
        var i = 0;
        var w = Vector<float>.Count;
        if (gain == 1)
        {
            for (; i + w <= into.Length; i += w) (new Vector<float>(into[i..]) + new Vector<float>(from[i..])).CopyTo(into[i..]);
            for (; i < into.Length; i++) into[i] += from[i];
            return;
        }
        var g = new Vector<float>(gain);
        for (; i + w <= into.Length; i += w) (new Vector<float>(into[i..]) + g * new Vector<float>(from[i..])).CopyTo(into[i..]);
        for (; i < into.Length; i++) into[i] += gain * from[i];
    }

    /// <summary>A feedback echo: y[i] = x[i] + feedback * y[i - delay].</summary>
    private static void Echo(float[] mix, int delay, float feedback)
    {
        for (var i = delay; i < mix.Length; i++) mix[i] += feedback * mix[i - delay];
    }

    /// <summary>The echo that answers from the other side: what sounds left echoes right, then left again.</summary>
    private static void CrossEcho(float[] left, float[] right, int delay, float feedback)
    {
        for (var i = delay; i < left.Length; i++)
        {
            left[i] += feedback * right[i - delay];
            right[i] += feedback * left[i - delay];
        }
    }

    internal static float Peak(ReadOnlySpan<float> s)
    {
        var w = Vector<float>.Count;
        var most = Vector<float>.Zero;
        var i = 0;
        for (; i + w <= s.Length; i += w) most = Vector.Max(most, Vector.Abs(new Vector<float>(s[i..])));
        var max = 0f;
        for (var j = 0; j < w; j++) max = Math.Max(max, most[j]);
        for (; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i]));
        return max;
    }

    internal static void Multiply(float[] left, float[] right, float scale)
    {
        Multiply(left, scale);
        if (!ReferenceEquals(left, right)) Multiply(right, scale);
    }

    internal static void Multiply(Span<float> mix, float scale)
    {
        var w = Vector<float>.Count;
        var k = new Vector<float>(scale);
        var i = 0;
        for (; i + w <= mix.Length; i += w) (new Vector<float>(mix[i..]) * k).CopyTo(mix[i..]);
        for (; i < mix.Length; i++) mix[i] *= scale;
    }

    /// <summary>A few milliseconds' fade at the very end, in case the stated length cuts a sound short.</summary>
    private static void FadeOut(float[] mix)
    {
        var r = Math.Min(mix.Length, Samples(0.004));
        for (var i = 0; i < r; i++) mix[mix.Length - 1 - i] *= (float)i / r;
    }

    /// <summary>How many samples of a part are worth making: a part with an exponential decay and
    /// no sustain is inaudible long before its stated end, the sooner the quieter it is beside the
    /// loudest part of its sound (<paramref name="loudest"/>, the largest gain).</summary>
    internal static int AudibleSamples(Part p, int n, double loudest = 1)
    {
        if (p.Decay <= 0 || p.Sustain > 0) return n;
        var fall = Math.Log(Math.Max(p.Gain, 1e-12) / (Silence * Math.Max(loudest, 1e-12)));
        var heard = Samples(p.Attack) + (long)Math.Ceiling(p.Decay * SR * Math.Max(0, fall));
        return (int)Math.Min(n, heard);
    }

    /// <summary>The largest gain among the parts: what "quiet" is measured against.</summary>
    internal static double Loudest(IEnumerable<Part> parts) => parts.Select(p => p.Gain).DefaultIfEmpty(1).Max();

    /// <summary>The sine table read at a phase (a 32-bit fraction of a cycle): the top bits pick
    /// the entry, the rest blend towards the next one.</summary>
    internal static float Sine(uint ph)
    {
        var t = SineTable;
        var k = (int)(ph >> 20);
        return t[k] + (t[k + 1] - t[k]) * ((ph & 0xFFFFF) * (1f / (1 << 20)));
    }
}

/// <summary>
/// Makes one part's samples, a block at a time: the oscillator, the filters, the envelope and the
/// tremolo each keep where they are between blocks, so a part can be made whole or in the pieces a
/// tune needs as it plays, without making any sample twice.
/// </summary>
internal sealed class PartPlayer
{
    private const int SR = SoundRecipe.SampleRate;
    private const double Cycle = 4294967296.0;
    private const float PerCycle = 1f / 4294967296f;

    private Part p = null!;
    private int n, m, pos;

    // the oscillator: a 32-bit phase, steady or moving (a glide and/or a vibrato)
    private uint ph, steadyInc, lfo, lfoInc, noise;
    private double inc, glide, depth;
    private bool moving;
    private float dt;

    // the filters
    private float lpY, hpY, lpA, hpA;
    private double lpW, lpStep, hpW, hpStep;
    private bool lpSlides, hpSlides;
    private double ic1, ic2, a1, a2, a3, fc, bpStep, bpK;
    private bool bpSweeps;

    // the envelope and tremolo
    private int attack, release;
    private float gain, floor, decayLeft, decayStep;
    private uint tremPh, tremInc;
    private float tremHalf;

    /// <summary>The part's level in each channel, for whoever adds it into a mix.</summary>
    public float GainLeft, GainRight;

    /// <summary>When it starts, in samples of whatever timeline it is played on.</summary>
    public long StartsAt;

    /// <summary>Samples still to make before it is silent.</summary>
    public int Remaining => m - pos;

    /// <param name="loudest">The largest gain of the sound's parts: a part far quieter than it is
    /// made only until it is inaudible beside it.</param>
    public void Begin(Part part, double loudest = 1)
    {
        p = part;
        n = Synth.Samples(part.Duration);
        m = n == 0 ? 0 : Synth.AudibleSamples(part, n, loudest);
        pos = 0;
        (GainLeft, GainRight) = Synth.PanGains(part.Pan);

        ph = 0;
        lfo = 0;
        noise = part.Seed == 0 ? 0x9E3779B9u : part.Seed;
        dt = (float)(part.Freq / SR);
        moving = (part.FreqTo > 0 && part.FreqTo != part.Freq) || (part.VibratoDepth > 0 && part.VibratoRate > 0);
        steadyInc = PhaseStep(part.Freq);
        inc = part.Freq / SR * Cycle;
        glide = part.FreqTo > 0 && part.FreqTo != part.Freq && n > 0 ? Math.Pow(part.FreqTo / part.Freq, 1.0 / n) : 1;
        depth = part.VibratoDepth * Math.Log(2) / 12;
        lfoInc = PhaseStep(part.VibratoRate);

        lpY = hpY = 0;
        lpSlides = part.LowpassTo > 0 && part.LowpassTo != part.Lowpass;
        hpSlides = part.HighpassTo > 0 && part.HighpassTo != part.Highpass;
        lpA = (float)(1 - Math.Exp(-2 * Math.PI * part.Lowpass / SR));
        hpA = (float)(1 - Math.Exp(-2 * Math.PI * part.Highpass / SR));
        lpW = 2 * Math.PI * part.Lowpass / SR;
        hpW = 2 * Math.PI * part.Highpass / SR;
        lpStep = lpSlides ? Math.Pow(part.LowpassTo / part.Lowpass, 1.0 / n) : 1;
        hpStep = hpSlides ? Math.Pow(part.HighpassTo / part.Highpass, 1.0 / n) : 1;

        ic1 = ic2 = a1 = a2 = a3 = 0;
        bpSweeps = part.BandpassTo > 0 && part.BandpassTo != part.Bandpass;
        bpStep = bpSweeps ? Math.Pow(part.BandpassTo / part.Bandpass, 16.0 / n) : 1;
        bpK = 1 / part.Q;
        fc = part.Bandpass;

        attack = Math.Max(1, Synth.Samples(Math.Max(part.Attack, Synth.MinAttack)));
        release = Math.Max(1, Synth.Samples(Math.Max(part.Release, Synth.MinRelease)));
        if (attack + release > n)
        {
            // a very short part: both ramps shrink in proportion and meet in the middle
            var total = attack + release;
            attack = Math.Max(1, (int)((long)n * attack / total));
            release = Math.Max(1, n - attack);
        }
        gain = (float)part.Gain;
        floor = (float)(part.Gain * part.Sustain);
        decayLeft = (float)(part.Gain * (1 - part.Sustain));
        decayStep = part.Decay > 0 ? (float)Math.Exp(-1 / (part.Decay * SR)) : 1;

        tremPh = 0;
        tremInc = PhaseStep(part.TremoloRate);
        tremHalf = (float)(part.TremoloDepth / 2);
    }

    private static uint PhaseStep(double freq) => (uint)Math.Round(freq / SR * Cycle);

    /// <summary>Writes the part's next buf.Length samples (at most <see cref="Remaining"/>) into buf.</summary>
    public void Render(Span<float> buf)
    {
        if (buf.Length == 0) return;
        Oscillate(buf);
        if (p.Lowpass > 0) OnePole(buf, highpass: false);
        if (p.Highpass > 0) OnePole(buf, highpass: true);
        if (p.Bandpass > 0) Bandpass(buf);
        Envelope(buf);
        if (p.TremoloDepth > 0 && p.TremoloRate > 0) Tremolo(buf);
        pos += buf.Length;
    }

    private uint NextPhase()
    {
        var r = ph;
        if (moving)
        {
            ph += (uint)(inc * (1 + depth * Synth.Sine(lfo)));
            inc *= glide;
            lfo += lfoInc;
        }
        else ph += steadyInc;
        return r;
    }

    private void Oscillate(Span<float> buf)
    {
        var count = buf.Length;
        switch (p.Wave)
        {
            case Wave.Sine when !moving:
                {
                    var phase = ph;
                    var step = steadyInc;
                    for (var i = 0; i < count; i++)
                    {
                        buf[i] = Synth.Sine(phase);
                        phase += step;
                    }
                    ph = phase;
                    break;
                }
            case Wave.Sine:
                for (var i = 0; i < count; i++) buf[i] = Synth.Sine(NextPhase());
                break;
            case Wave.Triangle:
                // starts at 0 and rises, like the sine: a quarter cycle ahead, folded about its middle
                for (var i = 0; i < count; i++) buf[i] = 1 - MathF.Abs((int)(NextPhase() + 0xC0000000u)) * (1f / (1 << 30));
                break;
            case Wave.Square:
                for (var i = 0; i < count; i++)
                {
                    var phase = NextPhase();
                    var q = phase * PerCycle;
                    var h = (phase + 0x80000000u) * PerCycle;
                    buf[i] = (q < 0.5f ? 1f : -1f) + Blep(q, dt) - Blep(h, dt);
                }
                break;
            case Wave.Saw:
                // half a cycle ahead, so it starts at 0
                for (var i = 0; i < count; i++)
                {
                    var q = (NextPhase() + 0x80000000u) * PerCycle;
                    buf[i] = 2 * q - 1 - Blep(q, dt);
                }
                break;
            case Wave.Noise:
                {
                    // white noise from a fixed-seed xorshift generator: the same part always hisses alike
                    var s = noise;
                    const float Scale = 1f / 2147483648f;
                    for (var i = 0; i < count; i++)
                    {
                        s ^= s << 13;
                        s ^= s >> 17;
                        s ^= s << 5;
                        buf[i] = (int)s * Scale;
                    }
                    noise = s;
                    break;
                }
        }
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

    /// <summary>One-pole low-pass (or the high-pass left over from it), the cutoff optionally
    /// sliding from one frequency to another over the part's length.</summary>
    private void OnePole(Span<float> buf, bool highpass)
    {
        if (highpass ? hpSlides : lpSlides)
        {
            var y = highpass ? hpY : lpY;
            var w = highpass ? hpW : lpW;
            var step = highpass ? hpStep : lpStep;
            for (var i = 0; i < buf.Length; i++)
            {
                var a = (float)(w / (1 + w));
                y += a * (buf[i] - y);
                buf[i] = highpass ? buf[i] - y : y;
                w *= step;
            }
            if (highpass) { hpY = y; hpW = w; }
            else { lpY = y; lpW = w; }
            return;
        }
        if (highpass) hpY = OnePole(buf, hpA, hpY, true);
        else lpY = OnePole(buf, lpA, lpY, false);
    }

    /// <summary>y[i] = b * y[i-1] + a * x[i] at a fixed cutoff, worked four samples at a time
    /// from the last output of the group before, so that each sample need not wait on its
    /// neighbour. Returns the last output, where the next block goes on from.</summary>
    private static float OnePole(Span<float> buf, float a, float y, bool highpass)
    {
        var b = 1 - a;
        float b2 = b * b, b3 = b2 * b, b4 = b2 * b2;
        var m = buf.Length;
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
        return y;
    }

    /// <summary>Two-pole band-pass (a state-variable filter that stays stable while it sweeps),
    /// scaled to unit gain at its centre. Higher q makes it narrower and more ringing.</summary>
    private void Bandpass(Span<float> buf)
    {
        double s1 = ic1, s2 = ic2, c1 = a1, c2 = a2, c3 = a3, f = fc;
        var k = bpK;
        for (var i = 0; i < buf.Length; i++)
        {
            var at = pos + i;
            if ((at & 15) == 0 && (at == 0 || bpSweeps))
            {
                var g = Math.Tan(Math.PI * Math.Min(f, 0.45 * SR) / SR);
                c1 = 1 / (1 + g * (g + k));
                c2 = g * c1;
                c3 = g * c2;
                f *= bpStep;
            }
            var v3 = buf[i] - s2;
            var v1 = c1 * s1 + c2 * v3;
            var v2 = s2 + c2 * s1 + c3 * v3;
            s1 = 2 * v1 - s1;
            s2 = 2 * v2 - s2;
            buf[i] = (float)(k * v1);
        }
        (ic1, ic2, a1, a2, a3, fc) = (s1, s2, c1, c2, c3, f);
    }

    /// <summary>Attack ramp, exponential decay towards the sustain level, release ramp at the end.</summary>
    private void Envelope(Span<float> buf)
    {
        var count = buf.Length;
        var i = 0;
        var invA = gain / attack;
        for (; i < count && pos + i < attack; i++) buf[i] *= (pos + i) * invA;
        if (p.Decay > 0)
        {
            var d = decayLeft;
            var k = decayStep;
            var fl = floor;
            // four interleaved runs of the decay, so no sample waits on the one before
            if (count - i >= 8)
            {
                float d1 = d * k, d2 = d1 * k, d3 = d2 * k, k4 = k * k * k * k;
                for (; i + 4 <= count; i += 4)
                {
                    buf[i] *= fl + d;
                    buf[i + 1] *= fl + d1;
                    buf[i + 2] *= fl + d2;
                    buf[i + 3] *= fl + d3;
                    d *= k4;
                    d1 *= k4;
                    d2 *= k4;
                    d3 *= k4;
                }
            }
            for (; i < count; i++)
            {
                buf[i] *= fl + d;
                d *= k;
            }
            decayLeft = d;
        }
        else
            for (; i < count; i++) buf[i] *= gain;
        var invR = 1f / release;
        var from = Math.Max(pos, n - release);
        for (var at = from; at < pos + count; at++) buf[at - pos] *= (n - at) * invR;
    }

    /// <summary>A slow swell and dip of the level (0 depth = none, 1 = down to silence).</summary>
    private void Tremolo(Span<float> buf)
    {
        var phase = tremPh;
        var half = tremHalf;
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] *= 1 - half + half * Synth.Sine(phase);
            phase += tremInc;
        }
        tremPh = phase;
    }
}
