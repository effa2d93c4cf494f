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

    /// <summary>The smallest window the game opens: its canvas is still legible in it.</summary>
    public const int MinWidth = 180, MinHeight = 348;

    /// <summary>
    /// Larger than this a remembered size is not believed before the display is known: the
    /// pictures are then made for the size the window really opens at (see <see cref="ClampTo"/>).
    /// </summary>
    public const int Plausible = 4096;

    public bool IsPlausible => Width <= Plausible && Height <= Plausible;

    /// <summary>
    /// The size fitted to the display's usable area (in points; 0 when it is not known) and no
    /// smaller than the smallest window: a window left on a larger display, or a size from a
    /// file that was edited, never opens past the screen.
    /// </summary>
    public WindowMemory ClampTo(int usableWidth, int usableHeight)
    {
        static int Fit(int v, int min, int usable) => Math.Clamp(v, min, Math.Max(min, usable > 0 ? usable : Plausible));
        return this with { Width = Fit(Width, MinWidth, usableWidth), Height = Fit(Height, MinHeight, usableHeight) };
    }
}

/// <summary>
/// The size the window was left at, kept beside the picture cache (on Windows and macOS with the
/// progress, where those systems keep an application's settings), and whether it was full
/// screen. The window opens the same way next time, so the pictures can be made for it while the
/// window is still opening; if it opens at another size they are simply made again.
/// </summary>
public static class OpeningSizeMemory
{
    private const string FileName = "window-size";

    private static string? Folder(RasterCache cache) => Atelier.Engine.Store.UserFolders.Progress() ?? cache.Folder;

    public static WindowMemory? Recall(RasterCache cache)
    {
        if (Folder(cache) is not { } folder) return null;
        var path = Path.Combine(folder, FileName);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // A few bytes are a size; a large file is none, and is not read whole.
            if (info.Length > 64) return Nonsense(path, "it is far too long");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return WindowMemory.Parse(text) ?? Nonsense(path, "it does not hold a width and a height");
    }

    private static WindowMemory? Nonsense(string path, string why)
    {
        WriteProblems.Report("window-size-file", $"{path} is ignored: {why}; the window opens at its usual size");
        return null;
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
        if (Folder(cache) is not { } folder || Recall(cache) == memory) return;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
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
