using System.Globalization;

namespace Atelier.Engine.Files;

/// <summary>A fault in what the game was started with: reported in one line, exit status 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>How often a house advert fills, as the settings file and scripts write it.</summary>
public static class AdvertFill
{
    public static double Parse(string where, string s) => s switch
    {
        "always" => 1,
        "never" => 0,
        _ when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= 0 and <= 1 => d,
        _ => throw new UsageException($"{where}: the advert fill must be always, never or a number from 0 to 1, not '{Quote.Excerpt(s, 30)}'"),
    };
}

/// <summary>
/// Quotes what a file or a command line held inside a message, so that the message stays one
/// readable line whatever the bytes: control characters, invisible and direction-changing marks,
/// lone surrogates and bytes that were no UTF-8 are written as escapes, and a long piece is cut.
/// </summary>
public static class Quote
{
    /// <summary>How much of a line or word a message quotes.</summary>
    public const int ExcerptLength = 60;

    /// <summary>The text escaped and cut to <see cref="ExcerptLength"/> characters, an ellipsis marking the cut.</summary>
    public static string Excerpt(string s, int length = ExcerptLength)
    {
        var cut = s.Length > length;
        var escaped = Escape(cut ? s[..length] : s);
        return cut ? escaped + "…" : escaped;
    }

    /// <summary>A path escaped like an excerpt; a very long one is cut too.</summary>
    public static string Path(string s) => Excerpt(s, 240);

    /// <summary>A whole message made one line: every control character escaped, nothing cut.</summary>
    public static string OneLine(string s) => NeedsEscape(s) ? Escape(s) : s;

    private static bool NeedsEscape(string s)
    {
        foreach (var c in s)
            if (IsOdd(c)) return true;
        return false;
    }

    private static bool IsOdd(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator;

    private static string Escape(string s)
    {
        if (!NeedsEscape(s)) return s;
        var b = new System.Text.StringBuilder(s.Length + 16);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // a whole pair is an ordinary character beyond the first 65,536
                var cp = char.ConvertToUtf32(c, s[i + 1]);
                if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) == System.Globalization.UnicodeCategory.Format) b.Append($"\\U{cp:x8}");
                else b.Append(c).Append(s[i + 1]);
                i++;
                continue;
            }
            if (!IsOdd(c)) { b.Append(c); continue; }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                < '\u0100' => $"\\x{(int)c:x2}",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return b.ToString();
    }
}

/// <summary>
/// Reads UTF-8 and keeps every byte that is not, as the text <c>\xNN</c>: a message that quotes
/// the line then shows the very bytes that were wrong, and the rest of the file reads as usual.
/// </summary>
public sealed class ByteEscapingFallback : System.Text.DecoderFallback
{
    public static readonly System.Text.Encoding Utf8 =
        System.Text.Encoding.GetEncoding("utf-8", System.Text.EncoderFallback.ReplacementFallback, new ByteEscapingFallback());

    public override int MaxCharCount => 4 * 4;

    public override System.Text.DecoderFallbackBuffer CreateFallbackBuffer() => new Buffer();

    private sealed class Buffer : System.Text.DecoderFallbackBuffer
    {
        private string pending = "";
        private int next;

        public override bool Fallback(byte[] bytesUnknown, int index)
        {
            pending = string.Concat(bytesUnknown.Select(x => $"\\x{x:x2}"));
            next = 0;
            return true;
        }

        public override char GetNextChar() => next < pending.Length ? pending[next++] : '\0';

        public override bool MovePrevious()
        {
            if (next == 0) return false;
            next--;
            return true;
        }

        public override int Remaining => pending.Length - next;

        public override void Reset()
        {
            pending = "";
            next = 0;
        }
    }
}
