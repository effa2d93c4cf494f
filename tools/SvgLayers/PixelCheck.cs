namespace Atelier.Tools.SvgLayers;

/// <summary>
/// How far a rewritten picture may move from the picture it was. Blending a layer down rounds
/// each pixel once more than painting straight at the lower opacity, so colours may move by a
/// few steps of 255 where a faded shape lies; and Skia smooths the edge of a shape painted
/// opaque into a layer a little differently from one painted translucent, so a few edge pixels
/// (pointed tips, tight curves) move by more. Anything beyond that is a different picture.
/// </summary>
public static class PixelCheck
{
    /// <summary>The pictures are compared at this size (their longer side), near the size the window shows them at.</summary>
    public const int CheckSize = 960;

    /// <summary>A pixel whose channels all stay within this (of 255) has not moved.</summary>
    public const int Step = 4;

    /// <summary>At most this share of the pixels moves further (edge pixels)...</summary>
    public const double MaxMovedShare = 0.001;

    /// <summary>...none by more than this...</summary>
    public const int MaxDifference = 64;

    /// <summary>...and the picture as a whole stays at least this close (peak signal-to-noise ratio, dB).</summary>
    public const double MinPsnr = 50;

    public static bool Within(Difference d) => d.Max <= MaxDifference && d.MovedShare <= MaxMovedShare && d.Psnr >= MinPsnr;

    /// <summary>The two pictures drawn at the check size and compared.</summary>
    public static Difference Between(string before, string after)
    {
        var (w, h) = Pictures.Size(before, CheckSize);
        return Pictures.Compare(Pictures.Render(before, w, h), Pictures.Render(after, w, h), Step);
    }
}
