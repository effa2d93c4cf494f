namespace Atelier.Platform;

/// <summary>
/// Where the game keeps the player's things on Windows and macOS, in the places each system
/// gives them: progress (and the window's size, with the player's other settings) where the
/// system keeps an application's data, the picture cache where it keeps caches that may be
/// thrown away. Linux follows the XDG folders, decided where each is used; there every member
/// here is null.
/// </summary>
public static class UserFolders
{
    /// <summary>The game's reverse-DNS name: the macOS bundle's identifier, the Linux desktop entry's and icon's name.</summary>
    public const string AppId = "local.atelier.escape";

    /// <summary>Windows: %APPDATA%\Atelier; macOS: ~/Library/Application Support/local.atelier.escape.</summary>
    public static string? Progress() => Progress(OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), Environment.GetFolderPath);

    /// <summary>Windows: %LOCALAPPDATA%\Atelier; macOS: ~/Library/Caches/local.atelier.escape.</summary>
    public static string? Cache() => Cache(OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), Environment.GetFolderPath);

    public static string? Progress(bool windows, bool macOS, Func<Environment.SpecialFolder, string> folder) =>
        windows ? Under(folder(Environment.SpecialFolder.ApplicationData), "Atelier")
        : macOS ? Under(folder(Environment.SpecialFolder.UserProfile), "Library", "Application Support", AppId)
        : null;

    public static string? Cache(bool windows, bool macOS, Func<Environment.SpecialFolder, string> folder) =>
        windows ? Under(folder(Environment.SpecialFolder.LocalApplicationData), "Atelier")
        : macOS ? Under(folder(Environment.SpecialFolder.UserProfile), "Library", "Caches", AppId)
        : null;

    /// <summary>
    /// Earlier versions kept the progress in ~/.local/share/atelier on every system. When the
    /// folder the game now uses holds no progress and that one does, its file is copied over
    /// (and left where it was), so an update does not lose a game in the middle. Returns the folder.
    /// </summary>
    public static string WithEarlierProgress(string folder, string fileName) =>
        AdoptEarlierProgress(folder, Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "atelier"), fileName);

    public static string AdoptEarlierProgress(string folder, string earlierFolder, string fileName)
    {
        var target = Path.Combine(folder, fileName);
        var earlier = Path.Combine(earlierFolder, fileName);
        try
        {
            if (File.Exists(target) || !Path.IsPathRooted(earlierFolder) || !File.Exists(earlier)) return folder;
            Directory.CreateDirectory(folder);
            var temp = Path.Combine(folder, $".{fileName}.{Environment.ProcessId}.adopt");
            File.Copy(earlier, temp, overwrite: true);
            try { File.Move(temp, target, overwrite: false); }
            finally { File.Delete(temp); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another game adopted it first, or a folder cannot be used: the store says so when it opens.
        }
        return folder;
    }

    private static string? Under(string root, params string[] parts) =>
        string.IsNullOrEmpty(root) || !Path.IsPathRooted(root) ? null : Path.Combine([root, .. parts]);
}
