/*
 * Turns the argument list, and the JSON file it may name, into the LaunchOptions and GameSettings
 * that the launcher runs on. Parse comes first, because SettingsFile.Load needs the path given
 * with --settings; a run that only asks for help or the version never reaches Load. Both check as
 * they read and stop at the first thing they refuse with a UsageException, which the launcher
 * prints and turns into exit status 2. GameVersion is separate and takes its text from the
 * assembly's own metadata.
 */
using System.Text.Json;
using Atelier.Engine.Adverts;
using Atelier.Engine.Files;
using Atelier.Engine.Timing;

namespace Atelier.Launch;

/// <summary>The command line: <c>atelier [--version] [--store DIR] [--settings FILE] [--headless] [--script FILE] [--log FILE] [--record FILE]</c>.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null means the option was absent, and the launcher then asks for the default folder. An
    /// empty string counts as given, and the launcher treats it as naming no folder.
    /// </summary>
    public string? StoreFolder { get; init; }
    public string? SettingsFile { get; init; }
    public bool Headless { get; init; }
    public string? ScriptFile { get; init; }
    public string? LogFile { get; init; }
    public string? RecordFile { get; init; }
    public bool Help { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>
    /// Null when not asked for, otherwise at least 1. Parse switches Headless on along with it.
    /// </summary>
    public int? RandomTaps { get; init; }
    public bool Solve { get; init; }
    /// <summary>
    /// The launcher hands this to the random taps. The adverts and the mixer are seeded from the
    /// settings file instead, so the two seeds can differ.
    /// </summary>
    public int Seed { get; init; } = 1;
    public string? RenderSoundsFolder { get; init; }
    public string? AudioOutFile { get; init; }

    /// <summary>
    /// Printed to stderr after a failed Parse and also used as the head of HelpText. The option
    /// names are written out again in the switch of Parse, so a new option has to be added in each
    /// place by hand.
    /// </summary>
    public const string Usage = "usage: atelier [--version] [--store DIR] [--settings FILE] [--headless] [--script FILE] [--log FILE] [--record FILE] [--random-taps N [--seed S]] [--solve] [--render-sounds DIR] [--audio-out FILE]";

    /// <summary>What --help prints: the usage line, then each option on a line of its own.</summary>
    public static readonly string HelpText = Usage + "\n\n" + string.Join("\n", new[]
    {
        "  --version             print the version and exit",
        "  --help, -h            print this help and exit",
        "  --store DIR           the folder of the saved progress (default: the system's place for it)",
        "  --settings FILE       a JSON settings file: adverts, window size, volumes, seed",
        "  --headless            no window and no sound; game time runs as fast as the machine allows",
        "  --script FILE         play a script of taps, waits and expectations (exit 1 when one fails)",
        "  --log FILE            append what happened (script lines, taps, screens) to FILE",
        "  --record FILE         write the taps of a game played in the window as a script",
        "  --random-taps N       headless: tap the game N times at random and check the room's rules",
        "  --seed S              the seed of --random-taps (default 1)",
        "  --solve               headless: play the saved game to its end; say the step that cannot be made",
        "  --render-sounds DIR   write every sound as a WAV file into DIR and exit",
        "  --audio-out FILE      with --headless and --script: record what a player would hear as WAV",
        "",
        "Exit status: 0 done, 1 an expectation failed or the room cannot be won, 2 bad input,",
        "3 a broken asset, 4 a handler of the game failed.",
    });

    /// <summary>
    /// A repeated option keeps its last value: --seed 1 --seed 2 leaves 2. Which options go
    /// together is checked only after the loop, so their order on the line does not matter. An
    /// error anywhere wins over --help, since the launcher looks at Help only once Parse has
    /// returned.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Takes the argument after the current option and moves i onto it, so that the loop
            // does not read the value as an option of its own.
            string Value()
            {
                // With --store --headless the folder is missing, and this says so rather than
                // using a folder called --headless. Only a double dash is refused, so --seed -5
                // still works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{args[i]} needs a value");
                return args[++i];
            }
            // The option is read before an arm runs, so Value can move i without changing which
            // arm was chosen.
            o = args[i] switch
            {
                "--store" => o with { StoreFolder = Value() },
                "--settings" => o with { SettingsFile = Value() },
                "--headless" => o with { Headless = true },
                "--script" => o with { ScriptFile = Value() },
                "--log" => o with { LogFile = Value() },
                "--record" => o with { RecordFile = Value() },
                "--help" or "-h" => o with { Help = true },
                "--version" => o with { ShowVersion = true },
                "--random-taps" => o with { RandomTaps = Count(Value()), Headless = true },
                "--solve" => o with { Solve = true, Headless = true },
                "--render-sounds" => o with { RenderSoundsFolder = Value() },
                "--audio-out" => o with { AudioOutFile = Value() },
                "--seed" => o with { Seed = int.TryParse(Value(), out var seed) ? seed : throw new UsageException("--seed needs an integer") },
                _ => throw new UsageException($"unknown option '{args[i]}'"),
            };
        }
        // Zero, a negative number, a word and a number too large for an int all end in the same
        // message.
        static int Count(string s) => int.TryParse(s, out var n) && n > 0 ? n : throw new UsageException("--random-taps needs a positive number of taps");
        if (o.Solve && (o.ScriptFile != null || o.RandomTaps != null)) throw new UsageException("--solve plays the game itself: it takes no --script or --random-taps");
        // Headless may have been implied: --solve --record FILE is refused here although
        // --headless was never typed.
        if (o.Headless && o.RecordFile != null) throw new UsageException("--record needs the window: it records a player's taps");
        // A random run is excluded because the launcher returns from it before it would open a
        // recording. --solve fails here too, since the check above leaves it without a script.
        if (o.AudioOutFile != null && (!o.Headless || o.ScriptFile == null || o.RandomTaps != null))
            throw new UsageException("--audio-out records a scripted headless run: use it with --headless and --script");
        return o;
    }
}

/// <summary>The version the game was built as: a release number, and the commit after a plus where the build knew it.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "unknown";
}

/// <summary>Reads the settings file: advert identifiers, advert fill and delay, window size.</summary>
public static class SettingsFile
{
    public static GameSettings Load(string? path)
    {
        // No --settings is not an error: the game runs on the defaults of GameSettings.
        if (path == null) return new GameSettings();
        var text = BoundedRead.InputText("--settings", path, "the settings file");
        try { return Read(Quote.Path(path), text); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A text with a lone surrogate, a number out of every range.
            throw new UsageException($"{Quote.Path(path)}: the settings file holds a value that cannot be read");
        }
    }

    /// <summary>
    /// Here path is the quoted text for messages, not something to open; Load has already read the
    /// file.
    /// </summary>
    private static GameSettings Read(string path, string text)
    {
        JsonElement root;
        // A syntax error is caught here, apart from the errors Load catches, because JsonException
        // knows the line. It counts from zero, so a mistake on the first line is reported as 1.
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed when this block ends, and its elements become unusable with
            // it. The clone lives on for the loops below.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new UsageException($"{path}:{e.LineNumber + 1}: the settings file is not valid JSON"); }
        // Valid JSON such as [] or 3 still gets this far and is refused.
        if (root.ValueKind != JsonValueKind.Object) throw new UsageException($"{path}: the settings file must hold a JSON object");

        var ads = new AdvertSettings();
        // A size the file leaves out stays null, and one may be given without the other.
        int? width = null, height = null;
        var seed = 1;
        var audio = new AudioSettings();
        // Names match by exact case, so "Seed" is an unknown setting. Unknown names are errors,
        // which keeps a misspelt one from being silently ignored.
        foreach (var p in Members(path, root, ""))
        {
            switch (p.Name)
            {
                case "adverts":
                    // A null is refused as well: to leave the adverts at their defaults, the
                    // member has to be left out.
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(path, p.Name, "an object");
                    foreach (var a in Members(path, p.Value, "adverts."))
                    {
                        // Each arm copies the settings read so far with one value changed, so
                        // members may come in any order. The delay may be 0, but rewardedSeconds
                        // starts at 0.1.
                        ads = a.Name switch
                        {
                            "appId" => ads with { AppId = Str(path, a) },
                            "bannerUnitId" => ads with { BannerUnitId = Str(path, a) },
                            "interstitialUnitId" => ads with { InterstitialUnitId = Str(path, a) },
                            "rewardedUnitId" => ads with { RewardedUnitId = Str(path, a) },
                            "fill" => ads with { Fill = ParseFill(path, a.Value) },
                            "delaySeconds" => ads with { DelaySeconds = Num(path, a, 0, 600) },
                            "rewardedSeconds" => ads with { RewardedSeconds = Num(path, a, 0.1, 600) },
                            _ => throw new UsageException($"{path}: unknown setting 'adverts.{Name(a)}'"),
                        };
                    }
                    break;
                case "window":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(path, p.Name, "an object");
                    foreach (var w in Members(path, p.Value, "window."))
                    {
                        // The lower limits differ: 100 is accepted as a width and refused as a
                        // height.
                        if (w.Name == "width") width = Int(path, w, 90, 10000);
                        else if (w.Name == "height") height = Int(path, w, 160, 10000);
                        else throw new UsageException($"{path}: unknown setting 'window.{Name(w)}'");
                    }
                    break;
                case "audio":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(path, p.Name, "an object");
                    foreach (var a in Members(path, p.Value, "audio."))
                    {
                        audio = a.Name switch
                        {
                            "music" => audio with { Music = Num(path, a, 0, 1) },
                            "effects" => audio with { Effects = Num(path, a, 0, 1) },
                            _ => throw new UsageException($"{path}: unknown setting 'audio.{Name(a)}'"),
                        };
                    }
                    break;
                case "seed":
                    // The whole int range is allowed, negatives included, so what is refused is a
                    // fraction, a non-number or a value beyond 32 bits.
                    seed = Int(path, p, int.MinValue, int.MaxValue);
                    break;
                default:
                    throw new UsageException($"{path}: unknown setting '{Name(p)}'");
            }
        }
        // Reached only when every member was accepted, so a caller never gets half-read settings.
        return new GameSettings { Adverts = ads, WindowWidth = width, WindowHeight = height, Seed = seed, Audio = audio };
    }

    /// <summary>"always", "never" or a chance between 0 and 1.</summary>
    public static double ParseFill(string where, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => ParseFill(where, v.GetString()!),
        JsonValueKind.Number when v.GetDouble() is >= 0 and <= 1 => v.GetDouble(),
        _ => throw new UsageException($"{where}: adverts.fill must be \"always\", \"never\" or a number from 0 to 1"),
    };

    public static double ParseFill(string where, string s) => AdvertFill.Parse(where, s);

    /// <summary>
    /// Empty text is refused, but text made only of spaces passes.
    /// </summary>
    private static string Str(string path, JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0 ? p.Value.GetString()! : throw Bad(path, p.Name, "a non-empty string");

    /// <summary>
    /// Both ends belong to the range: a delay of 600 passes and 600.5 does not. The kind is tested
    /// first because GetDouble throws on anything but a number.
    /// </summary>
    private static double Num(string path, JsonProperty p, double min, double max) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() is var d && d >= min && d <= max ? d : throw Bad(path, p.Name, $"a number from {min} to {max}");

    /// <summary>A whole number in the range: 1.5, 1e3 or "1" is bad input, as is a number beyond the range.</summary>
    private static int Int(string path, JsonProperty p, int min, int max) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) && i >= min && i <= max ? i : throw Bad(path, p.Name, $"a whole number from {min} to {max}");

    /// <summary>The members of an object; a name given twice is bad input, as the later one would silently win.</summary>
    private static IEnumerable<JsonProperty> Members(string path, JsonElement o, string prefix)
    {
        // A new set for each object, so the same name may appear in two different objects. The
        // prefix only serves the message.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // EnumerateObject gives both members when a name is repeated, which is what lets the check
        // below see the second.
        foreach (var p in o.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new UsageException($"{path}: the setting '{prefix}{Name(p)}' is given twice");
            yield return p;
        }
    }

    /// <summary>
    /// The name is whatever the file holds, so it goes through Quote.Excerpt before it enters a
    /// message.
    /// </summary>
    private static string Name(JsonProperty p) => Quote.Excerpt(p.Name, 30);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw inside a
    /// conditional expression.
    /// </summary>
    private static UsageException Bad(string path, string name, string what) => new($"{path}: the setting '{Quote.Excerpt(name, 30)}' must be {what}");
}
