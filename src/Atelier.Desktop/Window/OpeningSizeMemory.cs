using System.Globalization;
using Atelier.Desktop.Pictures;

namespace Atelier.Desktop.Window;

/// <summary>
/// The size the window opened at last time, kept beside the picture cache. The window opens
/// at the same size on the same monitor, so the pictures and the font can be made for it while
/// the window is still opening; if it opens at another size they are simply made again.
/// </summary>
public static class OpeningSizeMemory
{
    private const string FileName = "window-size";

    public static (int Width, int Height)? Recall(RasterCache cache)
    {
        if (cache.Folder == null) return null;
        try
        {
            var parts = File.ReadAllText(Path.Combine(cache.Folder, FileName)).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h)
                && w is > 0 and < 20000 && h is > 0 and < 20000)
                return (w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    public static void Remember(RasterCache cache, int width, int height)
    {
        if (cache.Folder == null || Recall(cache) == (width, height)) return;
        try
        {
            Directory.CreateDirectory(cache.Folder);
            var path = Path.Combine(cache.Folder, FileName);
            var temp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture, $"{width} {height}\n"));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
