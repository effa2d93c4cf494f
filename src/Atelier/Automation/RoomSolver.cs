using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier.Automation;

/// <summary>
/// Plays the room to its clear screen from whatever state a game is in, through real taps only:
/// the title's continue or new game, the close controls of adverts, the cover, the back controls
/// and the room's controls, each tapped where a player would tap it. Each next step is chosen
/// from a table by what is showing, which items are held and which flags are set; the locks are
/// worked from whatever their wheels, dials, paws, bars and buttons show. When the first step not
/// yet done can no longer be made, the room can no longer be won, and the result says which
/// step and why.
/// </summary>
public sealed class RoomSolver
{
    public sealed record Result(bool Won, string? Failure, int Taps, long Frames)
    {
        /// <summary>
        /// The clue the room can no longer show, when the room could still be won by a player who
        /// knows its codes from outside the game; null when nothing at all would win it.
        /// </summary>
        public string? LostClue { get; init; }

        /// <summary>What became of the game, in one line.</summary>
        public string Line => Won ? $"cleared in {Taps} taps, {Frames} frames"
            : LostClue != null
                ? $"the room can no longer be won by what it shows: {Failure}; {LostClue} can no longer be found, so only a player who knows the codes from outside the game could still win"
                : $"the room can no longer be won: {Failure}";

        public override string ToString() => Won ? Line : $"cannot win: {Failure}";
    }

    private sealed class Stuck(string message) : Exception(message);

    /// <summary>A step of the room's chain: done when, impossible because, and how it is made.</summary>
    private sealed record Step(string Name, Func<bool> Done, Func<string?> Blocked, Action Make);

    private const long FrameLimit = 60_000;
    private const int RoundLimit = 120;

    private readonly Game game;
    private readonly Step[] steps;
    private int taps;
    private long frames;

    private RoomSolver(Game game)
    {
        this.game = game;
        steps = Chain();
    }

    /// <summary>Plays the game from its present state to the clear screen, or says which step cannot be made.</summary>
    public static Result Solve(Game game) => new RoomSolver(game).Run();

    /// <summary>Plays the game to the clear screen; null when it got there, else why it could not.</summary>
    public static string? Finish(Game game) => Solve(game) is { Won: false } r ? r.Failure : null;

    // Where the chain needs no item any more: shelf 4 opens on its code alone, the box on the
    // table once shelf 4 is open, and the door with the key from the box.
    private const string CodesOnlyFrom = "open shelf 4";

    private const string ShelfFourClue = "shelf 4's code, painted on the canvas with the paint set,";

    private Result Run()
    {
        var (first, stuckAt) = Play(0);
        var codesOnly = Array.FindIndex(steps, s => s.Name == CodesOnlyFrom);
        if (first.Won || stuckAt is not { } at || at >= codesOnly) return first;
        // Stuck before shelf 4: its code's clue can no longer be made, unless the canvas and the
        // coloured shelf show it already. Either way, try the rest of the chain with the codes.
        bool clueInSight;
        try { clueInSight = Room.suujiekaita && Room.tana4irotuketa; }
        catch (Stuck) { return first; }
        var (rest, _) = Play(codesOnly);
        if (!rest.Won) return first;
        return clueInSight ? rest : first with { LostClue = ShelfFourClue, Taps = rest.Taps, Frames = rest.Frames };
    }

    /// <summary>Plays the chain from one of its steps on; the result, and the step it was stuck at, if any.</summary>
    private (Result Result, int? StuckAt) Play(int from)
    {
        var at = -1;
        try
        {
            var lastTried = "";
            var tries = 0;
            for (var round = 0; round < RoundLimit; round++)
            {
                Settle();
                if (Cleared) return (new Result(true, null, taps, frames), null);
                at = Array.FindIndex(steps, from, s => !s.Done());
                if (at < 0) throw new Stuck("every step is done but the clear screen is not showing");
                var step = steps[at];
                if (step.Blocked() is { } why) return (Fail($"{step.Name}: {why}"), at);
                // A step tried twice without effect cannot be made from here.
                tries = step.Name == lastTried ? tries + 1 : 1;
                lastTried = step.Name;
                if (tries > 2) return (Fail($"{step.Name}: it makes no progress"), at);
                BackOut();
                step.Make();
            }
            return (Fail("too many steps without reaching the clear screen"), null);
        }
        catch (Stuck e)
        {
            return (Fail(e.Message), at >= 0 ? at : null);
        }
    }

    private Result Fail(string why) => new(false, why, taps, frames);

    // ---- What is showing ----

    private Screen Screen => game.Screen ?? throw new Stuck("no screen is loaded");
    private velmohomescript Room => Screen.Controller as velmohomescript ?? throw new Stuck("the room is not loaded");
    private bool Showing(string name) => Screen.Get(name).IsShowing;
    private bool AnyShowing(params string[] names) => names.Any(Showing);
    private bool Cleared => Screen.Controller is velmohomescript && Showing("kuriagamen");

    // Every panel that waits for the cover's tap: each item's, and the saved message.
    private static readonly string[] GotPanels =
        ProgressTable.Items.Select(i => i.GotPanel).OfType<string>().Append("saveendtext").ToArray();

    private static readonly string[] HintPanels = Enumerable.Range(1, 11).Select(n => $"hint{n}").ToArray();

    // Every way back from a close-up, the item close-ups first.
    private static readonly HashSet<string> BackHandlers = new()
    {
        "itemkakudaimodoru", "tanakobetukaramodoru", "tanaitimodoru", "hidarihakonyuryokumodoru", "hidarikobetuupmodoru",
        "hidari2tunohakoitimodoru", "tablehakonyuryokumodoru", "tableitimodoru", "tvdaihakonyuryokumodoru", "tvuesitaupmodoru",
        "tvhukinmodoru", "hungeritimodoru", "kaigaitimodoru", "kaigaupmodoru", "gizayajirusimodoru", "gazaimodoru",
        "danboolitimodoru", "sofamodoru",
    };

    private static bool IsBack(SceneObject c)
    {
        foreach (var h in c.Layout.Taps)
            if (BackHandlers.Contains(h)) return true;
        return false;
    }

    /// <summary>Found: offered on its panel, held, used up, or turned into the next form of its chain.</summary>
    private bool Found(string item) => ProgressTable.Item(item).FoundOrOffered(Room);

    private bool Held(string item) => ProgressTable.Item(item).PlaceIn(Room) == ItemPlace.Held;
    private bool Used(string item) => ProgressTable.Item(item).PlaceIn(Room) == ItemPlace.UsedUp;

    private bool PaintSetMade => ProgressTable.Item("enoguset").Reached(Room);

    // ---- Taps and time ----

    private void Frame()
    {
        if (++frames > FrameLimit) throw new Stuck($"still not cleared after {FrameLimit} frames");
        game.RunFrame();
    }

    // A found item's card that has just come takes no tap yet: a player looks at it first.
    private bool Busy => game.Screen is { } s && (SequencesRunning(s) || game.House?.Overlay != null
        || s.Controller is velmohomescript { uwagakiend: true } or velmohomescript { uwagakikaisiji: false }
        or velmohomescript { GotPanelSettling: true });

    // The clear screen's own sequence is no wait: the room is done by then.
    private static bool SequencesRunning(Screen s)
    {
        if (s.RunningSequences == 0) return false;
        foreach (var n in s.RunningSequenceNames)
            if (n != "endiroiro") return true;
        return false;
    }

    private void WaitWhileBusy()
    {
        var start = frames;
        while (Busy && game.House?.Overlay == null)
        {
            if (frames - start > 3000) throw new Stuck($"the room stays busy ({string.Join(", ", Screen.RunningSequenceNames)})");
            Frame();
        }
    }

    /// <summary>Taps an element, or the topmost control of a handler that would take the tap, at a point where it takes it.</summary>
    private void Tap(string name)
    {
        var s = Screen;
        var target = s.Find(name) is { } e ? new[] { e } : s.ControlsOf(name).Where(c => c.IsShowing).Reverse().ToArray();
        foreach (var c in target)
        {
            if (PointTaking(s, c) is not { } p) continue;
            game.QueueTap(p.X, p.Y);
            taps++;
            Frame();
            WaitWhileBusy();
            return;
        }
        throw new Stuck($"nothing takes a tap for {name}");
    }

    private static (float X, float Y)? PointTaking(Screen s, SceneObject c)
    {
        if (!c.IsShowing) return null;
        if (s.HitTest(c.Rect.CenterX, c.Rect.CenterY) == c) return (c.Rect.CenterX, c.Rect.CenterY);
        // Partly covered: a few more points of it, as a player would try its edges.
        for (var i = 1; i < 4; i++)
            for (var j = 1; j < 4; j++)
            {
                float x = c.Rect.X + c.Rect.W * i / 4, y = c.Rect.Y + c.Rect.H * j / 4;
                if (s.HitTest(x, y) == c) return (x, y);
            }
        return null;
    }

    private bool CanTap(string handler) =>
        Screen.ControlsOf(handler).Any(c => PointTaking(Screen, c) != null);

    /// <summary>Selects a held item with one tap on its slot.</summary>
    private void Select(string item)
    {
        if (!Held(item)) throw new Stuck($"the {item} is not in the bar");
        if (!Screen.Get(item + "toggle").Toggle!.IsOn) Tap(item + "toggle");
    }

    /// <summary>Opens a held item's close-up: selected, then tapped again.</summary>
    private void OpenItem(string item)
    {
        Select(item);
        if (!Showing(item + "kakudai")) Tap(item + "toggle");
    }

    /// <summary>
    /// Brings the game back to the room in play: the title's continue or new game, adverts closed,
    /// waits let run, got panels and the save message filed, a hint or the title dialog closed.
    /// </summary>
    private void Settle()
    {
        for (var guard = 0; guard < 200; guard++)
        {
            if (game.House?.Overlay != null)
            {
                game.QueueTap(HouseAdverts.CloseControl.CenterX, HouseAdverts.CloseControl.CenterY);
                taps++;
                Frame();
                continue;
            }
            if (Screen.Controller is startscript)
            {
                if (Busy) Frame();
                else Tap(Showing("loadbotan") ? "loadbotan" : "newgame");
                continue;
            }
            if (Cleared) return;
            if (Busy)
            {
                WaitWhileBusy();
                continue;
            }
            if (HintPanels.Any(Showing)) Tap("hintkesu");
            else if (Showing("taitlehekakunin")) Tap("titleheno");
            else if (GotPanels.Any(Showing)) Tap("uwagaki");
            else if (Showing("uwagaki")) throw new Stuck("the cover is up with nothing to take it down");
            else return;
        }
        throw new Stuck("the room does not settle");
    }

    /// <summary>Closes close-ups by their back controls, the topmost first, until a wall is in sight.</summary>
    private void BackOut()
    {
        for (var guard = 0; guard < 20; guard++)
        {
            var controls = Screen.ShowingControls;
            SceneObject? back = null;
            for (var i = controls.Count - 1; i >= 0 && back == null; i--)
                if (IsBack(controls[i]) && PointTaking(Screen, controls[i]) != null) back = controls[i];
            if (back == null) return;
            Tap(back.Name);
        }
        throw new Stuck("the close-ups do not close");
    }

    // The turn controls, by the wall they turn to.
    private static readonly (string Wall, string Turn)[] Walls = { ("front", "syoumenhe"), ("left", "hidarihe"), ("right", "migihe"), ("back", "urahe") };

    /// <summary>Turns to a wall: straight there when it is next to this one, else through a neighbour.</summary>
    private void Face(string wall)
    {
        var turn = Walls.First(w => w.Wall == wall).Turn;
        for (var i = 0; i < 3; i++)
        {
            if (InSight(wall)) return;
            if (CanTap(turn)) Tap(turn);
            else Tap(Walls.Select(w => w.Turn).First(CanTap));
        }
        if (!InSight(wall)) throw new Stuck($"cannot turn to the {wall} wall");
    }

    private bool InSight(string wall) => wall switch
    {
        "front" => AnyShowing("syoumen", "syoumenbounasibotannasi", "syoumenbouaribotanari", "syoumenbounasibotanari", "syoumenbouarikaigaari", "syoumenbounasikaigaari", "syoumenironurigo"),
        "left" => AnyShowing("hidari", "hidariisuidougo"),
        "right" => AnyShowing("migi", "migidanboolaki", "migisuujidake", "miginuridake", "migisuujimonurimo"),
        _ => AnyShowing("ura", "uraisuidougo", "uradanboolaki"),
    };

    /// <summary>
    /// Works a combination lock from whatever it shows: each part stepped onto its place; when the
    /// last one landed while the lock's test was not met, one part goes once round and lands again.
    /// </summary>
    private void WorkLock(int parts, Func<int, bool> onTarget, Action<int> step, int round, Func<bool> opened)
    {
        for (var p = 0; p < parts && !opened(); p++)
            for (var k = 0; k <= round && !onTarget(p) && !opened(); k++) step(p);
        // Once round from its place: off it, then back onto it the short way.
        if (opened()) return;
        step(0);
        for (var k = 0; k < round && !onTarget(0) && !opened(); k++) step(0);
    }

    /// <summary>
    /// Rings of elements stepped by one handler each, or by two when they also turn backwards:
    /// then each ring turns the shorter way to its place (a blank ring steps to its first element
    /// forwards and to its last backwards).
    /// </summary>
    private void Rings(string[][] rings, int[] targets, Func<int, string> forward, Func<bool> opened, Func<int, string>? backward = null)
    {
        var length = rings[0].Length;
        void Step(int r)
        {
            if (backward == null)
            {
                Tap(forward(r));
                return;
            }
            var now = Array.FindIndex(rings[r], Showing);
            var ahead = now < 0 ? targets[r] + 1 : (targets[r] - now + length) % length;
            var behind = now < 0 ? length - targets[r] : (now - targets[r] + length) % length;
            Tap(ahead <= behind ? forward(r) : backward(r));
        }
        WorkLock(rings.Length, r => Showing(rings[r][targets[r]]), Step, length, opened);
    }

    private static string[] Digits(string prefix) => Enumerable.Range(0, 10).Select(d => prefix + d).ToArray();

    private static readonly string[] PawColours = { "aka", "ao", "kiiro", "midori", "siro" };

    private int PawColour(int paw) => Array.FindIndex(PawColours, c => Showing($"nekote{paw + 1}{c}"));

    private bool BarAt(int bar, int height) =>
        Showing($"bar{bar + 1}takasa{height}") && (height == 3 || !Showing($"bar{bar + 1}takasa{height + 1}"));

    private Step[] Chain()
    {
        static string? None() => null;
        string? NotHeld(string item)
        {
            var words = ProgressTable.Item(item).Words;
            var are = words.EndsWith('s') ? "are" : "is";
            return Held(item) ? null : Used(item) ? $"the {words} {are} used up" : $"the {words} {are} not in the bar";
        }

        return new Step[]
        {
            new("take the stick from the hanger", () => Found("bou"), None, () =>
            {
                Face("front");
                Tap("hungerititap");
                Tap("boutap");
            }),
            new("open the box in the TV stand", () => Found("botan"), None, () =>
            {
                Face("left");
                Tap("tvhukintap");
                Tap("tvsitahakotap");
                Tap("tvsitahakouptap");
                int[] heights = { 1, 2, 3, 3 };
                WorkLock(4, b => BarAt(b, heights[b]), b => Tap($"bar{b + 1}tap"), 3, () => Found("botan"));
            }),
            new("move the chair", () => Room.isuidou, None, () =>
            {
                Face("left");
                Tap("isutap");
            }),
            new("take the code paper from under the newspaper", () => Found("angou"), None, () =>
            {
                Face("right");
                Tap("tabletap");
                Tap("sinbuntap");
            }),
            new("open shelf 1", () => Found("cutter"), () => Found("botan") && !Held("botan") && !Used("botan") ? "the button is not in the bar" : null, () =>
            {
                Face("front");
                Tap("tanaititap");
                Tap("tana1tap");
                if (!Used("botan"))
                {
                    Select("botan");
                    Tap("tana1botantukeru");
                }
                foreach (var b in new[] { "midori", "midori", "kuro", "midori", "midori", "kuro" }) Tap($"tana1{b}botantap");
            }),
            new("cut open the cardboard box", () => Found("kaiga"), () => NotHeld("cutter"), () =>
            {
                Face("back");
                Tap("danboolititap");
                Select("cutter");
                Tap("danboonicutter");
            }),
            new("hang the painting and take the paintings off in order", () => Room.gizayajirusimita,
                () => Held("kaiga") || Used("kaiga") ? null : "the painting is not in the bar", () =>
            {
                Face("front");
                Tap("hungerititap");
                Tap("kaigatap");
                if (!Used("kaiga"))
                {
                    Select("kaiga");
                    Tap("kaigaset");
                }
                foreach (var p in new[] { 2, 1, 3, 4 }) Tap($"kaiga{p}tap");
            }),
            new("open shelf 2", () => Found("paretto"), None, () =>
            {
                Face("front");
                Tap("tanaititap");
                Tap("tana2tap");
                foreach (var b in new[] { "tate", "tate", "yoko", "tate", "tate", "yoko", "yoko" }) Tap($"tana2{b}botantap");
            }),
            new("turn the palette over", () => Room.parettouramita || Found("sumaho"), () => Held("paretto") ? null : "the palette is not in the bar", () =>
            {
                OpenItem("paretto");
                Tap("kakudaiparettotap");
            }),
            new("take the smartphone from under the sofa", () => Found("sumaho"), () => NotHeld("bou"), () =>
            {
                Face("back");
                Tap("sofatap");
                Select("bou");
                Tap("sofasukimatap");
            }),
            new("look at the smartphone's screen", () => Room.sumahogamenmita || Found("enogu"), () => NotHeld("sumaho"), () =>
            {
                OpenItem("sumaho");
                Tap("kakudaisumahotap");
            }),
            new("open left box 1", () => Found("enogu"), () => NotHeld("angou"), () =>
            {
                Face("left");
                Tap("hidari2tunohakoititap");
                Tap("hidarihako1tap");
                Tap("hidarihako1uptap");
                var pattern = new[] { 2, 5, 15, 16 };
                WorkLock(16, b => Showing($"hidarihako1botan{b + 1}") == pattern.Contains(b + 1), b => Tap($"hidarihaoko1botan{b + 1}tap"), 2, () => Found("enogu"));
            }),
            new("put the paints on the palette", () => AnyShowing("parettoenoguaikon") || PaintSetMade,
                () => NotHeld("enogu") ?? (Held("paretto") ? null : "the palette is not in the bar"), () =>
            {
                OpenItem("paretto");
                Select("enogu");
                Tap("kakudaiparettotap");
            }),
            new("open shelf 3", () => Found("rimokon"), () => Held("parettoenogu") ? null : "the palette with paint is not in the bar", () =>
            {
                Face("front");
                Tap("tanaititap");
                Tap("tana3tap");
                int[] colours = { -1, 4, 3, 0, 2, 1 };
                WorkLock(6, p => PawColour(p) == colours[p], p => Tap($"nekote{p + 1}tap"), 6, () => Found("rimokon"));
            }),
            new("see the numbers on the TV", () => Room.tvsuujimita || PaintSetMade, () => NotHeld("rimokon"), () =>
            {
                Face("left");
                Tap("tvhukintap");
                Tap("tvuetap");
                Select("rimokon");
                for (var i = 0; i < 3 && !Room.tvsuujimita; i++) Tap("tvgamentap");
            }),
            new("open left box 2", () => PaintSetMade, None, () =>
            {
                Face("left");
                Tap("hidari2tunohakoititap");
                Tap("hidarihako2tap");
                Tap("hidarihako2uptap");
                Rings(new[] { Digits("hidarihako2hidaribotan"), Digits("hidarihako2mannakabotan"), Digits("hidarihako2migibotan") }, new[] { 4, 2, 0 },
                    r => new[] { "hidarihako2hidaribotantap", "hidarihako2mannakabotantap", "hidarihako2migibotantap" }[r], () => PaintSetMade || Showing("hudeget"));
            }),
            new("open shelf 4", () => Room.tana4hintmita, None, () =>
            {
                Face("front");
                Tap("tanaititap");
                Tap("tana4tap");
                Rings(Enumerable.Range(1, 4).Select(w => Digits($"tana4suuji{w}")).ToArray(), new[] { 5, 9, 6, 8 }, w => $"tana4botan{w + 1}tap", () => Room.tana4hintmita);
            }),
            new("open the box on the table", () => Found("kagi"), None, () =>
            {
                Face("right");
                Tap("tabletap");
                Tap("tablehakotap");
                var letters = Enumerable.Range(1, 4).Select(w => Enumerable.Range(0, 26).Select(l => $"alfabet{w}{(char)('a' + l)}").ToArray()).ToArray();
                Rings(letters, new[] { 'c' - 'a', 'u' - 'a', 'z' - 'a', 'n' - 'a' }, w => $"alfabet{w + 1}susumu", () => Found("kagi"), w => $"alfabet{w + 1}modoru");
            }),
            new("open the door with the key", () => Cleared, () => NotHeld("kagi"), () =>
            {
                Face("front");
                Select("kagi");
                Tap("doortap");
                var start = frames;
                while (!Cleared && frames - start < 600) Frame();
            }),
        };
    }
}
