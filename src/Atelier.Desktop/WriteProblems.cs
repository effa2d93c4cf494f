namespace Atelier.Desktop;

/// <summary>
/// What the window keeps on disk (the picture cache, the window's size, a recording, screenshots)
/// is a convenience to the player: a write that fails is said once on standard error, and the game
/// goes on.
/// </summary>
public static class WriteProblems
{
    private static readonly HashSet<string> Said = new();

    /// <summary>Where the messages go; standard error unless a test says otherwise.</summary>
    public static TextWriter Output { get; set; } = Console.Error;

    /// <summary>Says the problem unless one of the same kind was said before; true when it was said now.</summary>
    public static bool Report(string kind, string message)
    {
        lock (Said)
        {
            if (!Said.Add(kind)) return false;
            Output.WriteLine($"atelier: {message}");
            return true;
        }
    }
}
