/*
 * Turns the words after an element's name into values on its ElementLayout. Parse calls
 * ParseAttributes for each element a line makes, once the family member has been put into the
 * words and the parent has been read, because an element starts from its parent's finished
 * rectangle. One cursor runs over the words, and the local functions that take an attribute's
 * values move it on. A bad value adds a fault and reading goes on, so one pass can report several.
 * Number limits come from Ranges, and most scale with the canvas, whose header line is read before
 * any element.
 */
using System.Globalization;
using Atelier.Engine.Scene;

namespace Atelier.Engine.Layouts;

// An element's attributes, read from its line: what each word sets, and the range of every number.
public static partial class LayoutParser
{
    /// <summary>A range of a layout's number, in canvas units unless said.</summary>
    private readonly record struct Range(float Min, float Max, bool AboveMin = false, bool Whole = false)
    {
        /// <summary>
        /// Infinity and NaN are refused first, so a number such as 1e99, which parses to infinity,
        /// is out of range whatever the limits.
        /// </summary>
        public bool Holds(float v) => float.IsFinite(v) && (AboveMin ? v > Min : v >= Min) && v <= Max && (!Whole || v == MathF.Floor(v));

        /// <summary>
        /// Completes the "must be" of a fault message: the font range reads "above 0 and at most
        /// 1000", the grid columns "a whole number from 1 to 500".
        /// </summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{(Whole ? "a whole number " : "")}{(AboveMin ? "above" : "from")} {Min} {(AboveMin ? "and at most" : "to")} {Max}");
    }

    /// <summary>The largest font a layout or a language's file may give.</summary>
    public const float MaxFontSize = 1000;

    private static readonly Range FontRange = new(0, MaxFontSize, AboveMin: true);

    /// <summary>Whether a number is a font size a layout may give.</summary>
    public static bool IsFontSize(float size) => FontRange.Holds(size);

    /// <summary>The range of every number of a layout, by what it is, for a canvas of that size.</summary>
    private static Range Ranges(string what, ScreenLayout s) => what switch
    {
        "canvas" => new(1, 10_000),
        "at x" => new(-2 * s.Width, 2 * s.Width),
        "at y" => new(-2 * s.Height, 2 * s.Height),
        "width" => new(0, 2 * s.Width),
        "height" => new(0, 2 * s.Height),
        "font" => FontRange,
        "radius" => new(0, Math.Max(s.Width, s.Height)),
        "alpha" => new(0, 1),
        "grid columns" => new(1, MaxFamily, Whole: true),
        "grid dx" => new(-s.Width, s.Width),
        "grid dy" => new(-s.Height, s.Height),
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, "a layout number without a range"),
    };

    /// <summary>
    /// The words come without the element's name. The index is the element's place in its family,
    /// from 0, and only the grid uses it; a parent of null means a root, which starts out filling
    /// the canvas.
    /// </summary>
    private static void ParseAttributes(ElementLayout e, List<string> t, ElementLayout? parent, ScreenLayout screen, int index, IReadOnlyList<string> languages, List<LayoutFault> faults)
    {
        var f = e.File;
        var line = e.Line;
        e.Rect = parent?.Rect ?? new RectF(0, 0, screen.Width, screen.Height);
        (int Cols, float Dx, float Dy)? grid = null;
        // The loop has no step of its own: reading the key and taking its values both advance i,
        // so each pass must begin at the next attribute's word.
        for (var i = 0; i < t.Count;)
        {
            var key = t[i++];
            if (!Keywords.Contains(key))
            {
                // One fault for the attribute, not one more for each of its values.
                faults.Add(new(f, line, e.Name, $"unknown attribute {Q(key)}"));
                while (i < t.Count && !Keywords.Contains(t[i])) i++;
                continue;
            }
            // Takes the next words whatever they are, keywords included, so "text fill" shows the
            // word fill. It comes up short only at the end of the line; callers then find too few
            // values and leave the element's setting as it was.
            List<string> Take(int count)
            {
                var args = new List<string>();
                while (args.Count < count && i < t.Count) args.Add(t[i++]);
                if (args.Count < count) faults.Add(new(f, line, e.Name, $"'{key}' needs {count} value(s)"));
                return args;
            }
            // A number out of its range is a fault; the element takes the default in its place.
            float Ranged(string v, string what, float fallback = 0)
            {
                var range = Ranges(what, screen);
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x))
                {
                    faults.Add(new(f, line, e.Name, $"{Q(v)} is not a number"));
                    return fallback;
                }
                if (range.Holds(x)) return x;
                faults.Add(new(f, line, e.Name, $"{Q(v)} is out of range: {what} must be {range}"));
                return fallback;
            }
            // Stops before the next keyword or the first word that does not fit, and leaves that
            // word to the main loop. In "picture a.svg b.png" the list is a.svg alone, and b.png
            // is then reported as an unknown attribute.
            List<string> TakeList(Func<string, bool>? fits = null)
            {
                var args = new List<string>();
                while (i < t.Count && !Keywords.Contains(t[i]) && (fits == null || fits(t[i]))) args.Add(t[i++]);
                if (args.Count == 0) faults.Add(new(f, line, e.Name, $"'{key}' needs at least one value"));
                return args;
            }
            switch (key)
            {
                case "at":
                    var a = Take(4);
                    // The position is used as given, without adding the parent's corner: a nested
                    // element's numbers count from the canvas too.
                    if (a.Count == 4)
                        e.Rect = new RectF(Ranged(a[0], "at x"), Ranged(a[1], "at y"), Ranged(a[2], "width"), Ranged(a[3], "height"));
                    break;
                case "picture": e.Pictures.AddRange(TakeList(p => p.EndsWith(".svg", StringComparison.Ordinal))); break;
                case "text":
                    var tx = Take(1);
                    if (tx.Count == 1)
                    {
                        if (tx[0].StartsWith('@')) e.TextKey = tx[0][1..];
                        else e.Text = tx[0].StartsWith('"') ? tx[0][1..^1] : tx[0];
                    }
                    break;
                case "font":
                    foreach (var v in Take(1))
                    {
                        if (v.StartsWith('@')) e.FontKey = v[1..];
                        else e.FontSize = Ranged(v, "font", 32);
                    }
                    break;
                case "in": foreach (var v in Take(1)) e.TextLanguage = v; break;
                case "between": foreach (var v in Take(1)) e.TextBetween = v.StartsWith('"') ? v[1..^1] : v; break;
                case "color": foreach (var v in Take(1)) e.TextColor = Colour(v, f, line, e.Name, faults); break;
                case "fill": foreach (var v in Take(1)) e.Fill = Colour(v, f, line, e.Name, faults); break;
                case "radius": foreach (var v in Take(1)) e.Radius = Ranged(v, "radius"); break;
                case "alpha": foreach (var v in Take(1)) e.Alpha = Ranged(v, "alpha", 1); break;
                case "align":
                    foreach (var v in Take(1))
                    {
                        if (Enum.TryParse<TextAlign>(v, true, out var al)) e.Align = al;
                        else faults.Add(new(f, line, e.Name, $"align must be left, center or right, not {Q(v)}"));
                    }
                    break;
                case "hidden": e.Shown = false; break;
                case "passthrough": e.CatchesTaps = false; break;
                case "tap":
                    // A handler word may hold a range: saved{0..2} adds saved0, saved1 and saved2.
                    // Parse counts the resulting taps towards MaxNames.
                    foreach (var h in TakeList())
                        foreach (var (name, _) in ExpandName(h, f, line, faults, languages)) e.Taps.Add(name);
                    break;
                case "toggle":
                    var tg = Take(2);
                    if (tg.Count == 2) { e.ToggleGroup = tg[0]; e.ToggleIcon = tg[1]; }
                    break;
                case "key":
                    foreach (var v in Take(1))
                    {
                        if (v is "escape" or "left" or "right") e.Key = v;
                        else faults.Add(new(f, line, e.Name, $"key must be escape, left or right, not {Q(v)}"));
                    }
                    break;
                case "role":
                    foreach (var v in Take(1))
                    {
                        if (Roles.ElementWords.TryGetValue(v, out var role)) e.Role = role;
                        else faults.Add(new(f, line, e.Name, $"an element's role must be {Roles.Listed(Roles.ElementWords)}, not {Q(v)}"));
                    }
                    break;
                case "grid":
                    var g = Take(3);
                    // Only remembered here and applied after the loop, so that "grid" may stand
                    // before or after "at". The cast loses nothing, since Ranged returns a whole
                    // number or the fallback of 1.
                    if (g.Count == 3)
                        grid = ((int)Ranged(g[0], "grid columns", 1), Ranged(g[1], "grid dx"), Ranged(g[2], "grid dy"));
                    break;
            }
        }
        // These checks wait for the end of the line because attributes may come in any order.
        if ((e.TextLanguage != null || e.TextBetween != null) && e.TextKey == null)
            faults.Add(new(f, line, e.Name, "'in' and 'between' say how a text of assets/text shows: they need 'text @key'"));
        else if (e.TextLanguage != null && e.TextBetween != null)
            faults.Add(new(f, line, e.Name, "a text in one language has nothing between languages: give 'in' or 'between', not both"));
        if (e.FontKey != null && e.TextLanguage == null)
            faults.Add(new(f, line, e.Name, "a font size from assets/text ('font @key') is a language's: the text needs 'in LANGUAGE'"));
        // Members fill rows from left to right. With 3 columns, steps of 100 and 80 and "at 10
        // 20", index 4 is in column 4 % 3 = 1 and row 4 / 3 = 1, so it lands at 110, 100. The row
        // relies on integer division.
        if (grid is { Cols: > 0 } gr)
            e.Rect = e.Rect with { X = e.Rect.X + index % gr.Cols * gr.Dx, Y = e.Rect.Y + index / gr.Cols * gr.Dy };
    }

    /// <summary>
    /// Checks no range; ParseHeader does that for the canvas. The 0 returned for a bad number is
    /// below the canvas minimum of 1, so the screen keeps its earlier size.
    /// </summary>
    private static float Number(string s, string file, int line, string name, List<LayoutFault> faults)
    {
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        faults.Add(new(file, line, name, $"{Q(s)} is not a number"));
        return 0;
    }

    private static Rgba Colour(string s, string file, int line, string name, List<LayoutFault> faults)
    {
        var h = s.TrimStart('#');
        if (s.StartsWith('#') && (h.Length == 6 || h.Length == 8) && uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits get an opaque alpha byte, so both forms unpack alike: #336699 becomes
            // 336699ff, giving 0.2, 0.4, 0.6 and alpha 1.
            if (h.Length == 6) v = v << 8 | 0xff;
            return new Rgba((v >> 24 & 0xff) / 255f, (v >> 16 & 0xff) / 255f, (v >> 8 & 0xff) / 255f, (v & 0xff) / 255f);
        }
        faults.Add(new(file, line, name, $"{Q(s)} is not a colour like #a0522d or #a0522d80"));
        return Rgba.White;
    }
}
