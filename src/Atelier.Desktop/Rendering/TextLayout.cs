using System.Text;

namespace Atelier.Desktop.Rendering;

/// <summary>
/// Breaks a text into lines that fit a width. English breaks at spaces; Japanese has none and
/// may break between any two characters, except that closing marks (。、」, small kana, the long
/// vowel mark) never start a line and opening brackets never end one. A word wider than the
/// line is broken by character. "\n" always breaks.
/// </summary>
public static class TextLayout
{
    private const string NoLineStart = "、。，．・：；？！ー」』）】〉》〕｝］ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥～,.!?:;)]}%";
    private const string NoLineEnd = "「『（【〈《〔｛［([{";

    /// <param name="advance">The width of one character at the size the text is drawn.</param>
    public static List<string> Wrap(string text, float maxWidth, Func<int, float> advance)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            WrapParagraph(paragraph, maxWidth, advance, lines);
        return lines;
    }

    public static float Width(string s, Func<int, float> advance)
    {
        var w = 0f;
        foreach (var r in s.EnumerateRunes()) w += advance(r.Value);
        return w;
    }

    public static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static void WrapParagraph(string paragraph, float maxWidth, Func<int, float> advance, List<string> lines)
    {
        var units = Units(paragraph);
        var line = new StringBuilder();
        var lineWidth = 0f;
        string? space = null;
        foreach (var unit in units)
        {
            if (unit.Length > 0 && unit.All(char.IsWhiteSpace))
            {
                if (line.Length > 0) space = unit;
                continue;
            }
            var w = Width(unit, advance);
            var spaceWidth = space != null ? Width(space, advance) : 0;
            if (line.Length > 0 && lineWidth + spaceWidth + w <= maxWidth)
            {
                line.Append(space).Append(unit);
                lineWidth += spaceWidth + w;
                space = null;
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
                lineWidth = 0;
            }
            space = null;
            if (w <= maxWidth)
            {
                line.Append(unit);
                lineWidth = w;
                continue;
            }
            // Too wide for any line: fill lines character by character.
            foreach (var r in unit.EnumerateRunes())
            {
                var cw = advance(r.Value);
                if (line.Length > 0 && lineWidth + cw > maxWidth)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    lineWidth = 0;
                }
                line.Append(r.ToString());
                lineWidth += cw;
            }
        }
        lines.Add(line.ToString());
    }

    /// <summary>The pieces a line may not break inside: words, runs of spaces, single wide characters.</summary>
    private static List<string> Units(string paragraph)
    {
        var raw = new List<string>();
        var word = new StringBuilder();
        void Flush()
        {
            if (word.Length > 0) raw.Add(word.ToString());
            word.Clear();
        }
        foreach (var r in paragraph.EnumerateRunes())
        {
            var s = r.ToString();
            if (Rune.IsWhiteSpace(r))
            {
                if (word.Length > 0 && !char.IsWhiteSpace(word[0])) Flush();
                word.Append(s);
            }
            else if (IsWide(r.Value))
            {
                Flush();
                raw.Add(s);
            }
            else
            {
                if (word.Length > 0 && char.IsWhiteSpace(word[0])) Flush();
                word.Append(s);
            }
        }
        Flush();
        // Closing marks cling to what is before them, opening ones to what follows.
        var units = new List<string>();
        var carry = "";
        foreach (var u in raw)
        {
            var isSpace = u.All(char.IsWhiteSpace);
            if (!isSpace && units.Count > 0 && carry.Length == 0 && NoLineStart.Contains(u[0]) && !units[^1].All(char.IsWhiteSpace))
            {
                units[^1] += u;
                continue;
            }
            if (!isSpace && u.Length == 1 && NoLineEnd.Contains(u[0]))
            {
                carry += u;
                continue;
            }
            units.Add(carry + u);
            carry = "";
        }
        if (carry.Length > 0) units.Add(carry);
        return units;
    }
}
