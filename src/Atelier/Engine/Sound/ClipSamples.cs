namespace Atelier.Engine.Sound;

/// <summary>
/// A one-off sound as the mixer holds it: 16-bit samples, one array per channel (the same one
/// twice for a mono sound), half the memory of the floats it is made as.
/// </summary>
public sealed class ClipSamples
{
    private ClipSamples(short[] left, short[] right)
    {
        Left = left;
        Right = right;
    }

    public const float Unit = 1f / 32767;

    public short[] Left { get; }
    public short[] Right { get; }
    public int Frames => Left.Length;
    public bool IsMono => ReferenceEquals(Left, Right);

    public static ClipSamples From(StereoSamples s)
    {
        var l = WavWriter.ToPcm(s.Left);
        return new ClipSamples(l, s.IsMono ? l : WavWriter.ToPcm(s.Right));
    }

    public StereoSamples ToFloat()
    {
        static float[] F(short[] x) => Array.ConvertAll(x, v => v * Unit);
        var l = F(Left);
        return new StereoSamples(l, IsMono ? l : F(Right));
    }
}
