namespace Atelier.Engine.Store;

/// <summary>
/// Where the game keeps the player's things, in the places each system gives them. On Windows and
/// macOS: progress (and the window's size, with the player's other settings) where the system
/// keeps an application's data, the picture cache where it keeps caches that may be thrown away.
/// On Linux, by the freedesktop rules: the folder an XDG variable names when it is an absolute
/// path, else one under HOME. Where neither says, the game does not guess: a missing or relative
/// HOME would put the player's files in whatever folder the game happened to be started from.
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

    /// <summary>The folder for one kind of file, e.g. <c>Linux("XDG_DATA_HOME", ".local/share")</c>.</summary>
    /// <exception cref="NoUserFolderException">Neither the variable nor HOME names an absolute folder.</exception>
    public static string Linux(string variable, string underHome) =>
        Linux(variable, underHome, Environment.GetEnvironmentVariable(variable), Environment.GetEnvironmentVariable("HOME"));

    /// <summary>The same rule on given values, so that it can be tried without changing the process's environment.</summary>
    public static string Linux(string variable, string underHome, string? xdg, string? home)
    {
        // An empty or relative XDG variable is as good as none, as the rules say.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.Combine(home, underHome);
        var why = string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME ({home}) is not an absolute path";
        var also = xdg == null ? $"{variable} is not set" : xdg.Length == 0 ? $"{variable} is empty" : $"{variable} ({xdg}) is not an absolute path";
        throw new NoUserFolderException($"{why} and {also}");
    }
}

/// <summary>No folder of the player's can be found from the environment: said in one line, and the game does not start.</summary>
public sealed class NoUserFolderException(string reason) : Exception(reason);
