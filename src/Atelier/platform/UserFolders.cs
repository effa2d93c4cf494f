namespace Atelier.Platform;

/// <summary>
/// Where a player's own files live on Linux, by the freedesktop rules: the folder an XDG variable
/// names when it is an absolute path, else one under HOME. Where neither says, the game does not
/// guess: a missing or relative HOME would put the player's files in whatever folder the game
/// happened to be started from.
/// </summary>
public static class UserFolders
{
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
