/*
 * Turns recipe text into a read-only length and loop flag through Parse, the one way in since the
 * constructor is private; Render sizes its buffer from that length.
 */
namespace Atelier.Platform;

/// <summary>A sound described by a recipe file of assets/sounds; rendered to samples on demand.</summary>
public sealed class SoundRecipe
{
    public const int SampleRate = 44100;

    private SoundRecipe(string name, string file, double length, bool loop)
    {
        Name = name;
        File = file;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public string File { get; }
    public double Length { get; }
    public bool Loop { get; }

    public static SoundRecipe Parse(string name, string text, string file)
    {
        double length = 0.2;
        var loop = false;
        var lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            // Trim also removes the \r that splitting on \n leaves behind in text with Windows
            // line endings.
            var line = rawLine.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The invariant culture reads 0.5 alike under any locale; a malformed length keeps the
            // value so far, and a later valid one replaces it.
            if (parts[0] == "length" && parts.Length == 2 && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var l)) length = l;
            else if (parts[0] == "loop") loop = true;
        }
        return new SoundRecipe(name, file, length, loop);
    }

    /// <summary>
    /// The cast drops any part sample: 0.2 s gives 8820 samples, in a new array per call.
    /// </summary>
    public float[] Render() => new float[(int)(Length * SampleRate)];
}

public sealed class RecipeException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string FileName { get; } = file;
    public int Line { get; } = line;
}
