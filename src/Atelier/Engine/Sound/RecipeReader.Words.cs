/*
 * Turns the words of the current line into checked values for the rest of the reader, and builds
 * the exceptions for words that do not pass. The parsers work by index into the shared `words`
 * field, which the reading loop refills for each non-blank line, and faults take their position
 * from the shared `line`. A word is first parsed culture-independently, then held to a range, so
 * callers get only finite values within bounds.
 */
using System.Globalization;
using Atelier.Engine.Files;

namespace Atelier.Engine.Sound;

// The words of a recipe line: numbers in their ranges, frequencies and note names, lengths in
// beats, waves, and the faults that name the line.
internal sealed partial class RecipeReader
{
    /// <summary>A frequency, optionally followed by "to" and a second one.</summary>
    private (double From, double To) Glide(ref int i, string key)
    {
        // The index moves past each word used, so the caller's option loop resumes at the next
        // option; equal ends mean no glide.
        var from = Frequency(i++, key);
        if (i < words.Length && words[i] == "to")
        {
            i++;
            return (from, Frequency(i++, key + " to"));
        }
        return (from, from);
    }

    private double Frequency(int i, string what)
    {
        // Checked here so that callers can pass an index one past the last word.
        if (i >= words.Length) throw Fault($"'{what}' needs a value");
        var w = words[i];
        double f;
        if (TryNote(w, out var noteFreq)) f = noteFreq;
        else if (!double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out f) || !double.IsFinite(f))
            throw Fault($"{Q(w)} is not a frequency for '{what}' (a number of Hz or a note like A4)");
        if (f <= 0 || f >= SampleRate / 2.0) throw Fault($"{what} must be above 0 and below {SampleRate / 2} Hz");
        return f;
    }

    /// <summary>The number of word <paramref name="i"/>, in the range <see cref="RecipeBounds.Ranges"/> gives <paramref name="what"/>.</summary>
    private double Number(int i, string what)
    {
        if (i >= words.Length) throw Fault($"'{what}' needs a value");
        var w = words[i];
        // A number too large for a double can parse as infinity, and "NaN" parses too, hence the
        // finite check.
        if (!double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw Fault($"{Q(w)} is not a number for '{what}'");
        // The name must be a key of the table exactly, such as "vibrato rate"; any other throws a
        // lookup error instead of a recipe fault.
        var range = RecipeBounds.Ranges[what];
        if (!range.Holds(v)) throw Fault($"{what} must be {range}");
        return v;
    }

    private static string Q(string word) => $"'{Quote.Excerpt(word, 30)}'";

    private double Beats(string s, string token)
    {
        double v;
        // Splits at the first slash: "3/2" gives 1.5, while "1/2/3" is refused because "2/3" does
        // not parse.
        var slash = s.IndexOf('/');
        if (slash >= 0)
        {
            if (!double.TryParse(s[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                || !double.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b == 0)
                throw Fault($"{Q(s)} is not a length in beats in {Q(token)}");
            v = a / b;
        }
        else if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v))
            throw Fault($"{Q(s)} is not a length in beats in {Q(token)}");
        if (!double.IsFinite(v) || !RecipeBounds.Ranges["beats"].Holds(v)) throw Fault($"the length of {Q(token)} must be {RecipeBounds.Ranges["beats"]}");
        return v;
    }

    /// <summary>
    /// A new take removes "length" and "role" from the record, so those two can be set again in
    /// each take.
    /// </summary>
    private void Once(string word)
    {
        if (settingLines.TryGetValue(word, out var first)) throw Fault($"'{word}' is already set on line {first}");
        settingLines[word] = line;
    }

    private void Count(int expected)
    {
        if (words.Length < expected) throw Fault($"'{words[0]}' needs a value");
        if (words.Length > expected) throw Fault($"'{words[0]}' has an extra word {Q(words[expected])}");
    }

    private RecipeException Fault(string message) => new(file, line, message);

    /// <summary>
    /// For faults found only once a take is complete, when the line at fault may be an earlier one.
    /// </summary>
    private RecipeException FaultAt(int at, string message) => new(file, at, message);


    /// <summary>
    /// Adding 1 keeps index 0 from giving seed 0.
    /// </summary>
    private static uint Seed(int index) => (uint)(index + 1) * 2654435761u;

    private static bool TryWave(string word, out Wave wave)
    {
        switch (word)
        {
            case "sine": wave = Wave.Sine; return true;
            case "triangle": wave = Wave.Triangle; return true;
            case "square": wave = Wave.Square; return true;
            case "saw": wave = Wave.Saw; return true;
            case "noise": wave = Wave.Noise; return true;
            default: wave = default; return false;
        }
    }

    /// <summary>A note name (C4, F#3, Bb5) as a frequency, A4 being 440 Hz.</summary>
    private static bool TryNote(string s, out double freq)
    {
        freq = 0;
        if (s.Length < 2) return false;
        int semitone;
        switch (char.ToUpperInvariant(s[0]))
        {
            case 'C': semitone = 0; break;
            case 'D': semitone = 2; break;
            case 'E': semitone = 4; break;
            case 'F': semitone = 5; break;
            case 'G': semitone = 7; break;
            case 'A': semitone = 9; break;
            case 'B': semitone = 11; break;
            default: return false;
        }
        var i = 1;
        // A flat must be a lower-case b, so "bb4" is B flat. Cb4 steps down to -1 and comes out as
        // B3.
        if (s[i] == '#') { semitone++; i++; }
        else if (s[i] == 'b') { semitone--; i++; }
        // The length test comes first, so "Bb" without an octave is refused before reading past
        // its end.
        if (i != s.Length - 1 || s[i] < '0' || s[i] > '8') return false;
        // C4 gives 12 * 5 + 0 = 60 and A4 gives 69, the reference; F#3 gives 54, about 185 Hz.
        var midi = 12 * (s[i] - '0' + 1) + semitone;
        freq = 440 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }
}
