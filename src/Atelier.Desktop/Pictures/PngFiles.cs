using System.Runtime.InteropServices;
using SkiaSharp;

namespace Atelier.Desktop.Pictures;

/// <summary>PNG reading and writing of straight RGBA pixels, for the picture cache and screenshots.</summary>
public static class PngFiles
{
    public static SKData Encode(int width, int height, byte[] rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            return pixmap.Encode(SKPngEncoderOptions.Default)
                   ?? throw new InvalidOperationException("the picture could not be encoded as PNG");
        }
        finally { handle.Free(); }
    }

    /// <summary>The pixels of a PNG of exactly that size, or null when it is damaged or another size.</summary>
    public static byte[]? Decode(byte[] png, int width, int height)
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.Info.Width != width || codec.Info.Height != height) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[width * height * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            return codec.GetPixels(info, handle.AddrOfPinnedObject()) == SKCodecResult.Success ? rgba : null;
        }
        finally { handle.Free(); }
    }

    /// <summary>Writes through a temporary file, so that no reader ever sees half a picture.</summary>
    public static void WriteAtomically(string path, SKData data)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp");
        using (var file = File.Create(temp))
            data.SaveTo(file);
        File.Move(temp, path, overwrite: true);
    }
}
