namespace Atelier.Tests;

// Use this for a check that holds for every lock of the room alike: a theory whose rows name a
// lock (Locks.Named) and say what to enter, the lock's row saying how to reach it, work it and read
// it. LockTests holds those theories; what one lock does on its own is tested beside its furniture.
//
// Steps are written in the lock's own notation (see each row), and two marks mean the same for
// every lock: | leaves the lock by its way back and comes back to it, + meets the lock's own
// condition (the flag or the item it needs besides its combination) there and then.

/// <summary>The moments of an opening, in seconds after the step that completes the lock.</summary>
/// <param name="Chime">The found chime (and any item the lock uses up goes).</param>
/// <param name="PanelGone">A box's input panel goes away (a shelf has none).</param>
/// <param name="Opens">The lid or the door opens on what is inside, with its sound.</param>
/// <param name="Offered">The item's got panel (a lock that holds no item offers none).</param>
/// <param name="Still">The completing step's own movement is over (a pushed button back out).</param>
internal sealed record Moments(double Chime, double? PanelGone, double Opens, double? Offered, double Still = 0)
{
    /// <summary>A box: 0.5 s to the chime, 1.3 s more until the panel closes, 1.3 s more until the lid opens, 2 s more until the item is offered.</summary>
    public static readonly Moments Box = new(0.5, 1.8, 3.1, 5.1);

    /// <summary>A shelf: 0.5 s to the chime, 1.3 s more until its door swings open, 2 s more until the item is offered.</summary>
    public static readonly Moments Shelf = new(0.5, null, 1.8, 3.8);

    /// <summary>The same moments, all so much later: the opening starts once the completing step's movement is over.</summary>
    public Moments After(double seconds) =>
        new(Chime + seconds, PanelGone + seconds, Opens + seconds, Offered + seconds, Still + seconds);
}

/// <summary>What a lock that holds something shows as it opens and once it is open.</summary>
internal sealed record Inside
{
    public required Moments Moments { get; init; }
    /// <summary>A box's input panel, gone while the box opens; null for a shelf, whose input is on its door.</summary>
    public string? Panel { get; init; }
    /// <summary>The view of the lock shut, until it opens.</summary>
    public required string Closed { get; init; }
    /// <summary>The lock open with its item inside, until the item is offered.</summary>
    public required string WithItem { get; init; }
    /// <summary>The lock open and empty: after the offer, and every time it is opened again.</summary>
    public required string Empty { get; init; }
    /// <summary>The item's got panel, and the icon the cover's tap files it as; null for a lock that holds no item.</summary>
    public string? Got { get; init; }
    public string? Filed { get; init; }
    /// <summary>An icon the filed item takes the place of in the bar.</summary>
    public string? FiledInPlaceOf { get; init; }
    /// <summary>The items the lock uses up with its chime.</summary>
    public string[] UsedUp { get; init; } = Array.Empty<string>();
    /// <summary>A flag the lock sets as it opens.</summary>
    public string? Sets { get; init; }
    /// <summary>The sound of the lid or door, as it opens and each time it is opened again.</summary>
    public required string OpenSound { get; init; }
    /// <summary>The way back from the open lock, the view it leaves the player at, and the taps that open it again.</summary>
    public required string LeaveOpen { get; init; }
    public required string LeftOpenTo { get; init; }
    public required string ReturnOpen { get; init; }
}

/// <summary>How one of the room's locks is reached, worked and read.</summary>
internal sealed record Lock
{
    public required string Name { get; init; }
    /// <summary>What the room needs before the lock can be worked at all (the button fitted, the painting hung).</summary>
    public Action<TestGame> Setup { get; init; } = _ => { };
    /// <summary>Taps from the front wall to the lock's input.</summary>
    public required string Approach { get; init; }
    /// <summary>The element in front of the player while the lock is being worked: a box's panel, a shelf.</summary>
    public required string Input { get; init; }
    /// <summary>A view the lock lies in that stays in sight while it is worked and while it opens.</summary>
    public string? Around { get; init; }
    /// <summary>What the lock needs besides its combination, met.</summary>
    public Action<TestGame> Condition { get; init; } = _ => { };
    /// <summary>Ways of not meeting the condition, by name (the default: simply not meeting it).</summary>
    public IReadOnlyDictionary<string, Action<TestGame>> Unmet { get; init; } = new Dictionary<string, Action<TestGame>>();
    /// <summary>Steps that open the lock.</summary>
    public required string Solution { get; init; }
    /// <summary>Whether a lock's steps are one character each (else words apart, each with an optional *count).</summary>
    public bool OneCharacterSteps { get; init; }
    /// <summary>The control a step taps.</summary>
    public required Func<string, string> Control { get; init; }
    /// <summary>What follows a step before the lock is still again (a button coming back out, a painting swinging back).</summary>
    public Action<TestGame, string>? Settle { get; init; }
    /// <summary>Steps of a lock's own besides its combination's, with what they do.</summary>
    public IReadOnlyDictionary<string, Action<TestGame>> Special { get; init; } = new Dictionary<string, Action<TestGame>>();
    /// <summary>The one sound of each step.</summary>
    public required string StepSound { get; init; }
    /// <summary>The way back from the input, the taps that bring it back, and the view the way back leaves the player at.</summary>
    public required string Leave { get; init; }
    public required string Return { get; init; }
    public string? LeftTo { get; init; }
    /// <summary>What the lock reads now, as the player sees it (see each lock for the form), untouched, and opened.</summary>
    public required Func<TestGame, string> Reads { get; init; }
    public required string Blank { get; init; }
    public required string Solved { get; init; }
    /// <summary>What the lock reads once a last step has failed to open it, where that is always the same.</summary>
    public string? AfterAWrongLast { get; init; }
    /// <summary>The elements that show what is entered: leaving the lock hides every one.</summary>
    public string[] Inputs { get; init; } = Array.Empty<string>();
    /// <summary>The sequence that opens the lock, where it has one of its own.</summary>
    public string? Opening { get; init; }
    /// <summary>What shows once the lock has opened: the got panel, or the open view of a lock that holds no item.</summary>
    public required string ShowsOpen { get; init; }
    public Inside? Inside { get; init; }
    /// <summary>The decoration layer that shows the lock open from the walls and the overviews.</summary>
    public required string Layer { get; init; }

    public override string ToString() => Name;

    /// <summary>The steps of a path in this lock's notation.</summary>
    public IEnumerable<string> Steps(string path)
    {
        if (OneCharacterSteps)
        {
            foreach (var c in path) yield return c.ToString();
            yield break;
        }
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split('*');
            for (var n = p.Length > 1 ? int.Parse(p[1]) : 1; n > 0; n--) yield return p[0];
        }
    }

    /// <summary>
    /// A new game at the lock's input, its condition met or not (in one of its named ways), with
    /// whatever else <paramref name="before"/> does first; the sounds so far forgotten.
    /// </summary>
    public TestGame Reach(bool condition = true, string? unmet = null, Action<TestGame>? before = null)
    {
        var g = TestGame.NewRoom();
        Setup(g);
        if (condition) Condition(g);
        else if (unmet != null) Unmet[unmet](g);
        before?.Invoke(g);
        Locks.Go(g, Approach);
        Assert.True(g.Showing(Input), $"{Name}: {Input} after {Approach}");
        g.Audio.Played.Clear();
        return g;
    }

    /// <summary>One step of a path: a combination's step, | , + or a lock's own.</summary>
    public void Step(TestGame g, string step)
    {
        switch (step)
        {
            case "|":
                Locks.Go(g, Leave);
                Locks.Go(g, Return);
                break;
            case "+":
                Condition(g);
                // Meeting the condition alone opens nothing.
                g.Frames(5);
                break;
            default:
                if (Special.TryGetValue(step, out var own)) own(g);
                else
                {
                    g.Tap(Control(step));
                    Settle?.Invoke(g, step);
                }
                break;
        }
    }

    /// <summary>Whether a step is one of the combination's (and so makes the step sound).</summary>
    public bool Counts(string step) => step is not ("|" or "+") && !Special.ContainsKey(step);
}

/// <summary>The room's locks, and the steps shared by every test that works one.</summary>
internal static class Locks
{
    /// <summary>Taps controls in turn, by name.</summary>
    public static void Go(TestGame g, string taps)
    {
        foreach (var t in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) g.Tap(t);
    }

    /// <summary>Which one of a part's elements shows: its mark, or '-' when none does.</summary>
    private static char One(TestGame g, IEnumerable<(string Element, char Mark)> part)
    {
        var showing = part.Where(p => g.Showing(p.Element)).Select(p => p.Mark).ToArray();
        Assert.True(showing.Length <= 1, $"more than one showing: {new string(showing)}");
        return showing.Length == 0 ? '-' : showing[0];
    }

    /// <summary>How many of an order's marks show: the presses it has taken so far.</summary>
    private static string Marks(TestGame g, string marks, int n) =>
        Enumerable.Range(1, n).Count(k => g.Showing(marks + k)).ToString();

    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz";
    private static readonly string[] Dials = { "hidari", "mannaka", "migi" };
    private static readonly (string Layer, char Mark)[] Colours = { ("aka", 'r'), ("ao", 'b'), ("kiiro", 'y'), ("midori", 'g'), ("siro", 'w') };

    /// <summary>A bar's height: how many of its steps show. Only ever the lowest ones show.</summary>
    private static int Height(TestGame g, int bar)
    {
        var shown = Enumerable.Range(1, 3).Select(s => g.Showing($"bar{bar}takasa{s}")).ToArray();
        var h = shown.Count(s => s);
        Assert.True(shown.Take(h).All(s => s), $"bar {bar} shows steps above a hidden one");
        return h;
    }

    /// <summary>Saves, goes back to the title and continues: the room screen starts again.</summary>
    public static void RestartRoom(TestGame g)
    {
        g.Tap("save");
        g.FileFound();
        g.Tap("gototitletap");
        g.Tap("titleheyes");
        g.Until(() => g.Screen.Name == "taitlegamen", "the title");
        Assert.True(g.House.Finish());
        g.EnterRoom(continuing: true);
    }

    private static Lock Shelf(int n, string input, string solution, Func<string, string> control, Func<TestGame, string> reads, string blank, string solved,
        string[] inputs, Inside inside, Action<TestGame>? setup = null, Action<TestGame>? condition = null, string around = "tanaupbotanari") => new()
    {
        Name = $"shelf {n}",
        Setup = g =>
        {
            g["siyougobotan"].Show();
            setup?.Invoke(g);
        },
        Approach = $"tanaititap tana{n}tap",
        Input = input,
        Around = around,
        Condition = condition ?? (_ => { }),
        Solution = solution,
        OneCharacterSteps = true,
        Control = control,
        StepSound = "selecton",
        Leave = "tanakobetukaramodoru",
        Return = $"tana{n}tap",
        LeftTo = around,
        Reads = reads,
        Blank = blank,
        Solved = solved,
        Inputs = inputs,
        Opening = $"tana{n}hiraku",
        ShowsOpen = inside.Got ?? inside.Empty,
        Layer = $"tana{n}aki",
        Inside = inside,
    };

    private static Inside ShelfInside(int n, string closed, string? got, string? filed, Moments? moments = null, string around = "tanaupbotanari") => new()
    {
        // A shelf that holds nothing offers nothing: the room is given back as its door opens.
        Moments = got == null ? (moments ?? Moments.Shelf) with { Offered = null } : moments ?? Moments.Shelf,
        Closed = closed,
        WithItem = got == null ? $"tana{n}open" : $"tana{n}openitemari",
        Empty = got == null ? $"tana{n}open" : $"tana{n}openitemnasi",
        Got = got,
        Filed = filed,
        Sets = got == null ? "tana4hintmita" : null,
        OpenSound = "dooropen",
        LeaveOpen = "tanakobetukaramodoru",
        LeftOpenTo = around,
        ReturnOpen = $"tana{n}tap",
    };

    private static string Windows(TestGame g) => string.Concat(Enumerable.Range(1, 4).Select(w =>
        One(g, Enumerable.Range(0, 10).Select(d => ($"tana4suuji{w}{d}", (char)('0' + d))))));

    private static readonly string[] WindowElements = Enumerable.Range(1, 4).SelectMany(w => Enumerable.Range(0, 10).Select(d => $"tana4suuji{w}{d}")).ToArray();

    /// <summary>The digits that open shelf 4 from four blank windows: 5, 9, 6, 8.</summary>
    public const string WindowsSet = "111111" + "2222222222" + "3333333" + "444444444";

    /// <summary>The paw taps that open shelf 3 from six bare paws: bare, white, green, red, yellow, blue.</summary>
    public const string PawsSet = "22222" + "3333" + "4" + "555" + "66";

    /// <summary>Every lock of the room, by name.</summary>
    public static IReadOnlyList<Lock> All { get; } = new[]
    {
        // Four letter wheels, read as their letters ('-' for a blank wheel). Steps: up1 .. up4
        // forwards, down1 .. down4 backwards.
        new Lock
        {
            Name = "table box",
            Approach = "migihe tabletap tablehakotap",
            Input = "tablehakonyuryoku",
            Condition = g => g.Room.tana4hintmita = true,
            Unmet = new Dictionary<string, Action<TestGame>> { ["shelf 4 still shut"] = _ => { } },
            Solution = "up1*3 down2*6 down3 up4*14",
            Control = s => "tablehakonyuryoku." + s,
            StepSound = "selecton",
            Leave = "tablehakonyuryokumodoru",
            Return = "tablehakotap",
            LeftTo = "tableup",
            Reads = g => string.Concat(Enumerable.Range(1, 4).Select(w => One(g, Alphabet.Select(c => ($"alfabet{w}{c}", c))))),
            Blank = "----",
            Solved = "cuzn",
            Inputs = Enumerable.Range(1, 4).SelectMany(w => Alphabet.Select(c => $"alfabet{w}{c}")).ToArray(),
            Opening = "tablehakohiraku",
            Layer = "tablehakoaki",
            ShowsOpen = "kagiget",
            Inside = new Inside
            {
                Moments = Moments.Box, Panel = "tablehakonyuryoku", Closed = "tableup", WithItem = "tablehakoopenitemari", Empty = "tablehakoopenitemnasi",
                Got = "kagiget", Filed = "kagiaikon", OpenSound = "karuimonookuoto",
                LeaveOpen = "tableitimodoru", LeftOpenTo = "migi", ReturnOpen = "tabletap tablehakotap",
            },
        },
        // Sixteen push buttons, read as the numbers of those pressed in. A step presses or releases one.
        new Lock
        {
            Name = "left box 1",
            Approach = "hidarihe hidari2tunohakoititap hidarihako1tap hidarihako1uptap",
            Input = "hidarihako1nyuryoku",
            Around = "hidari2tunohakoup",
            Condition = g =>
            {
                g["siyougoangou"].Hide();
                g.Give("angou");
                g.Room.sumahogamenmita = true;
            },
            Unmet = new Dictionary<string, Action<TestGame>>
            {
                ["the code paper used up"] = g =>
                {
                    g["siyougoangou"].Show();
                    g.Room.sumahogamenmita = true;
                },
                ["the phone's screen not seen"] = g => g.Give("angou"),
                ["neither"] = g => g["siyougoangou"].Show(),
            },
            Solution = "2 5 15 16",
            Control = b => $"hidarihako1nyuryoku.button{b}",
            StepSound = "selecton",
            Leave = "hidarihakonyuryokumodoru",
            Return = "hidarihako1uptap",
            LeftTo = "hidarihako1up",
            Reads = g => string.Join(" ", Enumerable.Range(1, 16).Where(b => g.Showing($"hidarihako1botan{b}"))),
            Blank = "",
            Solved = "2 5 15 16",
            Inputs = Enumerable.Range(1, 16).Select(b => $"hidarihako1botan{b}").ToArray(),
            Opening = "hidarihako1hiraku",
            Layer = "hako1aki",
            ShowsOpen = "enoguget",
            Inside = new Inside
            {
                Moments = Moments.Box, Panel = "hidarihako1nyuryoku", Closed = "hidarihako1up", WithItem = "hidarihako1openitemari", Empty = "hidarihako1openitemnasi",
                Got = "enoguget", Filed = "enoguaikon", UsedUp = new[] { "angou", "sumaho" }, OpenSound = "karuimonookuoto",
                LeaveOpen = "hidarikobetuupmodoru", LeftOpenTo = "hidari2tunohakoup", ReturnOpen = "hidarihako1tap hidarihako1uptap",
            },
        },
        // Three number dials, read as their digits ('-' for a blank dial). Steps: L, M, R, the left,
        // middle and right dial one on.
        new Lock
        {
            Name = "left box 2",
            Approach = "hidarihe hidari2tunohakoititap hidarihako2tap hidarihako2uptap",
            Input = "hidarihako2nyuryoku",
            Around = "hidari2tunohakoup",
            Condition = g => g.Room.tvsuujimita = true,
            Unmet = new Dictionary<string, Action<TestGame>> { ["the TV's numbers not seen"] = _ => { } },
            Solution = "L*5 M*3 R",
            Control = d => "hidarihako2nyuryoku." + d switch { "L" => "hidari", "M" => "mannaka", _ => "migi" },
            StepSound = "selecton",
            Leave = "hidarihakonyuryokumodoru",
            Return = "hidarihako2uptap",
            LeftTo = "hidarihako2up",
            Reads = g => string.Concat(Dials.Select(d => One(g, Enumerable.Range(0, 10).Select(n => ($"hidarihako2{d}botan{n}", (char)('0' + n)))))),
            Blank = "---",
            Solved = "420",
            Inputs = Dials.SelectMany(d => Enumerable.Range(0, 10).Select(n => $"hidarihako2{d}botan{n}")).ToArray(),
            Opening = "hidarihako2hiraku",
            Layer = "hako2aki",
            ShowsOpen = "hudeget",
            Inside = new Inside
            {
                Moments = Moments.Box, Panel = "hidarihako2nyuryoku", Closed = "hidarihako2up", WithItem = "hidarihako2openitemari", Empty = "hidarihako2openitemnasi",
                // The brush goes into the bar as the paint set, in place of the palette with paint.
                Got = "hudeget", Filed = "enogusetaikon", FiledInPlaceOf = "parettoenoguaikon", UsedUp = new[] { "rimokon" }, OpenSound = "karuimonookuoto",
                LeaveOpen = "hidarikobetuupmodoru", LeftOpenTo = "hidari2tunohakoup", ReturnOpen = "hidarihako2tap hidarihako2uptap",
            },
        },
        // Four bars, read as their heights 0 to 3. Steps: 1 .. 4, that bar one step up.
        new Lock
        {
            Name = "TV stand box",
            Approach = "hidarihe tvhukintap tvsitahakotap tvsitahakouptap",
            Input = "tvdaihakonyuryoku",
            Around = "tvhukinup",
            Solution = "1 2 2 3 3 3 4 4 4",
            Control = b => $"tvdaihakonyuryoku.bar{b}",
            StepSound = "selecton",
            Leave = "tvdaihakonyuryokumodoru",
            Return = "tvsitahakouptap",
            LeftTo = "tvdaihakoup",
            Reads = g => string.Concat(Enumerable.Range(1, 4).Select(b => Height(g, b))),
            Blank = "0000",
            Solved = "1233",
            Inputs = Enumerable.Range(1, 4).SelectMany(b => Enumerable.Range(1, 3).Select(s => $"bar{b}takasa{s}")).ToArray(),
            Opening = "tvdaihakohiraku",
            Layer = "tvdaiaki",
            ShowsOpen = "botanget",
            Inside = new Inside
            {
                Moments = Moments.Box, Panel = "tvdaihakonyuryoku", Closed = "tvdaihakoup", WithItem = "tvdaihakoopenitemari", Empty = "tvdaihakoopenitemnasi",
                Got = "botanget", Filed = "botanaikon", OpenSound = "karuimonookuoto",
                LeaveOpen = "tvuesitaupmodoru", LeftOpenTo = "tvhukinup", ReturnOpen = "tvsitahakotap tvsitahakouptap",
            },
        },
        // A press order, read as the presses it has taken (its marks). Steps: G green, B black.
        Shelf(1, "tana1botanari", "GGBGGB", p => p == "G" ? "tana1midoribotantap" : "tana1kurobotantap",
            g => Marks(g, "tana1nyuryoku", 6), "0", "6", Array.Empty<string>(),
            ShelfInside(1, "tana1botanari", "cutterget", "cutteraikon"),
            condition: g => g.Room.isuidou = true) with
        {
            Unmet = new Dictionary<string, Action<TestGame>> { ["the chair not moved"] = _ => { } },
        },
        // A press order, read as the presses it has taken. Steps: V vertical, H horizontal; each
        // button stays pushed in behind the cover until it comes back out, and the shelf opens after that.
        Shelf(2, "tana2", "VVHVVHH", p => p == "V" ? "tana2tatebotantap" : "tana2yokobotantap",
            g => Marks(g, "tana2nyuryoku", 7), "0", "7", Array.Empty<string>(),
            ShelfInside(2, "tana2", "parettoget", "parettoaikon", Moments.Shelf.After(0.3)),
            condition: g => g.Room.gizayajirusimita = true) with
        {
            Unmet = new Dictionary<string, Action<TestGame>> { ["the arrow not uncovered"] = _ => { } },
            StepSound = "swicthon",
            Settle = (g, _) => g.Until(() => g.Showing("tana2"), "the button to come back out", 15),
            Opening = null,
        },
        // Six cat paws, read as their colours: '-' bare, r red, b blue, y yellow, g green, w white.
        // Steps: 1 .. 6, that paw to its next colour.
        Shelf(3, "tana3", PawsSet, p => $"nekote{p}tap",
            g => string.Concat(Enumerable.Range(1, 6).Select(p => One(g, Colours.Select(c => ($"nekote{p}{c.Layer}", c.Mark))))), "------", "-wgryb",
            Enumerable.Range(1, 6).SelectMany(p => Colours.Select(c => $"nekote{p}{c.Layer}")).ToArray(),
            ShelfInside(3, "tana3", "rimokonget", "rimokonaikon"),
            condition: g => g.Give("parettoenogu")) with
        {
            Unmet = new Dictionary<string, Action<TestGame>>
            {
                ["nothing held"] = _ => { },
                ["the paint set held"] = g => g.Give("enoguset"),
            },
        },
        // Four digit windows, read as their digits ('-' blank). Steps: 1 .. 4, that window one on.
        Shelf(4, "tana4", WindowsSet, w => $"tana4botan{w}tap", Windows, "----", "5968", WindowElements,
            ShelfInside(4, "tana4", null, null)),
        Shelf(4, "tana4ironurigo", WindowsSet, w => $"tana4botan{w}tap", Windows, "----", "5968", WindowElements,
            ShelfInside(4, "tana4ironurigo", null, null, around: "tanaupironurigo"),
            setup: g => g.Room.tana4irotuketa = true, around: "tanaupironurigo") with { Name = "shelf 4 coloured" },
        // The paintings' order, read as the taps it has taken (the lamps on the plaque). Steps: 1 .. 4
        // tap that painting, which swings behind the cover and back; ! starts the room screen again
        // (from a save), and | leaves the close-up and the hanger and turns away before coming back.
        new Lock
        {
            Name = "paintings",
            Setup = g =>
            {
                g["siyougobotan"].Show();
                g["siyougokaiga"].Show();
            },
            Approach = "hungerititap kaigatap",
            Input = "kaigaupari",
            Solution = "2134",
            OneCharacterSteps = true,
            Control = p => $"kaiga{p}tap",
            Settle = (g, p) => g.Until(() => !g.Showing($"kaiga{p}ugoki"), "the painting to swing back", 15),
            Special = new Dictionary<string, Action<TestGame>>
            {
                ["!"] = g =>
                {
                    RestartRoom(g);
                    Go(g, "hungerititap kaigatap");
                },
            },
            StepSound = "karuimonookuoto",
            Leave = "kaigaupmodoru hungeritimodoru hidarihe syoumenhe",
            Return = "hungerititap kaigatap",
            Reads = g => Marks(g, "kaiganyuryoku", 4),
            Blank = "0",
            Solved = "4",
            // Painting 4 tapped out of turn starts the order afresh.
            AfterAWrongLast = "0",
            Opening = "kaigahazurete",
            Layer = "kaiga4aki",
            ShowsOpen = "kaiga4hazureru",
        },
    };

    public static Lock Named(string name) => All.Single(l => l.Name == name);
}
