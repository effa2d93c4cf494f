using System.Globalization;
using System.Text;
using Atelier.Engine.Files;
using Atelier.Engine.Scene;

namespace Atelier.Engine.Layouts;

/// <summary>
/// Reads a screen layout. The format, line by line (# starts a comment):
/// <code>
/// # note                        a comment: a hash followed by a space
/// screen gamegamen              the screen's name
/// controller velmohomescript    the controller class, bound to the screen when it loads
/// component banerkoukoku        a further component started with the screen
/// canvas 720 1280               the canvas in units
/// music room_theme              the background music of the screen's sound player (a recipe)
/// role room                     what the screen is to the engine and the window: title (the screen
///                               the game opens on; one screen has it) or room (the one played on)
/// clip selecton tick            a SoundClip field of the controller and its recipe
/// name attributes...            an element; indentation by two spaces nests it in the line above
/// </code>
/// Element attributes: <c>at X Y W H</c> (canvas units; without it an element fills its parent),
/// <c>picture A.svg [B.svg ...]</c> (layers, drawn in order), <c>text "…"</c> or <c>text @key</c>,
/// <c>font SIZE</c>, <c>color #rrggbb[aa]</c>, <c>align left|center|right</c>, <c>fill #rrggbb[aa]</c>,
/// <c>radius R</c>, <c>alpha A</c>, <c>hidden</c>, <c>passthrough</c> (takes no taps),
/// <c>tap HANDLER [HANDLER ...]</c>, <c>toggle GROUP ICON</c>, <c>key escape|left|right</c>,
/// <c>role clear|thanks</c> (what the element is to the window: the clear screen, which confetti
/// falls over, and its thank-you lines, which the confetti keeps clear of; one element of a screen
/// each at most), and for a family <c>grid COLUMNS DX DY</c>. A text of assets/text (<c>text @key</c>)
/// shows in every language, each on lines of its own, or joined on one line with <c>between " · "</c>,
/// or in one language alone with <c>in ja</c>; with <c>in</c>, <c>font @key</c> takes the size that
/// language's file gives. A family is a name with one range in braces, <c>alfabet1{a..z}</c>,
/// <c>botan{1..16}</c> or <c>hint1{languages}</c> (the game's languages, in their order): one element
/// per member, where <c>{}</c> in an attribute stands for the member and <c>{i}</c> for its place
/// from 0. The lines indented under a family make children of each member, <c>{}</c> in their names
/// and attributes standing for it. Ranges work in tap lists too: <c>tap save saved{0..20}</c>.
/// Every number has a range (<see cref="Ranges"/>): the canvas 1 to 10,000 units a side; an element
/// at most twice the canvas from its corner and at most twice its size; a font above 0 and at most
/// 1,000; a radius at most the canvas's longer side; an alpha 0 to 1; a grid 1 to 500 whole columns,
/// its steps at most the canvas's size. A screen makes at most 100,000 elements and taps in all.
/// </summary>
public static partial class LayoutParser
{
    private static readonly HashSet<string> Keywords = new()
    {
        "at", "picture", "text", "font", "color", "align", "fill", "radius", "alpha",
        "hidden", "passthrough", "tap", "toggle", "key", "role", "grid", "in", "between",
    };

    /// <summary>The range of a family with a member for each of the game's languages: <c>hint1{languages}</c>.</summary>
    public const string LanguagesFamily = "languages";

    /// <summary>The most members a family may have: the largest in the game has 26, and a range of millions is a typo.</summary>
    public const int MaxFamily = 500;

    /// <summary>The most elements and tap bindings a screen may make, its families expanded: the room makes a few thousand.</summary>
    public const int MaxNames = 100_000;

    /// <summary>
    /// Reads a layout; <paramref name="languages"/> are the codes of the game's languages, in
    /// their order, the members of a <c>{languages}</c> family.
    /// </summary>
    public static ScreenLayout Parse(string text, string file, List<LayoutFault> faults, IReadOnlyList<string>? languages = null)
    {
        languages ??= Array.Empty<string>();
        var screen = new ScreenLayout { Name = Path.GetFileNameWithoutExtension(file), File = file };
        // What each line above made: one element, or one per member of a family with the member it stands for.
        var stack = new List<(int Indent, List<Made> Made)>();
        var roots = new List<ElementLayout>();
        var children = new Dictionary<ElementLayout, List<ElementLayout>>(ReferenceEqualityComparer.Instance);
        var names = new Dictionary<string, int>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var header = true;
        var made = 0;
        for (var n = 0; n < lines.Length; n++)
        {
            var lineNo = n + 1;
            var line = StripComment(lines[n]);
            if (line.Trim().Length == 0) continue;
            if (line.Contains('\t'))
            {
                faults.Add(new(file, lineNo, "-", "tabs are not allowed; indent with two spaces"));
                continue;
            }
            var indent = line.Length - line.TrimStart(' ').Length;
            List<string> tokens;
            try { tokens = Tokenize(line.Trim()); }
            catch (FormatException e)
            {
                faults.Add(new(file, lineNo, "-", e.Message));
                continue;
            }
            if (header && indent == 0 && ParseHeader(screen, tokens, file, lineNo, faults)) continue;
            header = false;
            if (indent % 2 != 0)
            {
                faults.Add(new(file, lineNo, tokens[0], "indentation must be a multiple of two spaces"));
                continue;
            }
            while (stack.Count > 0 && stack[^1].Indent >= indent) stack.RemoveAt(stack.Count - 1);
            if (stack.Count > 0 && indent > stack[^1].Indent + 2 || stack.Count == 0 && indent != 0)
            {
                faults.Add(new(file, lineNo, tokens[0], "indented deeper than one level below the line above"));
                continue;
            }
            var parents = stack.Count > 0 ? stack[^1].Made : null;
            if (parents is { Count: 0 })
            {
                // The children of a family with no members: none either.
                stack.Add((indent, parents));
                continue;
            }
            // Under a family, a line makes a child of each member, {} standing for the member.
            List<Made> members;
            if (parents != null && parents[0].Item.Length > 0)
            {
                if (!tokens[0].Contains("{}"))
                {
                    faults.Add(new(file, lineNo, tokens[0], "the members of a family cannot have children of one name: {} in the child's name stands for its member"));
                    continue;
                }
                members = parents.Select(p => new Made(p.Element, Substitute(tokens[0], p.Item, p.Index), p.Item, p.Index)).ToList();
                if (members[0].Name.Contains('{'))
                {
                    faults.Add(new(file, lineNo, tokens[0], "a child of a family's members cannot be a family of its own"));
                    continue;
                }
            }
            else
                members = ExpandName(tokens[0], file, lineNo, faults, languages)
                    .Select((m, i) => new Made(parents?[0].Element, m.Name, m.Item, i)).ToList();
            made += members.Count;
            if (made > MaxNames)
            {
                faults.Add(new(file, lineNo, "-", $"the screen makes more than {MaxNames} elements and taps; nothing after this line is read"));
                break;
            }
            foreach (var member in members)
            {
                var (parent, name, item, i) = (member.Parent, member.Name, member.Item, member.Index);
                var layout = new ElementLayout { Name = name, File = file, Line = lineNo, ParentName = parent?.Name };
                ParseAttributes(layout, tokens.Skip(1).Select(t => Substitute(t, item, i)).ToList(), parent, screen, i, languages, faults);
                if (!IsName(name))
                    faults.Add(new(file, lineNo, name, "is not a valid element name (letters, digits, _ and . only)"));
                else if (names.TryGetValue(name, out var first))
                    faults.Add(new(file, lineNo, name, $"is already the name of the element on line {first}"));
                else
                    names[name] = lineNo;
                if (layout.Role is { } role && !screen.ElementRoles.TryAdd(role, layout))
                    faults.Add(new(file, lineNo, name, $"the role '{Roles.Word(role)}' is the element {screen.ElementRoles[role].Name}'s already (line {screen.ElementRoles[role].Line})"));
                if (parent == null) roots.Add(layout);
                else if (children.TryGetValue(parent, out var siblings)) siblings.Add(layout);
                else children[parent] = new() { layout };
                member.Element = layout;
                made += layout.Taps.Count;
            }
            stack.Add((indent, members));
        }
        // Draw order: each element, then its children's trees, in file order; a family's members
        // each with their own children.
        var pending = new Stack<ElementLayout>(Enumerable.Reverse(roots));
        while (pending.Count > 0)
        {
            var e = pending.Pop();
            screen.Elements.Add(e);
            if (children.TryGetValue(e, out var kids))
                for (var k = kids.Count - 1; k >= 0; k--) pending.Push(kids[k]);
        }
        return screen;
    }

    /// <summary>An element a line makes: under which parent, its name, the family member it stands for ("" for none) and its place in the family.</summary>
    private sealed class Made(ElementLayout? parent, string name, string item, int index)
    {
        public ElementLayout? Parent { get; } = parent;
        public string Name { get; } = name;
        public string Item { get; } = item;
        public int Index { get; } = index;
        public ElementLayout Element { get; set; } = null!;
    }

    private static bool ParseHeader(ScreenLayout screen, List<string> t, string file, int line, List<LayoutFault> faults)
    {
        switch (t[0])
        {
            case "screen" when t.Count == 2:
                if (t[1] != screen.Name) faults.Add(new(file, line, t[1], $"the screen's name must match its file name ({screen.Name})"));
                return true;
            case "controller" when t.Count == 2:
                screen.Controller = t[1];
                screen.ControllerLine = line;
                return true;
            case "component" when t.Count == 2:
                screen.Components.Add((t[1], line));
                return true;
            case "canvas" when t.Count == 3:
                var canvas = Ranges("canvas", screen);
                var w = Number(t[1], file, line, "canvas", faults);
                var h = Number(t[2], file, line, "canvas", faults);
                if (!canvas.Holds(w) || !canvas.Holds(h)) faults.Add(new(file, line, "canvas", $"each side of the canvas must be {canvas}"));
                else (screen.Width, screen.Height) = (w, h);
                return true;
            case "music" when t.Count == 2:
                screen.Music = t[1] == "none" ? null : t[1];
                screen.MusicLine = line;
                return true;
            case "clip" when t.Count == 3:
                screen.Clips.Add(new ClipLayout(t[1], t[2], line));
                return true;
            case "role" when t.Count == 2:
                if (screen.Role != null)
                    faults.Add(new(file, line, t[1], $"the screen has a role already (line {screen.RoleLine})"));
                else if (Roles.ScreenWords.TryGetValue(t[1], out var role))
                    (screen.Role, screen.RoleLine) = (role, line);
                else
                    faults.Add(new(file, line, t[1], $"a screen's role must be {Roles.Listed(Roles.ScreenWords)}, not {Q(t[1])}"));
                return true;
            case "screen" or "controller" or "component" or "canvas" or "music" or "clip" or "role":
                faults.Add(new(file, line, t[0], "has the wrong number of values"));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Expands a name with one brace range into its members, or returns the name alone.</summary>
    internal static List<(string Name, string Item)> ExpandName(string pattern, string file, int line, List<LayoutFault> faults, IReadOnlyList<string> languages)
    {
        var open = pattern.IndexOf('{');
        if (open < 0) return new() { (pattern, "") };
        var close = pattern.IndexOf('}', open);
        if (close > open && pattern[(open + 1)..close] == LanguagesFamily)
        {
            if (languages.Count == 0) faults.Add(new(file, line, pattern, "the game speaks no language: assets/text has no language's file"));
            return languages.Select(l => (pattern[..open] + l + pattern[(close + 1)..], l)).ToList();
        }
        var range = close > open ? pattern[(open + 1)..close].Split("..") : Array.Empty<string>();
        var items = new List<string>();
        long first = 0, last = -1;
        var digits = range.Length == 2 && int.TryParse(range[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var lo)
            && int.TryParse(range[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hi) && (first = lo) <= (last = hi);
        var letters = !digits && range.Length == 2 && range[0].Length == 1 && range[1].Length == 1 && (first = range[0][0]) <= (last = range[1][0]);
        if ((digits || letters) && last - first + 1 > MaxFamily)
        {
            faults.Add(new(file, line, pattern, $"a family has at most {MaxFamily} members; this range has {last - first + 1}"));
            return new() { (pattern, "") };
        }
        if (digits)
            for (var v = first; v <= last; v++) items.Add(v.ToString(CultureInfo.InvariantCulture));
        else if (letters)
            for (var c = first; c <= last; c++) items.Add(((char)c).ToString());
        else
        {
            faults.Add(new(file, line, pattern, "a family's range must read {a..z}, {1..16} or {languages}"));
            return new() { (pattern, "") };
        }
        return items.Select(it => (pattern[..open] + it + pattern[(close + 1)..], it)).ToList();
    }

    /// <summary>A word of the layout as a message quotes it: escaped and cut short.</summary>
    internal static string Q(string word) => $"'{Quote.Excerpt(word, 30)}'";

    private static string Substitute(string token, string item, int index) =>
        item.Length == 0 ? token : token.Replace("{i}", index.ToString(CultureInfo.InvariantCulture)).Replace("{}", item);

    private static bool IsName(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.');

    private static string StripComment(string line)
    {
        var inQuote = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"' && (i == 0 || line[i - 1] != '\\')) inQuote = !inQuote;
            // "# note" is a comment, "#a0522d" a colour.
            else if (line[i] == '#' && !inQuote && (i == 0 || line[i - 1] == ' ') && (i + 1 == line.Length || line[i + 1] == ' ')) return line[..i];
        }
        return line;
    }

    internal static List<string> Tokenize(string line)
    {
        var tokens = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] == ' ') { i++; continue; }
            if (line[i] == '"')
            {
                var sb = new StringBuilder("\"");
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var c = line[i++];
                    if (c == '\\' && i < line.Length)
                    {
                        var nx = line[i++];
                        sb.Append(nx switch { 'n' => '\n', '"' => '"', '\\' => '\\', _ => nx });
                    }
                    else if (c == '"') { closed = true; break; }
                    else sb.Append(c);
                }
                if (!closed) throw new FormatException("a quoted text is not closed");
                tokens.Add(sb.Append('"').ToString());
                continue;
            }
            var start = i;
            while (i < line.Length && line[i] != ' ') i++;
            tokens.Add(line[start..i]);
        }
        return tokens;
    }
}
