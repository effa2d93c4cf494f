namespace Atelier.Engine.Sound;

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
