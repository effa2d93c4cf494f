using System.Numerics;

namespace Atelier.Engine.Sound;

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
