using Atelier.Engine.Scene;

namespace Atelier.Desktop.Window;

/// <summary>
/// Where the game sits in the window: the 720 x 1280 canvas with the banner strip under it
/// (720 x 112 units, so the banner never covers a control), scaled to fit and centred, with the
/// rest of the window left as bars. Converts between canvas units and window pixels.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = 720;
    public const float CanvasHeight = 1280;
    public const float BannerHeight = 112;
    public const float TotalHeight = CanvasHeight + BannerHeight;

    /// <summary>The banner strip in canvas units: it lies below the canvas.</summary>
    public static readonly RectF BannerStrip = new(0, CanvasHeight, CanvasWidth, BannerHeight);

    public static Letterbox For(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var scale = Math.Min(width / CanvasWidth, height / TotalHeight);
        // Whole-pixel offsets keep pictures drawn at their rasterised size sharp.
        var ox = MathF.Floor((width - CanvasWidth * scale) / 2);
        var oy = MathF.Floor((height - TotalHeight * scale) / 2);
        return new Letterbox(width, height, scale, ox, oy);
    }

    /// <summary>The window size a fresh window opens at: most of the monitor's height, the game's shape.</summary>
    public static (int Width, int Height) OpeningSize(int monitorWidth, int monitorHeight, int? wantWidth, int? wantHeight)
    {
        if (wantWidth is { } w && wantHeight is { } h) return (w, h);
        if (wantWidth is { } onlyW) return (onlyW, (int)MathF.Round(onlyW * TotalHeight / CanvasWidth));
        if (wantHeight is { } onlyH) return ((int)MathF.Round(onlyH * CanvasWidth / TotalHeight), onlyH);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 1044);
        var height = (int)MathF.Round(monitorHeight * 0.85f);
        var width = (int)MathF.Round(height * CanvasWidth / TotalHeight);
        // A monitor on its side (or a very narrow one) limits the width instead.
        if (width > monitorWidth * 0.9f)
        {
            width = (int)(monitorWidth * 0.9f);
            height = (int)MathF.Round(width * TotalHeight / CanvasWidth);
        }
        return (width, height);
    }

    /// <summary>The pixel size a picture is rasterised at for an element of this size.</summary>
    public (int Width, int Height) PixelSize(RectF rect) =>
        (Math.Max(1, (int)MathF.Round(rect.W * Scale)), Math.Max(1, (int)MathF.Round(rect.H * Scale)));

    public float ToPixelsX(float x) => OffsetX + x * Scale;
    public float ToPixelsY(float y) => OffsetY + y * Scale;

    /// <summary>A canvas rectangle in window pixels, its corner on whole pixels.</summary>
    public RectF ToPixels(RectF r)
    {
        var x = MathF.Round(ToPixelsX(r.X));
        var y = MathF.Round(ToPixelsY(r.Y));
        return new RectF(x, y, MathF.Round(ToPixelsX(r.X + r.W)) - x, MathF.Round(ToPixelsY(r.Y + r.H)) - y);
    }

    /// <summary>A window point in canvas units.</summary>
    public (float X, float Y) ToCanvas(float px, float py) => ((px - OffsetX) / Scale, (py - OffsetY) / Scale);

    public static bool OnCanvas(float x, float y) => x >= 0 && y >= 0 && x < CanvasWidth && y < CanvasHeight;
}
