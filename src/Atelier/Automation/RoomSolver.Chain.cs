/*
 * Chain lists the steps that carry a game from the first find to the cleared screen. Each step
 * pairs a test of its result with a function that names what is missing (null when nothing is) and
 * the taps that play it. Tests and taps read the live room, so the steps also suit a game picked
 * up midway, with a lock half turned or an item already used. Locks whose parts can be read go
 * through WorkLock, directly or by way of Rings; button sequences are tapped blind. Tap, Select
 * and Face throw Stuck when the room does not let them act.
 */
namespace Atelier.Automation;

// The room's chain as the solver plays it: one step a lock or a find, in the order the room
// allows, and how the locks are worked from whatever they show.
public sealed partial class RoomSolver
{
    /// <summary>
    /// Works a combination lock from whatever it shows: each part stepped onto its place; when the
    /// last one landed while the lock's test was not met, one part goes once round and lands again.
    /// </summary>
    private void WorkLock(int parts, Func<int, bool> onTarget, Action<int> step, int round, Func<bool> opened)
    {
        // The inner loop allows round + 1 steps a part, one to spare over a full turn. A part that
        // never lands ends its loop without an error, so success shows only in opened().
        for (var p = 0; p < parts && !opened(); p++)
            for (var k = 0; k <= round && !onTarget(p) && !opened(); k++) step(p);
        // Once round from its place: off it, then back onto it the short way.
        if (opened()) return;
        // This first step is unconditional: part 0 normally stands on its place here, and the loop
        // below would otherwise end before making any move.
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
        // The first ring's length serves for all of them, so the rings must be equally long;
        // targets are indexes into each ring.
        var length = rings[0].Length;
        void Step(int r)
        {
            // With one handler there is nothing to choose, so the ring's position is not read;
            // WorkLock stops the tapping once the target element shows.
            if (backward == null)
            {
                Tap(forward(r));
                return;
            }
            var now = Array.FindIndex(rings[r], Showing);
            // A blank ring (now is -1) needs one step more than the target's index going forwards.
            // With 26 letters and target 20, that is 21 ahead against 6 behind, so it turns
            // backwards; from index 0 it is 20 against 6.
            var ahead = now < 0 ? targets[r] + 1 : (targets[r] - now + length) % length;
            var behind = now < 0 ? length - targets[r] : (now - targets[r] + length) % length;
            // A ring on its place has 0 both ways and goes forward. That serves WorkLock's last
            // lap: one step off, then the next step finds 1 behind and turns straight back.
            Tap(ahead <= behind ? forward(r) : backward(r));
        }
        WorkLock(rings.Length, r => Showing(rings[r][targets[r]]), Step, length, opened);
    }

    /// <summary>
    /// The index of each name equals its digit, so a lock's targets can be written as the digits
    /// themselves.
    /// </summary>
    private static string[] Digits(string prefix) => Enumerable.Range(0, 10).Select(d => prefix + d).ToArray();

    /// <summary>
    /// The order matters: shelf 3's targets are indexes into this array.
    /// </summary>
    private static readonly string[] PawColours = { "aka", "ao", "kiiro", "midori", "siro" };

    /// <summary>
    /// Gives -1 when the paw shows none of the colours, a state that shelf 3 also uses as a target.
    /// </summary>
    private int PawColour(int paw) => Array.FindIndex(PawColours, c => Showing($"nekote{paw + 1}{c}"));

    /// <summary>
    /// A bar may show its lower heights along with the top one, so the next height up must be
    /// hidden: with 1 and 2 showing, the bar is at 2, not 1. Height 3 is the highest and has no
    /// next to look at.
    /// </summary>
    private bool BarAt(int bar, int height) =>
        Showing($"bar{bar + 1}takasa{height}") && (height == 3 || !Showing($"bar{bar + 1}takasa{height + 1}"));

    private Step[] Chain()
    {
        static string? None() => null;
        string? NotHeld(string item)
        {
            var words = ProgressTable.Item(item).Words;
            var are = words.EndsWith('s') ? "are" : "is";
            // An item found but still offered on its panel is neither held nor used, so it too is
            // reported as not in the bar.
            return Held(item) ? null : Used(item) ? $"the {words} {are} used up" : $"the {words} {are} not in the bar";
        }

        return new Step[]
        {
            new("take the stick from the hanger", () => Found("bou"), None, () =>
            {
                // Face taps only turn controls and closes no close-up, so a step that begins with
                // it counts on the turn controls being within reach.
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
                // Targets for bars 1 to 4 in order; WorkLock counts parts from 0, hence the b + 1
                // in the names.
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
                // The button may have been fitted before the solver took over. Select would then
                // throw, since a used item is no longer held, so only the code is left to enter.
                if (!Used("botan"))
                {
                    Select("botan");
                    Tap("tana1botantukeru");
                }
                // The order and the repeats are the code; nothing is read back between taps.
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
                // A painting already hung is skipped, as Select accepts only a held item.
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
                // The step also counts as done once the smartphone is found, so a game past that
                // point is not sent back to turn the palette.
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
                // Button numbers count from 1. The comparison below works both ways: button 2 is
                // tapped if it is off, and button 3 is tapped if it is on.
                var pattern = new[] { 2, 5, 15, 16 };
                WorkLock(16, b => Showing($"hidarihako1botan{b + 1}") == pattern.Contains(b + 1), b => Tap($"hidarihaoko1botan{b + 1}tap"), 2, () => Found("enogu"));
            }),
            new("put the paints on the palette", () => AnyShowing("parettoenoguaikon") || PaintSetMade,
                () => NotHeld("enogu") ?? (Held("paretto") ? null : "the palette is not in the bar"), () =>
            {
                OpenItem("paretto");
                // OpenItem selects the palette itself, so the paints are selected after it, to be
                // the selected item when the close-up is tapped.
                Select("enogu");
                Tap("kakudaiparettotap");
            }),
            new("open shelf 3", () => Found("rimokon"), () => Held("parettoenogu") ? null : "the palette with paint is not in the bar", () =>
            {
                Face("front");
                Tap("tanaititap");
                Tap("tana3tap");
                // Indexes into PawColours by paw: the first must show no colour, the second takes
                // index 4, "siro". Five colours and the blank make the round of 6.
                int[] colours = { -1, 4, 3, 0, 2, 1 };
                WorkLock(6, p => PawColour(p) == colours[p], p => Tap($"nekote{p + 1}tap"), 6, () => Found("rimokon"));
            }),
            new("see the numbers on the TV", () => Room.tvsuujimita || PaintSetMade, () => NotHeld("rimokon"), () =>
            {
                Face("left");
                Tap("tvhukintap");
                Tap("tvuetap");
                Select("rimokon");
                // The screen may need more than one tap; the flag is checked before each so that
                // none is made after the numbers are seen.
                for (var i = 0; i < 3 && !Room.tvsuujimita; i++) Tap("tvgamentap");
            }),
            new("open left box 2", () => PaintSetMade, None, () =>
            {
                Face("left");
                Tap("hidari2tunohakoititap");
                Tap("hidarihako2tap");
                Tap("hidarihako2uptap");
                // These rings only turn forwards: the middle one reaches 2 from 9 in three taps,
                // by way of 0 and 1. The lock counts as open as soon as the "hudeget" panel shows,
                // before the paint set is made.
                Rings(new[] { Digits("hidarihako2hidaribotan"), Digits("hidarihako2mannakabotan"), Digits("hidarihako2migibotan") }, new[] { 4, 2, 0 },
                    r => new[] { "hidarihako2hidaribotantap", "hidarihako2mannakabotantap", "hidarihako2migibotantap" }[r], () => PaintSetMade || Showing("hudeget"));
            }),
            new("open shelf 4", () => Room.tana4hintmita, None, () =>
            {
                Face("front");
                Tap("tanaititap");
                Tap("tana4tap");
                // Two counts meet here: the element names are built with w from 1, while the
                // handler's w is the ring index from 0.
                Rings(Enumerable.Range(1, 4).Select(w => Digits($"tana4suuji{w}")).ToArray(), new[] { 5, 9, 6, 8 }, w => $"tana4botan{w + 1}tap", () => Room.tana4hintmita);
            }),
            new("open the box on the table", () => Found("kagi"), None, () =>
            {
                Face("right");
                Tap("tabletap");
                Tap("tablehakotap");
                var letters = Enumerable.Range(1, 4).Select(w => Enumerable.Range(0, 26).Select(l => $"alfabet{w}{(char)('a' + l)}").ToArray()).ToArray();
                // The one lock given a backward handler. From blank rings it takes 3 taps forward
                // for c, then 6, 1 and 13 backward for u, z and n.
                Rings(letters, new[] { 'c' - 'a', 'u' - 'a', 'z' - 'a', 'n' - 'a' }, w => $"alfabet{w + 1}susumu", () => Found("kagi"), w => $"alfabet{w + 1}modoru");
            }),
            new("open the door with the key", () => Cleared, () => NotHeld("kagi"), () =>
            {
                Face("front");
                Select("kagi");
                Tap("doortap");
                // The clear screen may come some frames after the tap. The wait is counted from
                // here and ends after 600 frames without throwing, leaving Cleared to tell the
                // result.
                var start = frames;
                while (!Cleared && frames - start < 600) Frame();
            }),
        };
    }
}
