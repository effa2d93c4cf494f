namespace Atelier.Desktop.Pictures;

/// <summary>One picture of assets/pictures at one pixel size: the unit the rasteriser and the caches work in.</summary>
public readonly record struct PictureRequest(string Picture, int Width, int Height)
{
    public override string ToString() => $"{Picture} at {Width}x{Height}";
}

/// <summary>
/// A decoded picture, straight (not premultiplied) RGBA, on its way to the graphics card. Layers
/// are mostly transparent, so only the box around their visible pixels is kept: <see cref="X"/>,
/// <see cref="Y"/>, <see cref="Width"/> and <see cref="Height"/> place it inside the full picture.
/// The pixels are let go once uploaded: only the card keeps a copy.
/// </summary>
public sealed class RasterImage
{
    private RasterImage(int fullWidth, int fullHeight, int x, int y, int width, int height, byte[]? pixels)
    {
        FullWidth = fullWidth;
        FullHeight = fullHeight;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int FullWidth { get; }
    public int FullHeight { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; private set; }
    public bool IsEmpty => Width == 0 || Height == 0;
    public long Bytes => (long)Width * Height * 4;

    /// <summary>Where the kept box lies, without pixels: what a texture remembers of its picture.</summary>
    public RasterImage Placement() => new(FullWidth, FullHeight, X, Y, Width, Height, null);

    public void ReturnPixels()
    {
        Pixels = null;
    }

    /// <summary>
    /// Keeps the box around the visible pixels when that saves a tenth of the picture or more.
    /// Takes over the buffer: it is either kept or let go.
    /// </summary>
    public static RasterImage Trimmed(int width, int height, byte[] rgba)
    {
        int top = height, bottom = -1, left = width, right = -1;
        for (var y = 0; y < height; y++)
        {
            var row = y * width * 4;
            var first = -1;
            for (var x = 0; x < width; x++)
                if (rgba[row + x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            var last = first;
            for (var x = width - 1; x > first; x--)
                if (rgba[row + x * 4 + 3] != 0) { last = x; break; }
            top = Math.Min(top, y);
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        if (bottom < 0)
        {
            return new RasterImage(width, height, 0, 0, 0, 0, null);
        }
        var w = right - left + 1;
        var h = bottom - top + 1;
        if ((long)w * h * 10 > (long)width * height * 9) return new RasterImage(width, height, 0, 0, width, height, rgba);
        var cropped = GC.AllocateUninitializedArray<byte>(w * h * 4);
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(rgba, ((top + y) * width + left) * 4, cropped, y * w * 4, w * 4);
        return new RasterImage(width, height, left, top, w, h, cropped);
    }
}
