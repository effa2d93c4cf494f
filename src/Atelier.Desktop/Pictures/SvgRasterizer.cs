using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Atelier.Desktop.Pictures;

/// <summary>Reads an SVG picture once and draws it at any pixel size; safe to use from many threads.</summary>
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

    /// <summary>Draws the picture stretched to the size, as straight RGBA bytes.</summary>
    public byte[] Render(int width, int height)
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
        // raylib blends straight alpha, so the premultiplied pixels are converted back.
        var rgba = new byte[width * height * 4];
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

    /// <summary>
    /// The first picture costs the SVG reader and Skia their start-up; doing a tiny one on a
    /// worker thread at launch takes that off the first frame's path.
    /// </summary>
    public static void WarmUpInBackground()
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                const string tiny = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8' viewBox='0 0 8 8'>"
                    + "<defs><linearGradient id='g'><stop offset='0' stop-color='#f3e6cf'/><stop offset='1' stop-color='#e6d3b3'/></linearGradient></defs>"
                    + "<rect x='0' y='0' width='8' height='8' rx='2' fill='url(#g)' opacity='0.8'/><path d='M1 1 L7 7 Z' stroke='#4a3426'/>"
                    + "<circle cx='4' cy='4' r='2' fill='#4f8f8b'/><ellipse cx='4' cy='4' rx='3' ry='1' fill='#c8674a'/></svg>";
                using var r = TryParse(System.Text.Encoding.UTF8.GetBytes(tiny));
                r?.Render(8, 8);
                using var encoded = PngFiles.Encode(8, 8, new byte[8 * 8 * 4]);
                PngFiles.Decode(encoded.ToArray(), 8, 8);
            }
            catch (Exception)
            {
                // A warm-up only: the real pictures report their own faults.
            }
        }, null);
    }
}
