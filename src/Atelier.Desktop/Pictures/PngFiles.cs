using System.Runtime.InteropServices;
using SkiaSharp;

namespace Atelier.Desktop.Pictures;

/// <summary>PNG reading and writing of straight RGBA pixels, for the picture caches and screenshots.</summary>
public static class PngFiles
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var data = pixmap.Encode(SKPngEncoderOptions.Default)
                   ?? throw new InvalidOperationException("the picture could not be encoded as PNG");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>Whether the PNG's header says it is a picture of exactly that size.</summary>
    public static bool HasSize(byte[] png, int width, int height)
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        return codec != null && codec.Info.Width == width && codec.Info.Height == height;
    }

    /// <summary>
    /// The pixels of a PNG of exactly that size; null when the PNG is damaged or another size.
    /// </summary>
    public static byte[]? Decode(byte[] png, int width, int height)
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.Info.Width != width || codec.Info.Height != height) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            if (codec.GetPixels(info, handle.AddrOfPinnedObject()) == SKCodecResult.Success) return rgba;
        }
        finally { handle.Free(); }
        return null;
    }

    /// <summary>
    /// The first picture costs Skia its start-up; a tiny PNG on a worker thread at launch takes
    /// that off the first frame's path. (The SVG reader is warmed only when a picture needs
    /// parsing: most starts find every picture in the disk cache.)
    /// </summary>
    public static void WarmUpInBackground()
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                _ = Decode(Encode(2, 2, new byte[16]), 2, 2);
            }
            catch (Exception)
            {
                // A warm-up only: the real pictures report their own faults.
            }
        }, null);
    }

    /// <summary>Writes through a temporary file, so that no reader ever sees half a picture.</summary>
    public static void WriteAtomically(string path, byte[] data)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp");
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }
}
