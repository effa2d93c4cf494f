using Atelier.Engine.Files;
using Atelier.Engine.Store;

namespace Atelier.Launch;

/// <summary>
/// The files the command line names for the game to write stay out of the store's folder: a log,
/// a recording or a sound written into it could land on the progress file itself, and the next
/// start would find the save damaged.
/// </summary>
public static class StoreOutputs
{
    /// <summary>Refuses, as bad input, every output option that points into the store folder or below it.</summary>
    public static void Check(LaunchOptions o, string storeFolder)
    {
        Refuse("--log", o.LogFile, storeFolder, isFolder: false);
        Refuse("--record", o.RecordFile, storeFolder, isFolder: false);
        Refuse("--audio-out", o.AudioOutFile, storeFolder, isFolder: false);
        Refuse("--render-sounds", o.RenderSoundsFolder, storeFolder, isFolder: true);
    }

    private static void Refuse(string option, string? path, string storeFolder, bool isFolder)
    {
        if (string.IsNullOrEmpty(path)) return;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return; }
        var folder = isFolder ? full : Path.GetDirectoryName(full);
        if (folder != null && Within(folder, storeFolder))
            throw new UsageException($"{option} {path}: is in the store folder {storeFolder}, which holds the saved progress and nothing else; name a place outside it");
    }

    /// <summary>
    /// Whether a folder is the store folder or lies below it: by name, and on Linux also by the
    /// folder each of its existing ancestors really is, so that a link or a second name of the
    /// store folder is seen through.
    /// </summary>
    public static bool Within(string folder, string storeFolder)
    {
        var store = Path.TrimEndingDirectorySeparator(Path.GetFullPath(storeFolder));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        for (var p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)); p != null; p = Path.GetDirectoryName(p))
            if (string.Equals(p, store, comparison)) return true;
        if (!NativeFiles.Available || NativeFiles.Identity(store) is not { } storeId) return false;
        for (var p = Path.GetFullPath(folder); p != null; p = Path.GetDirectoryName(p))
            if (NativeFiles.Identity(p) == storeId) return true;
        return false;
    }
}
