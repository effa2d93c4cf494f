using System.Globalization;
using Atelier.Desktop.Pictures;

namespace Atelier.Desktop.Window;

/// <summary>How the window was last left: its size in points, and whether it was full screen.</summary>
public readonly record struct WindowMemory(int Width, int Height, bool FullScreen)
{
    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{Width} {Height}{(FullScreen ? " full" : "")}\n");

    /// <summary>The memory a file holds; null for anything else than two sizes and an optional "full".</summary>
    public static WindowMemory? Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length is < 2 or > 3 || parts.Length == 3 && parts[2] != "full") return null;
        if (!int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h)) return null;
        if (w is <= 0 or >= 20000 || h is <= 0 or >= 20000) return null;
        return new WindowMemory(w, h, parts.Length == 3);
    }
}

/// <summary>
/// The size the window was left at, kept beside the picture cache, and whether it was full
/// screen. The window opens the same way next time, so the pictures can be made for it while the
/// window is still opening; if it opens at another size they are simply made again.
/// </summary>
public static class OpeningSizeMemory
{
    private const string FileName = "window-size";

    public static WindowMemory? Recall(RasterCache cache)
    {
        if (cache.Folder == null) return null;
        try { return WindowMemory.Parse(File.ReadAllText(Path.Combine(cache.Folder, FileName))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Whether the disk cache has pictures at the scale of the window as it was left: if not, this
    /// start will rasterise (a first start, a size never seen, a cleared cache).
    /// </summary>
    public static bool HasPicturesFor(RasterCache cache)
    {
        if (Recall(cache) is not { FullScreen: false } m) return false;
        var folder = cache.ScaleFolder(Letterbox.For(m.Width, m.Height).Scale);
        try { return folder != null && Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.png").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static void Remember(RasterCache cache, WindowMemory memory)
    {
        if (cache.Folder == null || Recall(cache) == memory) return;
        var path = Path.Combine(cache.Folder, FileName);
        try
        {
            Directory.CreateDirectory(cache.Folder);
            var temp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temp, memory.Format());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteProblems.Report("window-size", $"the window's size cannot be kept in {path}: {e.Message}; it opens at its usual size next time");
        }
    }
}
