namespace Atelier.Engine.Sound;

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
