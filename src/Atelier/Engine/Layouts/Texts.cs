using System.Globalization;
using Atelier.Engine.Files;

namespace Atelier.Engine.Layouts;

/// <summary>
/// A text by its key, as an element shows it: in one language, or in every language at once with
/// what comes between them (a new line unless said).
/// </summary>
public sealed record TextRef(string Key, string? Language = null, string Between = "\n");

/// <summary>
/// The game's words, one file per language in assets/text named by the language's code (ja.txt,
/// en.txt), each line <c>key = text</c> (<c>\n</c> starts a new line, <c>#</c> a comment), every
/// file with exactly the same keys. Each file says where its language comes
/// (<see cref="OrderKey"/>): the languages show together in that order, the first is the one a
/// hint opens in, and the hint's language switch goes through them in that order and round
/// again. A file that breaks these rules is refused at start-up, one fault per line and key.
/// </summary>
public sealed class Texts
{
    /// <summary>The key of a language's place among the others: a whole number from 1.</summary>
    public const string OrderKey = "language_order";

    /// <summary>The key of a language's name in its own words, the face of the switch that offers it.</summary>
    public const string NameKey = "language_name";

    private readonly Dictionary<string, Dictionary<string, string>> byLanguage;
    private readonly HashSet<string> keys;

    private readonly string[] languages;

    private Texts(string[] languages, Dictionary<string, Dictionary<string, string>> byLanguage)
    {
        this.languages = languages;
        this.byLanguage = byLanguage;
        keys = byLanguage.Values.SelectMany(t => t.Keys).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The codes of the languages, in their order.</summary>
    public IReadOnlyList<string> Languages => languages;

    /// <summary>Every key of every language's file.</summary>
    public IReadOnlyCollection<string> Keys => keys;

    public bool Has(string key) => keys.Contains(key);

    public bool Speaks(string language) => byLanguage.ContainsKey(language);

    /// <summary>The keys one language's file gives.</summary>
    public IReadOnlyCollection<string> KeysOf(string language) =>
        byLanguage.TryGetValue(language, out var t) ? t.Keys : Array.Empty<string>();

    /// <summary>A key's words in one language; empty when that language lacks it.</summary>
    public string In(string language, string key) =>
        byLanguage.TryGetValue(language, out var t) && t.TryGetValue(key, out var s) ? s : "";

    /// <summary>
    /// A key's words in every language, in their order, with <paramref name="between"/> between
    /// them: "はじめから · New game". Words that are the same in two languages show once.
    /// </summary>
    public string Together(string key, string between = "\n") => Join(Languages, key, between);

    /// <summary>A key's words in the languages given, in the order given, joined as <see cref="Together"/> joins them.</summary>
    public string Join(IEnumerable<string> languages, string key, string between)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var parts = new List<string>();
        foreach (var language in languages)
            if (In(language, key) is { Length: > 0 } words && seen.Add(words)) parts.Add(words);
        return string.Join(between, parts);
    }

    /// <summary>
    /// What an element's text shows: in its own language when it has one, else in the language
    /// chosen, else in every language together.
    /// </summary>
    public string Of(TextRef text, string? chosen = null) =>
        text.Language is { } own ? In(own, text.Key)
        : chosen != null && Speaks(chosen) ? In(chosen, text.Key)
        : Together(text.Key, text.Between);

    /// <summary>The language after this one on the switch, the first after the last.</summary>
    public string After(string language)
    {
        var i = Array.IndexOf(languages, language);
        if (i < 0) throw new ArgumentException($"the game does not speak '{language}'", nameof(language));
        return languages[(i + 1) % languages.Length];
    }

    /// <summary>No words at all: a game with no assets/text folder.</summary>
    public static Texts None { get; } = new(Array.Empty<string>(), new());

    /// <summary>
    /// Reads every language's file of a folder. <paramref name="read"/> gives a file's text;
    /// <paramref name="shown"/> names a file as a fault shows it.
    /// </summary>
    public static Texts Read(string folder, Func<string, string> read, Func<string, string> shown, List<LayoutFault> faults)
    {
        if (!Directory.Exists(folder)) return None;
        var byLanguage = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var lines = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            var name = shown(file);
            var language = Path.GetFileNameWithoutExtension(file);
            if (!IsCode(language))
            {
                faults.Add(new(name, 0, language, "a language's file is named by the language's code: letters, digits and _ only"));
                continue;
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            var at = new Dictionary<string, int>(StringComparer.Ordinal);
            var n = 0;
            foreach (var line in read(file).Replace("\r\n", "\n").Split('\n'))
            {
                n++;
                if (line.TrimStart().StartsWith('#') || line.Trim().Length == 0) continue;
                var eq = line.IndexOf('=');
                var key = eq > 0 ? line[..eq].Trim() : "";
                if (key.Length == 0)
                {
                    faults.Add(new(name, n, "-", "a text line must read key = text"));
                    continue;
                }
                if (at.TryGetValue(key, out var first))
                {
                    faults.Add(new(name, n, key, $"is already given on line {first}"));
                    continue;
                }
                at[key] = n;
                texts[key] = line[(eq + 1)..].Trim().Replace("\\n", "\n");
            }
            byLanguage[language] = texts;
            lines[language] = at;
            files[language] = name;
            if (!texts.TryGetValue(OrderKey, out var place))
                faults.Add(new(name, 0, OrderKey, $"the file does not say where its language comes ({OrderKey} = 1, 2, ...)"));
            else if (!int.TryParse(place, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p < 1)
                faults.Add(new(name, at[OrderKey], OrderKey, $"'{Quote.Excerpt(place, 30)}' is not a whole number from 1"));
            else if (order.FirstOrDefault(o => o.Value == p).Key is { } other)
                faults.Add(new(name, at[OrderKey], OrderKey, $"{p} is already the place of {files[other]}'s language"));
            else
                order[language] = p;
        }
        // Every language has every key: a key one file lacks is named at the line of the first that
        // has it (a file without its place is told so above).
        foreach (var (language, texts) in byLanguage)
            foreach (var key in texts.Keys.Where(k => k != OrderKey))
                foreach (var (lacking, others) in byLanguage)
                    if (!others.ContainsKey(key) && FirstWith(key) == language)
                        faults.Add(new(files[language], lines[language][key], key, $"{files[lacking]} has no such key: every language's file has the same keys"));

        string? FirstWith(string key) => byLanguage.Keys.Order(StringComparer.Ordinal).FirstOrDefault(l => byLanguage[l].ContainsKey(key));

        var languages = byLanguage.Keys.OrderBy(l => order.GetValueOrDefault(l, int.MaxValue)).ThenBy(l => l, StringComparer.Ordinal).ToArray();
        return new Texts(languages, byLanguage);
    }

    private static bool IsCode(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
