using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Atelier.Tools.SvgLayers;

/// <summary>How far two drawings are apart (see <see cref="Pictures.Compare"/>).</summary>
public readonly record struct Difference(int Max, double MovedShare, double Psnr)
{
    public override string ToString() =>
        FormattableString.Invariant($"max {Max}, {MovedShare * 100:F3} % moved, {(double.IsInfinity(Psnr) ? "identical" : $"PSNR {Psnr:F1} dB")}");
}

/// <summary>What a picture costs to draw and what it looks like, as the game's rasteriser draws it.</summary>
public static class Pictures
{
    /// <summary>
    /// How many layers drawing the picture makes: the save-layer steps of the drawing Svg.Skia
    /// builds from it (pictures drawn inside pictures counted too).
    /// </summary>
    public static int Layers(string svg)
    {
        using var reader = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg));
        _ = reader.Load(stream) ?? throw new InvalidDataException("not an SVG picture that can be drawn");
        return reader.Model is { } model ? Count(model) : 0;
    }

    private static int Count(ShimSkiaSharp.SKPicture picture)
    {
        var n = 0;
        foreach (var c in picture.Commands ?? [])
        {
            if (c is ShimSkiaSharp.SaveLayerCanvasCommand) n++;
            else if (c is ShimSkiaSharp.DrawPictureCanvasCommand { Picture: { } inner }) n += Count(inner);
        }
        return n;
    }

    /// <summary>The picture drawn stretched to a size, as premultiplied RGBA bytes (the game's rasteriser's way).</summary>
    public static byte[] Render(string svg, int width, int height)
    {
        using var reader = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg));
        var picture = reader.Load(stream) ?? throw new InvalidDataException("not an SVG picture that can be drawn");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        var bytes = new byte[width * height * 4];
        Marshal.Copy(bitmap.GetPixels(), bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>The picture's own size (its viewBox), scaled so that its longer side is <paramref name="longest"/>.</summary>
    public static (int Width, int Height) Size(string svg, int longest)
    {
        using var reader = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg));
        var cull = (reader.Load(stream) ?? throw new InvalidDataException("not an SVG picture that can be drawn")).CullRect;
        var s = longest / Math.Max(cull.Width, cull.Height);
        return (Math.Max(1, (int)MathF.Round(cull.Width * s)), Math.Max(1, (int)MathF.Round(cull.Height * s)));
    }

    /// <summary>
    /// How far two drawings of one size are apart: the largest difference of any channel of any
    /// pixel, the share of pixels with a channel more than <paramref name="step"/> apart, and the
    /// peak signal-to-noise ratio in dB (infinite when they are equal).
    /// </summary>
    public static Difference Compare(byte[] a, byte[] b, int step)
    {
        if (a.Length != b.Length) throw new ArgumentException("the pictures are of different sizes");
        var max = 0;
        long moved = 0;
        double sum = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var most = 0;
            for (var c = 0; c < 4; c++)
            {
                var d = Math.Abs(a[i + c] - b[i + c]);
                if (d > most) most = d;
                sum += d * d;
            }
            if (most > step) moved++;
            if (most > max) max = most;
        }
        var mse = sum / a.Length;
        return new Difference(max, (double)moved / (a.Length / 4), mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse));
    }
}
