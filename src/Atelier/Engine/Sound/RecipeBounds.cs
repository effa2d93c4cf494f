using System.Globalization;

namespace Atelier.Engine.Sound;

/// <summary>
/// How far a recipe may go: the range of every number it holds, one entry a parameter, and the
/// bounds of a sound as a whole. A value outside its range, or a sound past a bound, is a fault of
/// the recipe's line, so nothing a recipe says can make synthesis run out of memory or time.
/// </summary>
public static class RecipeBounds
{
    /// <summary>The longest a sound may last, the room's tune included: every take, and all takes of a recipe together
    /// (a take is held as 44,100 floats a second, so a recipe holds at most some 21 MB of samples).</summary>
    public const double LongestSound = 120;

    /// <summary>The most notes of a take (each pitch of a chord counts); the room's tune has a few hundred.</summary>
    public const int MostNotes = 10_000;

    /// <summary>The most tone lines of a take.</summary>
    public const int MostTones = 1_000;

    /// <summary>The most layers of one voice.</summary>
    public const int MostLayers = 16;

    /// <summary>The most takes of a recipe.</summary>
    public const int MostTakes = 16;

    /// <summary>How long the parts of one take may sound, added up, which is what synthesising it costs: two hours, some eight times the room's tune.</summary>
    public const double MostSoundingSeconds = 7200;

    /// <summary>A range of a number: from <see cref="Min"/> (or above it, when <see cref="AboveMin"/>) to <see cref="Max"/>.</summary>
    public readonly record struct Range(double Min, double Max, bool AboveMin = false, string Unit = "")
    {
        public bool Holds(double v) => (AboveMin ? v > Min : v >= Min) && v <= Max;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{(AboveMin ? "above" : "at least")} {Min} and at most {Max}{Unit}");
    }

    /// <summary>Every number a recipe may give, by the name its messages use.</summary>
    public static readonly IReadOnlyDictionary<string, Range> Ranges = new Dictionary<string, Range>(StringComparer.Ordinal)
    {
        // the whole recipe
        ["length"] = new(0, LongestSound, AboveMin: true, Unit: " seconds"),
        ["peak"] = new(0, 1, AboveMin: true),
        ["echo delay"] = new(0, 2, AboveMin: true, Unit: " seconds"),
        ["echo feedback"] = new(0, 0.9),
        ["vary"] = new(0, 2, Unit: " semitones"),
        ["tempo"] = new(10, 2000, Unit: " beats a minute"),
        // a tone, or a layer of a voice
        ["at"] = new(0, LongestSound, Unit: " seconds"),
        ["for"] = new(0, LongestSound, AboveMin: true, Unit: " seconds"),
        ["gain"] = new(0, 10),
        ["attack"] = new(0, 30, Unit: " seconds"),
        ["decay"] = new(0, 60, AboveMin: true, Unit: " seconds"),
        ["sustain"] = new(0, 1),
        ["release"] = new(0, 30, Unit: " seconds"),
        ["vibrato rate"] = new(0, 100, Unit: " Hz"),
        ["vibrato depth"] = new(0, 12, Unit: " semitones"),
        ["tremolo rate"] = new(0, 200, Unit: " Hz"),
        ["tremolo depth"] = new(0, 1),
        // below 0.1 the band-pass scales its band up without end
        ["q"] = new(0.1, 100),
        ["ratio"] = new(0, 32, AboveMin: true),
        // a note
        ["beats"] = new(0, 1024, AboveMin: true, Unit: " beats"),
        // where a layer sounds between the speakers, from the left (-1) to the right (1)
        ["pan"] = new(-1, 1),
    };
}
