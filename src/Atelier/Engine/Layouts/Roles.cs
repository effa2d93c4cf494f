namespace Atelier.Engine.Layouts;

/// <summary>What a screen is to the engine and the window, as its layout marks it: <c>role title</c>.</summary>
public enum ScreenRole
{
    /// <summary>The screen the game opens on: exactly one screen is marked so.</summary>
    Title,

    /// <summary>The screen the game is played on: the window prepares its pictures next after those in sight, and times the way into it.</summary>
    Room,
}

/// <summary>What an element is to the window, as its layout line marks it: <c>role clear</c>.</summary>
public enum ElementRole
{
    /// <summary>The clear screen: while it shows, confetti falls over its picture, under what lies above it.</summary>
    Clear,

    /// <summary>The clear screen's thank-you lines: the confetti fades out round them, so they stay easy to read.</summary>
    Thanks,
}

/// <summary>
/// The words of <c>role</c> in a layout. The engine and the window find the screens and elements
/// they treat in a way of their own by these roles, never by the names the game gives them.
/// </summary>
public static class Roles
{
    public static readonly IReadOnlyDictionary<string, ScreenRole> ScreenWords = new Dictionary<string, ScreenRole>(StringComparer.Ordinal)
    {
        ["title"] = ScreenRole.Title,
        ["room"] = ScreenRole.Room,
    };

    public static readonly IReadOnlyDictionary<string, ElementRole> ElementWords = new Dictionary<string, ElementRole>(StringComparer.Ordinal)
    {
        ["clear"] = ElementRole.Clear,
        ["thanks"] = ElementRole.Thanks,
    };

    public static string Word(ScreenRole role) => ScreenWords.First(w => w.Value == role).Key;

    public static string Word(ElementRole role) => ElementWords.First(w => w.Value == role).Key;

    /// <summary>The words as a message lists them: "title or room".</summary>
    internal static string Listed<T>(IReadOnlyDictionary<string, T> words) =>
        words.Count == 1 ? words.Keys.Single() : string.Join(", ", words.Keys.SkipLast(1)) + " or " + words.Keys.Last();
}
