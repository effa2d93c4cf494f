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
