using SkiaSharp;
using Svg.Skia;

namespace Atelier.Desktop.Pictures;

/// <summary>
/// A parsed SVG picture that draws itself at any pixel size; safe to use from many threads.
/// Its native parts are freed when it is disposed or, once dropped, collected.
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    private readonly SKSvg svg;
    private readonly SKPicture picture;

    private SvgRasterizer(SKSvg svg, SKPicture picture)
    {
        this.svg = svg;
        this.picture = picture;
    }

    /// <summary>Parses the file's bytes; null when they are no SVG picture the renderer can draw.</summary>
    public static SvgRasterizer? TryParse(byte[] content)
    {
        var svg = new SKSvg();
        try
        {
            using var stream = new MemoryStream(content, writable: false);
            var picture = svg.Load(stream);
            if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                svg.Dispose();
                return null;
            }
            return new SvgRasterizer(svg, picture);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or ArgumentException or FormatException or NullReferenceException or IOException)
        {
            svg.Dispose();
            return null;
        }
    }

    /// <summary>A picture at least this many pixels large is drawn in bands, side by side on several threads.</summary>
    private const int BandedFrom = 400 * 400;
    public const int MostBands = 4;

    /// <summary>Draws the picture stretched to the size, as straight RGBA bytes, a big one in up to <paramref name="mostBands"/> bands at once.</summary>
    public byte[] Render(int width, int height, int mostBands = MostBands)
    {
        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(premul);
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
        var bands = (long)width * height < BandedFrom ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 1, mostBands);
        var rows = (height + bands - 1) / bands;
        // Each band is drawn on a canvas of the whole picture clipped to the band, so that every
        // pixel is drawn exactly as on one canvas.
        if (bands == 1) RenderBand(bitmap, rgba, 0, height);
        else Parallel.For(0, bands, b => RenderBand(bitmap, rgba, b * rows, Math.Min(height, (b + 1) * rows)));
        return rgba;
    }

    /// <summary>Rows <paramref name="top"/> to <paramref name="bottom"/> of the picture, drawn into the bitmap and read into their place in <paramref name="rgba"/> as straight RGBA.</summary>
    private unsafe void RenderBand(SKBitmap bitmap, byte[] rgba, int top, int bottom)
    {
        if (bottom <= top) return;
        var (width, height) = (bitmap.Width, bitmap.Height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.ClipRect(new SKRect(0, top, width, bottom), SKClipOperation.Intersect, false);
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        // The window blends straight alpha, so the premultiplied pixels are converted back.
        fixed (byte* into = &rgba[top * width * 4])
        {
            var straight = new SKImageInfo(width, bottom - top, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!bitmap.PeekPixels().ReadPixels(straight, (IntPtr)into, width * 4, 0, top))
                throw new InvalidOperationException("the rendered picture could not be read back");
        }
    }

    /// <summary>
    /// The SVG reader costs a good part of a second to start in a fresh process (much of it
    /// compiling and looking itself up); a tiny picture on a worker thread takes that off the
    /// path of the first picture. Only worth it when pictures will be parsed: when the disk cache
    /// has no pictures for the window's size.
    /// </summary>
    public static void WarmUpInBackground()
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                using var warm = TryParse(WarmUpPicture);
                warm?.Render(4, 4);
            }
            catch (Exception)
            {
                // A warm-up only: the real pictures report their own faults.
            }
        }, null);
    }

    // The kinds of element and attribute the game's art is made of.
    private static readonly byte[] WarmUpPicture = System.Text.Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\" viewBox=\"0 0 8 8\"><defs>"
        + "<linearGradient id=\"a\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#000\" stop-opacity=\"0.5\"/></linearGradient>"
        + "<radialGradient id=\"b\" cx=\"0.5\" cy=\"0.5\" r=\"0.5\"><stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#000\"/></radialGradient>"
        + "<clipPath id=\"c\"><rect x=\"0\" y=\"0\" width=\"6\" height=\"6\"/></clipPath></defs>"
        + "<g clip-path=\"url(#c)\" transform=\"translate(1 1) scale(0.9)\" opacity=\"0.5\"><rect width=\"8\" height=\"8\" rx=\"1\" fill=\"url(#a)\"/><circle cx=\"4\" cy=\"4\" r=\"2\" fill=\"url(#b)\"/></g>"
        + "<ellipse cx=\"4\" cy=\"4\" rx=\"2\" ry=\"1\" fill=\"#c8955f\" fill-opacity=\"0.5\" transform=\"rotate(-30 4 4)\"/>"
        + "<path d=\"M1,1 C2,2 3,2 4,1 Q5,0 6,1 L7,7 Z\" fill=\"none\" stroke=\"#4a3426\" stroke-width=\"0.5\" stroke-linecap=\"round\" stroke-linejoin=\"round\" stroke-opacity=\"0.5\"/>"
        + "<line x1=\"0\" y1=\"0\" x2=\"8\" y2=\"8\" stroke=\"#000\"/><polygon points=\"1,7 2,6 3,7\"/><polyline points=\"1,1 2,2 3,1\" fill=\"none\" stroke=\"#000\"/></svg>");

    public void Dispose() => svg.Dispose();
}
