namespace Atelier.Desktop;

/// <summary>
/// A picture, the font or a sound that cannot be used. The window stops with one line naming
/// the file (relative to the assets folder where it lies inside it) and exit status 3.
/// </summary>
public sealed class AssetProblem(string file, string message) : Exception($"{file}: {message}")
{
    public string FileName { get; } = file;

    public static string Describe(string root, string path)
    {
        var rel = Path.GetRelativePath(root, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : Path.Combine("assets", rel);
    }
}
