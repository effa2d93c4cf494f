using System.Runtime.InteropServices;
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

    /// <summary>Draws the picture stretched to the size, as straight RGBA bytes in a buffer rented from the shared pool.</summary>
    public byte[] RenderRented(int width, int height)
    {
        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        // The window blends straight alpha, so the premultiplied pixels are converted back.
        var rgba = System.Buffers.ArrayPool<byte>.Shared.Rent(width * height * 4);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var straight = premul.WithAlphaType(SKAlphaType.Unpremul);
            if (!bitmap.PeekPixels().ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException("the rendered picture could not be read back");
        }
        finally { handle.Free(); }
        return rgba;
    }

    public void Dispose() => svg.Dispose();
}
