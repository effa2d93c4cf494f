namespace Atelier.Engine.Sound;

/// <summary>A fault of a recipe file: the file, the line and what is wrong there.</summary>
public sealed class RecipeException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string FileName { get; } = file;
    public int Line { get; } = line;

    /// <summary>What is wrong, without where.</summary>
    public string Reason { get; } = message;
}
