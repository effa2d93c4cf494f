/*
 * Turns a text script into checked commands and plays them against a game. Parse reads the whole
 * text first, throwing a UsageException at the first bad line, so a script with a bad line never
 * starts. ScriptRunner.Run then walks the commands as a lazy iterator: it queues taps and checks
 * expectations itself, and yields a HostStep whenever the host must run frames or take a
 * screenshot. The host has to carry out each step before asking for the next, because later
 * commands look at the state those frames leave. A failed check ends the run with a ScriptFailure.
 */
using System.Globalization;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier.Automation;

public enum ScriptVerb { Tap, Wait, Frames, ExpectShowing, ExpectHidden, ExpectField, ExpectToggle, ExpectStore, ExpectScreen, AdvertFill, AdvertFinish, AdvertClose, Screenshot, Quit }

/// <summary>
/// Text is the line with its comment cut off and its ends trimmed, kept for the log and for failure
/// messages. Number holds seconds for Wait but frames for Frames. Value holds the expected value of
/// a check, or the fill rate of AdvertFill, as invariant text.
/// </summary>
public sealed record ScriptCommand(ScriptVerb Verb, string File, int Line, string Text, string Arg = "", string Value = "", double Number = 0);

/// <summary>
/// A script of commands, one per line (# starts a comment). It is read whole and checked against
/// the game's layouts before anything runs, so a typo fails at once with its file and line.
/// </summary>
public sealed class Script
{
    private Script(string file, List<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    public string File { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The longest one <c>wait</c> may be: an hour of game time.</summary>
    public const double MaxWaitSeconds = 3600;

    /// <summary>The most frames one <c>frames</c> line may run: an hour of game time at 15 frames a second.</summary>
    public const int MaxFrames = 54_000;

    /// <summary>The most game time a whole script may take, its waits, frames and taps together: a day.</summary>
    public const double MaxScriptSeconds = 24 * 3600;

    /// <summary>The game's frame rate, which turns a script's seconds into frames.</summary>
    private const int FrameRate = 15;

    public static Script Load(string path, AssetCatalog assets)
    {
        return Parse(BoundedRead.InputText("--script", path, "the script"), path, assets);
    }

    /// <summary>
    /// Splits each line into words and matches on the first word and the word count. Element,
    /// handler and screen names are checked here, while field names can only be checked at run
    /// time, against the controller then loaded.
    /// </summary>
    public static Script Parse(string text, string file, AssetCatalog assets)
    {
        var known = KnownNames(assets);
        var commands = new List<ScriptCommand>();
        var shownFile = Quote.Path(file);
        long frames = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            // The cut is made at the first # wherever it stands, even inside a word, so no
            // argument can contain one. Splitting on spaces likewise means that no argument can
            // hold a space.
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var n = i + 1;
            UsageException Bad(string why) => new($"{shownFile}:{n}: {why}: {Quote.Excerpt(line)}");
            string Q(string word) => $"'{Quote.Excerpt(word, 30)}'";
            double Seconds(string s)
            {
                // Float style accepts forms such as 1.5 or 1e2, and the invariant culture keeps
                // the point as decimal separator on every machine. IsFinite and the range test
                // turn away NaN, infinities and negatives.
                if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= 0 && d <= MaxWaitSeconds)
                    return d;
                throw Bad($"{Q(s)} is not a number of seconds from 0 to {MaxWaitSeconds} (an hour)");
            }
            int Frames(string s)
            {
                // NumberStyles.None takes digits only, so a minus sign already fails the parse and
                // no lower bound needs testing.
                if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f <= MaxFrames) return f;
                throw Bad($"{Q(s)} is not a whole number of frames from 0 to {MaxFrames} (an hour)");
            }
            ScriptCommand Timed(ScriptCommand c, long count)
            {
                // Adds to the running total for the whole script. The limit is 24 × 3600 × 15 =
                // 1,296,000 frames and may be reached exactly: 24 waits of 3600 seconds pass, and
                // a tap after them throws.
                frames += count;
                if (frames > MaxScriptSeconds * FrameRate) throw Bad($"the script would run for more than {MaxScriptSeconds / 3600} hours of game time");
                return c;
            }
            string Name(string s, bool element = true)
            {
                // The name only has to exist on some screen. Whether the current screen has it is
                // settled when the command runs.
                if (!known.Contains(s)) throw Bad($"{Q(s)} is no element or handler of any screen");
                return s;
            }
            ScriptCommand C(ScriptVerb v, string arg = "", string value = "", double num = 0) => new(v, file, n, line, arg, value, num);
            // In the wait and frames arms the "is var" guard always matches. It is there to run
            // the number parser, which throws its own precise message instead of letting the line
            // fall through to "not a script command".
            commands.Add((t[0], t.Length) switch
            {
                ("tap", 2) => Timed(C(ScriptVerb.Tap, Name(t[1])), 1),
                ("wait", 2) when Seconds(t[1]) is var w => Timed(C(ScriptVerb.Wait, num: w), WaitFrames(w, FrameRate)),
                ("frames", 2) when Frames(t[1]) is var f => Timed(C(ScriptVerb.Frames, num: f), f),
                ("expect", 3) when t[1] == "showing" => C(ScriptVerb.ExpectShowing, Name(t[2])),
                ("expect", 3) when t[1] == "hidden" => C(ScriptVerb.ExpectHidden, Name(t[2])),
                ("expect", 3) when t[1] == "screen" => C(ScriptVerb.ExpectScreen, assets.ScreenNames.Contains(t[2]) ? t[2] : throw Bad($"{Q(t[2])} is no screen")),
                ("expect", 4) when t[1] == "field" => C(ScriptVerb.ExpectField, t[2], t[3]),
                ("expect", 4) when t[1] == "toggle" => C(ScriptVerb.ExpectToggle, Name(t[2]), t[3] is "on" or "off" ? t[3] : throw Bad("a toggle is on or off")),
                ("expect", 4) when t[1] == "store" => C(ScriptVerb.ExpectStore, t[2], int.TryParse(t[3], out _) ? t[3] : throw Bad($"{Q(t[3])} is not an integer")),
                ("advert", 3) when t[1] == "fill" => C(ScriptVerb.AdvertFill, value: AdvertFill.Parse($"{shownFile}:{n}", t[2]).ToString(CultureInfo.InvariantCulture)),
                ("advert", 2) when t[1] == "finish" => C(ScriptVerb.AdvertFinish),
                ("advert", 2) when t[1] == "close" => C(ScriptVerb.AdvertClose),
                ("screenshot", 2) => C(ScriptVerb.Screenshot, t[1]),
                ("quit", 1) => C(ScriptVerb.Quit),
                _ => throw Bad("not a script command"),
            });
        }
        return new Script(file, commands);
    }

    /// <summary>The frames a wait of so many seconds runs at the frame rate: whole frames, rounded up.</summary>
    public static int WaitFrames(double seconds, int frameRate) => (int)Math.Ceiling(Math.Round(seconds * frameRate, 6));

    /// <summary>
    /// Gathers element names and tap handler names from all screens into one set, since a tap may
    /// name either. The default string comparison makes the check case-sensitive.
    /// </summary>
    private static HashSet<string> KnownNames(AssetCatalog assets)
    {
        var names = new HashSet<string>();
        foreach (var s in assets.ScreenNames)
            foreach (var e in assets.Screen(s).Elements)
            {
                names.Add(e.Name);
                foreach (var h in e.Taps) names.Add(h);
            }
        return names;
    }
}

/// <summary>A failed expectation or a tap that found no control: exit status 1.</summary>
public sealed class ScriptFailure(ScriptCommand at, string message) : Exception($"{Quote.Path(at.File)}:{at.Line}: {message} ({Quote.Excerpt(at.Text)})")
{
    public ScriptCommand At { get; } = at;
}

/// <summary>What a running script needs from its host.</summary>
public abstract record HostStep
{
    public sealed record RunFrames(int Count) : HostStep;
    public sealed record TakeScreenshot(string Path) : HostStep;
}

/// <summary>
/// Plays a script against a game. Commands that need time hand it to the host as frames to run:
/// headless, as fast as the machine goes; in the window, at the game's frame rate.
/// A tap takes one frame, like a player's.
/// </summary>
public sealed class ScriptRunner(Script script, Game game, TextWriter? log = null)
{
    /// <summary>
    /// Nothing runs until the result is enumerated, and a ScriptFailure surfaces while the host
    /// asks for the next step. Enumerating again would replay the commands on the game as it then
    /// stands.
    /// </summary>
    public IEnumerable<HostStep> Run()
    {
        foreach (var c in script.Commands)
        {
            log?.WriteLine($"{c.File}:{c.Line}: {c.Text}");
            switch (c.Verb)
            {
                case ScriptVerb.Tap:
                    var target = TapTarget(c);
                    game.QueueTap(target.Rect.CenterX, target.Rect.CenterY);
                    yield return new HostStep.RunFrames(1);
                    break;
                case ScriptVerb.Wait:
                    // Uses the game's own target rate and rounds part frames up: 0.1 seconds at 15
                    // frames a second is 1.5, so 2 frames run. A wait of 0 yields a step of 0
                    // frames.
                    yield return new HostStep.RunFrames(Script.WaitFrames(c.Number, game.RunSettings.TargetFrameRate));
                    break;
                case ScriptVerb.Frames:
                    yield return new HostStep.RunFrames((int)c.Number);
                    break;
                case ScriptVerb.ExpectShowing:
                case ScriptVerb.ExpectHidden:
                    var e = Element(c);
                    var want = c.Verb == ScriptVerb.ExpectShowing;
                    if (e.IsShowing != want)
                        throw new ScriptFailure(c, $"{c.Arg} is {(e.IsShowing ? "showing" : e.Shown ? "shown under a hidden parent" : "hidden")}");
                    break;
                case ScriptVerb.ExpectToggle:
                    var toggle = Element(c).Toggle ?? throw new ScriptFailure(c, $"{c.Arg} is not a toggle");
                    if (toggle.IsOn != (c.Value == "on")) throw new ScriptFailure(c, $"{c.Arg} is {(toggle.IsOn ? "on" : "off")}");
                    break;
                case ScriptVerb.ExpectField:
                    var found = FieldValue(c);
                    if (!SameValue(found, c.Value)) throw new ScriptFailure(c, $"{c.Arg} is {Format(found)}");
                    break;
                case ScriptVerb.ExpectStore:
                    var v = game.Store.GetInt(c.Arg);
                    if (v.ToString(CultureInfo.InvariantCulture) != c.Value) throw new ScriptFailure(c, $"the store holds {v} under {c.Arg}");
                    break;
                case ScriptVerb.ExpectScreen:
                    if (game.Screen?.Name != c.Arg) throw new ScriptFailure(c, $"the screen is {game.Screen?.Name ?? "none"}");
                    break;
                // The service reads Fill when a load completes, not when it starts, so the new
                // rate also decides loads already under way.
                case ScriptVerb.AdvertFill:
                    (game.House ?? throw new ScriptFailure(c, "no advert service")).Fill = double.Parse(c.Value, CultureInfo.InvariantCulture);
                    break;
                case ScriptVerb.AdvertFinish:
                    if (game.House == null) throw new ScriptFailure(c, "no advert service");
                    // Finish takes the panel down at once but only queues the reward and close
                    // events. They are delivered on the next tick, and no frame is yielded here,
                    // so a script needs a wait or frames line before it checks their effect.
                    if (!game.House.Finish()) throw new ScriptFailure(c, "no advert is showing");
                    break;
                case ScriptVerb.AdvertClose:
                    // The panel's own close control, so a rewarded video closes early without its reward.
                    if (game.Layers.ForKey("escape") is not { Layer: AdvertLayer.LayerName } close) throw new ScriptFailure(c, "no advert is showing");
                    game.QueueTap(close.X, close.Y);
                    yield return new HostStep.RunFrames(1);
                    break;
                case ScriptVerb.Screenshot:
                    yield return new HostStep.TakeScreenshot(c.Arg);
                    break;
                case ScriptVerb.Quit:
                    // Commands after quit never run, though Parse has already checked them.
                    yield break;
            }
        }
    }

    /// <summary>
    /// An element's name wins over a handler's. If the named element exists but is not showing, the
    /// tap fails without trying controls bound to a handler of the same name.
    /// </summary>
    private SceneObject TapTarget(ScriptCommand c)
    {
        var screen = game.Screen ?? throw new ScriptFailure(c, "no screen is loaded");
        var e = screen.Find(c.Arg);
        if (e != null)
            return e.IsShowing ? e : throw new ScriptFailure(c, $"{c.Arg} is not showing on {screen.Name}");
        var controls = screen.ControlsOf(c.Arg);
        if (controls.Count == 0) throw new ScriptFailure(c, $"{screen.Name} has no element or handler {c.Arg}");
        // Searches from the end, so the last showing control wins: with three controls and the
        // third hidden, the second is tapped.
        for (var i = controls.Count - 1; i >= 0; i--)
            if (controls[i].IsShowing) return controls[i];
        throw new ScriptFailure(c, $"no control bound to {c.Arg} is showing on {screen.Name}");
    }

    /// <summary>
    /// Looks up elements only, so a handler name that Parse accepted in an expect line fails here.
    /// </summary>
    private SceneObject Element(ScriptCommand c)
    {
        var screen = game.Screen ?? throw new ScriptFailure(c, "no screen is loaded");
        return screen.Find(c.Arg) ?? throw new ScriptFailure(c, $"{screen.Name} has no element {c.Arg}");
    }

    private object? FieldValue(ScriptCommand c)
    {
        var controller = game.Screen?.Controller ?? throw new ScriptFailure(c, "no screen is loaded");
        var f = controller.Kind.ValueField(c.Arg);
        if (f == null)
            throw new ScriptFailure(c, $"{controller.GetType().Name} has no bool, int or float field {c.Arg}");
        // Reflection needs the controller as target for an instance field and ignores the target
        // for a static one, hence the null.
        return f.GetValue(f.IsStatic ? null : controller);
    }

    /// <summary>
    /// The field's type decides how the expected text is read. An int field holding 1 does not
    /// match "1.0", whereas a float matches within 0.0001, so 0.30001 passes for "0.3". Null or
    /// another type never matches.
    /// </summary>
    private static bool SameValue(object? found, string want) => found switch
    {
        bool b => bool.TryParse(want, out var w) && w == b,
        int i => int.TryParse(want, out var w) && w == i,
        float f => float.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && Math.Abs(w - f) < 1e-4,
        _ => false,
    };

    /// <summary>
    /// The invariant culture and the round-trip format show a float's exact value in the failure
    /// message, written as a script would write it.
    /// </summary>
    private static string Format(object? v) => v switch
    {
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => v?.ToString() ?? "null",
    };
}
