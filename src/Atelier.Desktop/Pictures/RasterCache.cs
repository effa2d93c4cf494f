namespace Atelier.Desktop.Pictures;

/// <summary>
/// Rasterised pictures kept on disk between runs, under $XDG_CACHE_HOME/atelier (or
/// ~/.cache/atelier), as PNG. An entry is named by the SHA-256 of the SVG's content and the
/// pixel size, so an edited picture simply misses. An entry that cannot be read, or is not the
/// size its name says, is deleted and rebuilt: it is never trusted.
/// </summary>
public sealed class RasterCache
{
    private RasterCache(string? folder) => Folder = folder;

    /// <summary>The folder, or null when there is nowhere to keep it (the game then rasterises every run).</summary>
    public string? Folder { get; }

    public static RasterCache Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".cache") : null;
        return new RasterCache(root == null ? null : Path.Combine(root, "atelier"));
    }

    public static RasterCache At(string? folder) => new(folder);

    public string? PathFor(string contentHash, int width, int height) =>
        Folder == null ? null : Path.Combine(Folder, $"{contentHash}-{width}x{height}.png");

    /// <summary>Whether some size of this picture is cached (then it need not be parsed ahead).</summary>
    public bool HasAnyFor(string contentHash)
    {
        if (Folder == null || !Directory.Exists(Folder)) return false;
        try { return Directory.EnumerateFiles(Folder, contentHash + "-*.png").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The cached PNG, if its header says the right size; a bad entry is removed on the way.</summary>
    public byte[]? TryRead(string contentHash, int width, int height)
    {
        var path = PathFor(contentHash, width, height);
        if (path == null || !File.Exists(path)) return null;
        byte[]? png = null;
        try { png = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (png != null && PngFiles.HasSize(png, width, height)) return png;
        Forget(contentHash, width, height);
        return null;
    }

    /// <summary>Removes an entry found damaged when it was decoded.</summary>
    public void Forget(string contentHash, int width, int height)
    {
        var path = PathFor(contentHash, width, height);
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Write(string contentHash, int width, int height, byte[] png)
    {
        var path = PathFor(contentHash, width, height);
        if (path == null) return;
        try { PngFiles.WriteAtomically(path, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs the next start its time.
        }
    }
}
