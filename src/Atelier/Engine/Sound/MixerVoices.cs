namespace Atelier.Engine.Sound;

// The mixer's voices: what one sounding clip or tune holds while it plays. The mixer reads and
// writes them under its lock only.

/// <summary>A fade of a sound's level: up to 1, or down to nothing.</summary>
internal abstract class FadingVoice
{
    private const int SR = SoundRecipe.SampleRate;

    public float Gain = 1;
    public float Step;

    /// <summary>Fades to silence from wherever the fade stands, over at most <paramref name="seconds"/>.</summary>
    public void FadeOut(double seconds) => Step = Math.Min(Step < 0 ? Step : 0, -1 / (float)(seconds * SR));

    /// <summary>Steps the fade one sample; false once it has faded out.</summary>
    protected bool StepFade()
    {
        if (Step == 0) return true;
        Gain += Step;
        if (Step > 0 && Gain >= 1)
        {
            Gain = 1;
            Step = 0;
        }
        else if (Gain <= 0)
        {
            Gain = 0;
            return false;
        }
        return true;
    }
}

/// <summary>One sounding clip: where it is, how fast it is read, where it sits, and its fade.</summary>
internal sealed class ClipVoice : FadingVoice
{
    private const int SR = SoundRecipe.SampleRate;

    public string? Name;
    public ClipSamples? Samples;
    public double Position;
    public double Rate = 1;
    public long Order;
    private float left, right;

    public double SecondsLeft => Samples == null ? 0 : (Samples.Frames - Position) / Rate / SR;

    public void Start(string name, ClipSamples samples, double rate, long order, float gainLeft, float gainRight)
    {
        Name = name;
        Samples = samples;
        Position = 0;
        Rate = rate;
        Order = order;
        Gain = 1;
        Step = 0;
        left = gainLeft * ClipSamples.Unit;
        right = gainRight * ClipSamples.Unit;
    }

    private void Stop()
    {
        Samples = null;
        Name = null;
    }

    public void AddInto(Span<float> intoLeft, Span<float> intoRight, float busFrom, float busTo)
    {
        var sl = Samples!.Left;
        var sr = Samples.Right;
        var length = sl.Length;
        var n = intoLeft.Length;
        var dBus = (busTo - busFrom) / n;
        var pos = Position;
        for (var i = 0; i < n; i++)
        {
            var k = (int)pos;
            if (k >= length)
            {
                Stop();
                return;
            }
            float xl = sl[k], xr = sr[k];
            if (Rate != 1)
            {
                var f = (float)(pos - k);
                var nl = k + 1 < length ? sl[k + 1] : 0;
                var nr = k + 1 < length ? sr[k + 1] : 0;
                xl += (nl - xl) * f;
                xr += (nr - xr) * f;
            }
            var g = Gain * (busFrom + dBus * i);
            intoLeft[i] += xl * left * g;
            intoRight[i] += xr * right * g;
            pos += Rate;
            if (!StepFade())
            {
                Stop();
                return;
            }
        }
        Position = pos;
        if ((int)pos >= length) Stop();
    }
}

/// <summary>One sounding tune: its play, read a chunk at a time, and its fade.</summary>
internal sealed class MusicVoice : FadingVoice
{
    public SoundRecipe? Recipe;
    public TuneCursor? Cursor;

    public void Start(SoundRecipe recipe, TuneCursor cursor, float step)
    {
        Recipe = recipe;
        Cursor = cursor;
        Gain = 0;
        Step = step;
    }

    public void AddInto(Span<float> intoLeft, Span<float> intoRight, Span<float> scratchLeft, Span<float> scratchRight, float busFrom, float busTo)
    {
        Cursor!.Read(scratchLeft, scratchRight);
        var n = intoLeft.Length;
        var dBus = (busTo - busFrom) / n;
        for (var i = 0; i < n; i++)
        {
            var g = Gain * (busFrom + dBus * i);
            intoLeft[i] += scratchLeft[i] * g;
            intoRight[i] += scratchRight[i] * g;
            if (!StepFade())
            {
                Cursor = null;
                Recipe = null;
                return;
            }
        }
    }
}
