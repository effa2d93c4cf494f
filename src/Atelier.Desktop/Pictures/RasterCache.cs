using System.Globalization;

namespace Atelier.Desktop.Pictures;

/// <summary>
/// Rasterised pictures kept on disk between runs, under $XDG_CACHE_HOME/atelier (or
/// ~/.cache/atelier; on Windows and macOS their own cache folders), as PNG, one folder for each window scale. An entry is named by the SHA-256
/// of the SVG's content and the pixel size, so an edited picture simply misses. An entry that
/// cannot be read, or is not the size its name says, is deleted and rebuilt: it is never trusted.
/// The cache stays under its cap, also while the window goes through many sizes: a write that
/// takes it past the cap first makes room, the scales used least lately going first, whole.
/// </summary>
public sealed class RasterCache
{
    /// <summary>What the cache may take on disk.</summary>
    public const long DefaultCap = 64L << 20;

    private const string PicturesFolder = "pictures";
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);
    private volatile string? scaleFolder;
    private readonly object trimming = new();
    // What the cache takes on disk, counted from the first write on; -1 until then.
    private long bytes = -1;

    private RasterCache(string? folder, long cap)
    {
        Folder = folder;
        Cap = cap;
    }

    /// <summary>The folder, or null when there is nowhere to keep it (the game then rasterises every run).</summary>
    public string? Folder { get; }

    public long Cap { get; }

    public static RasterCache Default()
    {
        if (Atelier.Engine.Store.UserFolders.Cache() is { } own) return new RasterCache(own, DefaultCap); // Windows, macOS
        // Without a folder of the player's the game keeps no cache rather than one in the current folder.
        string? root;
        try { root = Atelier.Engine.Store.UserFolders.Linux("XDG_CACHE_HOME", ".cache"); }
        catch (Atelier.Engine.Store.NoUserFolderException) { root = null; }
        return new RasterCache(root == null ? null : Path.Combine(root, "atelier"), DefaultCap);
    }

    public static RasterCache In(string folder, long cap = DefaultCap) => new(folder, cap);

    /// <summary>The name of a scale's folder: the pictures of one scale are all the same sizes.</summary>
    public static string ScaleName(float scale) => "scale-" + ((int)MathF.Round(scale * 10000)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The folder of a scale's pictures, or null when the cache has no folder.</summary>
    public string? ScaleFolder(float scale) => Folder == null ? null : Path.Combine(Folder, PicturesFolder, ScaleName(scale));

    /// <summary>Makes this scale's folder the one read and written, and marks it used now.</summary>
    public void UseScale(float scale)
    {
        if (Folder == null) return;
        var folder = Path.Combine(Folder, PicturesFolder, ScaleName(scale));
        scaleFolder = folder;
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteProblem(folder, e);
        }
    }

    public string? PathFor(string contentHash, int width, int height) =>
        scaleFolder is { } f ? Path.Combine(f, $"{contentHash}-{width}x{height}.png") : null;

    /// <summary>Whether some size of this picture is cached at the scale in use (then it need not be parsed ahead).</summary>
    public bool HasAnyFor(string contentHash)
    {
        if (scaleFolder is not { } f || !Directory.Exists(f)) return false;
        try { return Directory.EnumerateFiles(f, contentHash + "-*.png").Any(); }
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
        // Pictures are encoded on several threads; their writes take turns, so that room is made
        // for each before it lands and the cache never passes its cap, not even for a moment.
        lock (trimming)
        {
            if (Interlocked.Read(ref bytes) < 0) Interlocked.CompareExchange(ref bytes, Bytes(), -1);
            if (Interlocked.Read(ref bytes) + png.Length > Cap) TrimNow(room: png.Length);
            Interlocked.Add(ref bytes, png.Length);
            try { PngFiles.WriteAtomically(path, png); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A cache that cannot be written only costs the next start its time.
                ReportWriteProblem(path, e);
            }
        }
    }

    private static void ReportWriteProblem(string path, Exception e) =>
        WriteProblems.Report("picture-cache", $"the picture cache cannot be written ({path}: {e.Message}); pictures are made again on every start");

    /// <summary>
    /// Tidies the cache at start: temporary files left by a run that was stopped mid-write, and
    /// the entries of older versions of the game that kept every size in one folder.
    /// </summary>
    public void RemoveStale()
    {
        if (Folder == null || !Directory.Exists(Folder)) return;
        try
        {
            var now = DateTime.UtcNow;
            foreach (var file in Directory.EnumerateFiles(Folder, "*.tmp", SearchOption.AllDirectories))
                if (now - File.GetLastWriteTimeUtc(file) > StaleAfter) Delete(file);
            foreach (var file in Directory.EnumerateFiles(Folder, "*.png", SearchOption.TopDirectoryOnly)) Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whole scales go, least lately used first, until the cache is within its cap; the scale in use stays.</summary>
    public void Trim() => Trim(room: 0);

    /// <summary>Trims until what is about to be written fits under the cap too.</summary>
    private void Trim(long room)
    {
        if (Folder == null) return;
        lock (trimming) TrimNow(room);
    }

    private void TrimNow(long room)
    {
        var root = Path.Combine(Folder!, PicturesFolder);
        try
        {
            if (!Directory.Exists(root)) return;
            var scales = new DirectoryInfo(root).GetDirectories()
                .Select(d => (Dir: d, Bytes: d.EnumerateFiles().Sum(f => f.Length), Used: d.LastWriteTimeUtc))
                .OrderBy(s => s.Used).ToList();
            var total = scales.Sum(s => s.Bytes);
            foreach (var s in scales)
            {
                if (total + room <= Cap) break;
                if (s.Dir.FullName == Path.GetFullPath(scaleFolder ?? "")) continue;
                try
                {
                    s.Dir.Delete(recursive: true);
                    total -= s.Bytes;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            Interlocked.Exchange(ref bytes, Bytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What the cache takes on disk now.</summary>
    public long Bytes()
    {
        if (Folder == null || !Directory.Exists(Folder)) return 0;
        try { return new DirectoryInfo(Folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    private static void Delete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
