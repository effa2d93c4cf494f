using Atelier.Engine.Scene;

namespace Atelier.Tests;

/// <summary>
/// What every lock of the room does alike, one table of cases over all of them: it opens on the
/// step that completes it and on no other, not before its own condition holds, each of its parts
/// steps round its places, leaving it blanks it, it opens behind the cover at its moments and offers
/// what it holds, and once open it opens straight to its empty inside. The locks themselves, and
/// the notation of each one's steps, are in <see cref="Locks"/>.
/// </summary>
public class LockTests
{
    private static string R(char c, int n) => new(c, n);

    // ---- the combination ----

    public static TheoryData<string, string, bool> Paths => new()
    {
        // lock, steps (from the lock untouched, its condition met), opens on the last step

        // From four blank wheels: up steps forwards (blank to a), down backwards (blank to z).
        { "table box", "down2*6 down3 up4*14 up1*3", true },        // wheel 1 last, b to c
        { "table box", "up1*4 down2*6 down3 up4*14 down1", true },  // wheel 1 last, d to c
        { "table box", "up1*3 down3 up4*14 up2*21", true },         // wheel 2 last, t to u
        { "table box", "up1*3 down3 up4*14 down2*6", true },        // wheel 2 last, v to u
        { "table box", "up1*3 down2*6 up4*14 up3*26", true },       // wheel 3 last, y to z
        { "table box", "up1*3 down2*6 up4*14 up3 down3", true },    // wheel 3 last, a to z
        { "table box", "up1*3 down2*6 up4*14 down3", true },        // wheel 3 last, blank to z
        { "table box", "up1*3 down2*6 down3 up4*14", true },        // wheel 4 last, m to n
        { "table box", "up1*3 down2*6 down3 down4*13", true },      // wheel 4 last, o to n
        { "table box", "up1*3 down2*5 down3 up4*14", false },       // wheel 2 one short, at v
        { "table box", "up1*3 down2*6 up4*14 up3*25", false },      // wheel 3 at y
        { "table box", "up4*15 up1*3 down2*6 down3", false },       // wheel 4 passed n on the way to o

        { "left box 1", "2 5 15 16", true },
        { "left box 1", "16 15 5 2", true },
        { "left box 1", "15 2 16 5", true },
        { "left box 1", "1 2 5 15 16 1", true },    // completed by releasing a button
        { "left box 1", "3 2 5 15 16 3", true },
        { "left box 1", "2 2 5 15 16 2", true },    // pressed, released, pressed again
        { "left box 1", "2 5 15", false },
        { "left box 1", "3 2 5 15 16", false },     // one button too many
        { "left box 1", "16 16 2 5 15", false },    // 16 pressed and released again

        // No item is needed: the remote control is not even held.
        { "left box 2", "L*5 M*3 R", true },         // right last, blank to 0
        { "left box 2", "M*3 L*5 R", true },         // the left at 4 with the right still blank tests and fails
        { "left box 2", "R M*3 L*5", true },         // left last, 3 to 4
        { "left box 2", "L*5 R M*3", true },         // middle last, 1 to 2
        { "left box 2", "R*10 L*5 M*3 R", true },    // right last, 9 to 0
        { "left box 2", "L*6 M*3 R", false },        // left stepped past 4
        { "left box 2", "L*5 M*4 R", false },
        { "left box 2", "L*15 M*3 R", true },        // the left once round and onto 4 again

        { "TV stand box", "1 2 2 3 3 3 4 4 4", true },            // the shortest way, bar 4 last
        { "TV stand box", "4 4 4 3 3 3 2 2 1", true },            // bar 1 last, 0 to 1
        { "TV stand box", "2 4 1 3 4 3 2 4 3", true },            // bar 3 last
        { "TV stand box", "1 1 1 2 2 3 3 3 4 4 4 1", true },      // bar 1 last, 3 to 1
        { "TV stand box", "2 2 2 1 3 3 3 4 4 4 2 2", true },      // bar 2 from 3 to 1 tests nothing; 1 to 2 opens
        { "TV stand box", "1 2 2 3 3 3 4 4", false },
        { "TV stand box", "1 2 2 2 3 3 3 4 4 4", false },         // bar 2 at 3
        { "TV stand box", "1 1 2 2 3 3 3 4 4 4", false },         // bar 1 at 2
        { "TV stand box", "1 2 2 3 3 3 3 4 4 4", false },         // bar 3 round to 1
        // Back from nothing after the way back, with the other three at their heights, bar 1's first step opens.
        { "TV stand box", "1 1 2 3 3 3 4 4 | 2 2 3 3 3 4 4 4 1", true },

        { "shelf 1", "GGBGGB", true },
        { "shelf 1", "BGGBGGB", true },
        { "shelf 1", "GGGBGGB", false },
        { "shelf 1", "GGGGBGGB", true },
        { "shelf 1", "GGBGGGB", false },
        { "shelf 1", "GGBGBGGBGGB", true },
        { "shelf 1", "GGBBGGBGGB", true },
        { "shelf 1", "GGBGG|B", false },
        { "shelf 1", "GGBGG|GGBGGB", true },

        { "shelf 2", "VVHVVHH", true },
        { "shelf 2", "HVVHVVHH", true },
        { "shelf 2", "VVVHVVHH", false },
        { "shelf 2", "VVHVVVVHVVHH", true },
        { "shelf 2", "VVHVVHVVHVVHH", true },
        { "shelf 2", "VVHHVVHVVHH", true },
        { "shelf 2", "VVHVVH|H", false },
        { "shelf 2", "VVHVVH|VVHVVHH", true },

        { "shelf 3", Locks.PawsSet, true },
        { "shelf 3", "23456" + "2356" + "235" + "23" + "2", true },
        { "shelf 3", "22222" + "3333" + "555" + "66" + "4", true },
        { "shelf 3", "1" + Locks.PawsSet + "11111", true },
        { "shelf 3", "22222" + "3333" + "4" + "5555" + "66", false },
        { "shelf 3", "22222" + "3333" + "|" + "4" + "555" + "66", false },

        { "shelf 4", Locks.WindowsSet, true },
        { "shelf 4", "123412341234123412341234" + "234" + "2424" + "2", true },
        { "shelf 4", R('1', 7) + Locks.WindowsSet[6..], false },
        { "shelf 4", R('1', 7) + Locks.WindowsSet[6..] + R('1', 9), true },
        { "shelf 4", Locks.WindowsSet[..^1] + "2" + "4", false },
        { "shelf 4", Locks.WindowsSet[..^1] + "2" + "4" + R('2', 9), true },
        { "shelf 4", Locks.WindowsSet[..^9] + "|" + R('4', 9), false },
        { "shelf 4 coloured", Locks.WindowsSet, true },
        { "shelf 4 coloured", R('1', 6) + R('2', 10) + "|" + Locks.WindowsSet, true },

        { "paintings", "2134", true },
        { "paintings", "22134", true },
        { "paintings", "12134", true },
        { "paintings", "2132134", true },
        { "paintings", "21|34", true },
        { "paintings", "2|1|3|4", true },    // unlike the shelves' orders, this one outlasts the close-up
        { "paintings", "214", false },
        { "paintings", "2314", false },
        { "paintings", "21334", false },
        { "paintings", "21314", false },
        { "paintings", "21234", false },
        { "paintings", "21324", false },
        { "paintings", "21!34", false },     // but not the room screen starting again
        { "paintings", "21!2134", true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ALockOpensOnTheStepThatCompletesItAndOnNoOther(string @lock, string steps, bool opens)
    {
        var l = Locks.Named(@lock);
        var g = l.Reach();
        Enter(g, l, steps, opens);
        LetOpen(g, l, opens);
    }

    public static TheoryData<string, string, string, string, bool> Conditions => new()
    {
        // lock, how its condition is not met at first, steps (+ meets it), what it reads before it is met, opens on the last step
        { "table box", "shelf 4 still shut", "up1*3 down2*6 down3 up4*14 + up4 down4", "cuzn", true },
        { "left box 1", "the code paper used up", "2 5 15 16 + 2 2", "2 5 15 16", true },
        { "left box 1", "the phone's screen not seen", "2 5 15 16 + 2 2", "2 5 15 16", true },
        { "left box 1", "neither", "2 5 15 16 + 2 2", "2 5 15 16", true },
        { "left box 2", "the TV's numbers not seen", "L*5 M*3 R + L*10", "420", true },
        { "left box 2", "the TV's numbers not seen", "L*5 M*3 R + M*10", "420", true },
        { "left box 2", "the TV's numbers not seen", "L*5 M*3 R + R*10", "420", true },
        // The shelves' presses count nothing at all before their condition.
        { "shelf 1", "the chair not moved", "GGBGGB", "0", false },
        { "shelf 1", "the chair not moved", "GGBGGB+GGBGGB", "0", true },
        { "shelf 2", "the arrow not uncovered", "VVHVVHH", "0", false },
        { "shelf 2", "the arrow not uncovered", "VVHVVHH+VVHVVHH", "0", true },
        { "shelf 3", "nothing held", Locks.PawsSet, "-wgryb", false },
        { "shelf 3", "the paint set held", Locks.PawsSet, "-wgryb", false },
        { "shelf 3", "nothing held", Locks.PawsSet + "+6", "-wgryb", false },
        { "shelf 3", "nothing held", Locks.PawsSet + "+666666", "-wgryb", true },
        { "shelf 3", "nothing held", Locks.PawsSet + "3+666666", "-wwryb", false },
        { "shelf 3", "nothing held", Locks.PawsSet + "|+" + Locks.PawsSet, "------", true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void BeforeItsConditionALockOpensOnNothingUntilAStepAfterItIsMet(string @lock, string unmet, string steps, string readsBefore, bool opens)
    {
        var l = Locks.Named(@lock);
        var g = l.Reach(condition: false, unmet);
        var met = false;
        Enter(g, l, steps, opens, before: step =>
        {
            if (step != "+" || met) return;
            Assert.Equal(readsBefore, l.Reads(g));
            met = true;
        });
        if (!met) Assert.Equal(readsBefore, l.Reads(g));
        LetOpen(g, l, opens);
    }

    /// <summary>
    /// Takes the steps of a path in turn. Each of the combination's steps makes the lock's one sound
    /// (the way back and the condition make none); until the last the lock stays shut and in front of
    /// the player, and the last opens it (the cover up, its opening under way) or not. Opened, the
    /// lock reads its solution.
    /// </summary>
    private static void Enter(TestGame g, Lock l, string path, bool opens, Action<string>? before = null)
    {
        var steps = l.Steps(path).ToList();
        for (var i = 0; i < steps.Count; i++)
        {
            before?.Invoke(steps[i]);
            var heard = g.Audio.Played.Count;
            l.Step(g, steps[i]);
            var at = $"{l}, after step {i + 1} of {steps.Count} ({steps[i]})";
            var sounds = g.Audio.Played.Skip(heard).Where(c => c != TapWords.Clip).ToArray();
            if (l.Counts(steps[i])) Assert.True(sounds.SequenceEqual(new[] { l.StepSound }), $"{at}: heard {string.Join(", ", sounds)}");
            else if (steps[i] is "|" or "+") Assert.True(sounds.Length == 0, $"{at}: heard {string.Join(", ", sounds)}");
            var open = opens && i == steps.Count - 1;
            Assert.True(open == g.Showing("uwagaki"), $"{at}: the cover");
            if (l.Opening != null) Assert.True(open == g.Screen.RunningSequenceNames.Contains(l.Opening), $"{at}: {l.Opening}");
            if (open) continue;
            Assert.True(g.Showing(l.Input), $"{at}: {l.Input}");
            Assert.False(g.Showing(l.ShowsOpen), $"{at}: {l.ShowsOpen}");
        }
        if (opens) Assert.Equal(l.Solved, l.Reads(g));
        else if (l.AfterAWrongLast != null) Assert.Equal(l.AfterAWrongLast, l.Reads(g));
    }

    /// <summary>
    /// Lets the time of any opening pass: an opened lock shows its item offered (or, holding none,
    /// stands open with the room given back); one that did not open is as it was, the room free.
    /// </summary>
    private static void LetOpen(TestGame g, Lock l, bool opens)
    {
        var longest = Moments.Box.Offered!.Value + 1;
        if (opens)
        {
            g.Until(() => g.Showing(l.ShowsOpen), $"{l} to open", (int)(longest * g.Game.RunSettings.TargetFrameRate));
            Assert.Equal(l.Inside?.Got != null, g.Showing("uwagaki"));
            if (l.Inside != null) Assert.True(g.Showing(l.Inside.Empty));
            return;
        }
        g.Wait(longest);
        Assert.False(g.Showing(l.ShowsOpen));
        Assert.False(g.Showing("uwagaki"));
        Assert.True(g.Showing(l.Input));
    }

    // ---- the parts ----

    /// <summary>What a lock reads with one part showing the mark and the others blank.</summary>
    private static string Only(string blank, int part, char mark) => blank[..part] + mark + blank[(part + 1)..];

    public static TheoryData<string, string, string> PartSteps()
    {
        // lock, steps (from the lock untouched), what it reads after them
        var data = new TheoryData<string, string, string>();
        foreach (var wheel in new[] { 1, 2, 3, 4 })
            foreach (var (steps, letter) in new[] { ("up", 'a'), ("down", 'z'), ("down up", 'a'), ("up down", 'z'), ("up*26", 'z'), ("up*27", 'a'), ("down*26", 'a'), ("down*27", 'z') })
                data.Add("table box", string.Join(" ", steps.Split(' ').Select(s => s.Replace("up", $"up{wheel}").Replace("down", $"down{wheel}"))), Only("----", wheel - 1, letter));
        // After the way back the wheels count from blank again.
        data.Add("table box", "up1*3 down2 up3*5 down4*2 | up1 down2", "az--");
        data.Add("left box 1", "2", "2");
        data.Add("left box 1", "2 2", "");
        data.Add("left box 1", "16 1 16", "1");
        foreach (var (dial, at) in new[] { ("L", 0), ("M", 1), ("R", 2) })
            foreach (var (taps, digit) in new[] { (1, '0'), (9, '8'), (10, '9'), (11, '0'), (12, '1') })
                data.Add("left box 2", $"{dial}*{taps}", Only("---", at, digit));
        // A bar climbs from nothing and then cycles 1, 2, 3.
        foreach (var bar in new[] { 1, 2, 3, 4 })
            foreach (var (taps, height) in new[] { (1, '1'), (2, '2'), (3, '3'), (4, '1'), (5, '2'), (6, '3'), (7, '1') })
                data.Add("TV stand box", $"{bar}*{taps}", Only("0000", bar - 1, height));
        // A paw goes bare, red, blue, yellow, green, white, bare.
        foreach (var paw in Enumerable.Range(1, 6))
            foreach (var (taps, colour) in new[] { (1, 'r'), (2, 'b'), (3, 'y'), (4, 'g'), (5, 'w'), (6, '-') })
                data.Add("shelf 3", R((char)('0' + paw), taps), Only("------", paw - 1, colour));
        // A window goes from blank to 0 and from 9 back to 0.
        foreach (var window in Enumerable.Range(1, 4))
            foreach (var taps in Enumerable.Range(1, 11))
                data.Add("shelf 4", R((char)('0' + window), taps), Only("----", window - 1, (char)('0' + (taps - 1) % 10)));
        return data;
    }

    [Theory]
    [MemberData(nameof(PartSteps))]
    public void EachPartOfALockStepsRoundItsPlaces(string @lock, string steps, string reads)
    {
        var l = Locks.Named(@lock);
        var g = l.Reach(condition: false);
        foreach (var step in l.Steps(steps))
        {
            l.Step(g, step);
            Assert.False(g.Showing("uwagaki"), $"{l} opened at {step}");
        }
        Assert.Equal(reads, l.Reads(g));
    }

    public static TheoryData<string, string> Leavings => new()
    {
        // lock, steps taken before leaving it
        { "table box", "up1*3 down2 up3*5 down4*2" },
        { "left box 1", "1 7 16 2" },
        { "left box 2", "L*3 M R*7" },
        { "TV stand box", "1 1 2 3 3 3 4 4" },
        { "shelf 1", "GGBGG" },
        { "shelf 2", "VVHVVH" },
        { "shelf 3", string.Concat(Enumerable.Range(1, 6).Select(p => R((char)('0' + p), 7))) },
        { "shelf 4", string.Concat(Enumerable.Range(1, 4).Select(w => R((char)('0' + w), 11))) },
        { "shelf 4 coloured", "1234" },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void LeavingALockBlanksWhatWasEnteredAndItComesBackBlank(string @lock, string steps)
    {
        var l = Locks.Named(@lock);
        var g = l.Reach();
        foreach (var step in l.Steps(steps)) l.Step(g, step);
        Assert.NotEqual(l.Blank, l.Reads(g));
        Locks.Go(g, l.Leave);
        Assert.False(g.Showing(l.Input));
        Assert.True(g.Showing(l.LeftTo!), l.LeftTo);
        if (l.Around != null) Assert.True(g.Showing(l.Around), l.Around);
        Assert.All(l.Inputs, e => Assert.False(g[e].Shown, e));
        Locks.Go(g, l.Return);
        Assert.True(g.Showing(l.Input));
        Assert.Equal(l.Blank, l.Reads(g));
    }

    [Fact]
    public void TheTwoLeftBoxesShareTheirWayBackAndItBlanksBoth()
    {
        var box1 = Locks.Named("left box 1");
        var g = box1.Reach();
        foreach (var step in box1.Steps("1 7 16 2")) box1.Step(g, step);
        // Box 2's dials set while box 1's panel is open: the same way back blanks them too.
        foreach (var d in new[] { "hidari", "mannaka", "migi" }) g[$"hidarihako2{d}botan3"].Show();
        Locks.Go(g, box1.Leave);
        var box2 = Locks.Named("left box 2");
        Assert.All(box1.Inputs.Concat(box2.Inputs), e => Assert.False(g[e].Shown, e));
        Locks.Go(g, "hidarikobetuupmodoru " + box2.Approach.Split(' ', 3)[2]);
        Assert.True(g.Showing(box2.Input));
        Assert.Equal(box2.Blank, box2.Reads(g));
    }

    // ---- the opening ----

    public static TheoryData<string, string> Openings => new()
    {
        // lock, items held besides what its condition needs
        { "table box", "" },
        { "left box 1", "sumaho" },
        { "left box 2", "rimokon" },
        { "left box 2", "rimokon parettoenogu" },
        { "TV stand box", "" },
        { "shelf 1", "" },
        { "shelf 2", "" },
        { "shelf 3", "" },
        { "shelf 4", "" },
        // (Coloured, shelf 4 opens the same, but over its coloured door, which only its way back hides.)
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void ALockOpensBehindTheCoverAtItsMomentsAndOffersWhatItHolds(string @lock, string held)
    {
        var l = Locks.Named(@lock);
        var inside = l.Inside!;
        var g = l.Reach(before: g =>
        {
            foreach (var item in held.Split(' ', StringSplitOptions.RemoveEmptyEntries)) g.Give(item);
        });
        var steps = l.Steps(l.Solution).ToList();
        foreach (var step in steps.SkipLast(1)) l.Step(g, step);
        var before = g.Audio.Played.Count;
        g.Tap(l.Control(steps[^1]));
        var entered = l.Inputs.Where(e => g[e].Shown).ToArray();
        var clock = new TapClock(g);
        var m = inside.Moments;
        int F(double seconds) => clock.FrameOf(seconds);
        var offered = m.Offered is { } o ? F(o) : (int?)null;
        var watch = new[] { "uwagaki", inside.Panel, inside.Closed, inside.WithItem, inside.Empty, inside.Got, l.Around, inside.Sets }
            .Concat(inside.UsedUp.SelectMany(i => new[] { i + "aikon", "siyougo" + i })).OfType<string>();
        // A tap on the way back while it opens lands on the cover and changes nothing.
        var rec = FrameRecord.Of(g, before, (offered ?? F(m.Opens)) + 15, watch, during: i =>
        {
            if (i == F(m.Chime) - 1) g.Tap(l.Leave);
        });

        var sounds = new List<(int, string)> { (0, l.StepSound), (F(m.Chime), "itemgetnado"), (F(m.Opens), inside.OpenSound) };
        if (offered != null) sounds.Add((offered.Value, "itemgetnado"));
        Assert.Equal(sounds, rec.Sounds.Where(s => s.Sound != TapWords.Clip));
        // The cover is up from the completing step on: until the item is filed, or for a lock that
        // holds none, until it stands open.
        rec.Span("uwagaki", 0, offered == null ? F(m.Opens) : int.MaxValue);
        if (inside.Panel != null) rec.Span(inside.Panel, 0, F(m.PanelGone!.Value));
        rec.Span(inside.Closed, F(m.Still), F(m.Opens));
        if (offered != null)
        {
            rec.Span(inside.WithItem, F(m.Opens), offered.Value);
            rec.Span(inside.Empty, offered.Value);
            rec.Span(inside.Got!, offered.Value);
        }
        else rec.Span(inside.Empty, F(m.Opens));
        if (l.Around != null) rec.Span(l.Around, 0);
        if (inside.Sets != null) rec.Span(inside.Sets, F(m.Opens));
        foreach (var item in inside.UsedUp)
        {
            rec.Span(item + "aikon", 0, F(m.Chime));
            rec.Span("siyougo" + item, F(m.Chime));
        }
        // What was entered stays as it was, behind the closed panel or on the open door.
        Assert.Equal(entered, l.Inputs.Where(e => g[e].Shown));

        if (inside.Got != null)
        {
            g.FileFound();
            Assert.True(g.Showing(inside.Filed!), inside.Filed);
            Assert.False(g.Showing(inside.Got) || g.Showing("uwagaki"));
            if (inside.FiledInPlaceOf != null) Assert.False(g.Showing(inside.FiledInPlaceOf));
        }
        Locks.Go(g, inside.LeaveOpen);
        Assert.False(g.Showing(inside.Empty));
        Assert.True(g.Showing(inside.LeftOpenTo), inside.LeftOpenTo);
        g.Audio.Played.Clear();
        Locks.Go(g, inside.ReturnOpen);
        OpensEmpty(g, l);
    }

    // ---- once open ----

    public static TheoryData<string, string?> Found => new()
    {
        // lock, what shows it has been opened (its item held or used up, or its flag), or nothing
        { "table box", null },
        { "table box", "kagiaikon" },
        { "left box 1", null },
        { "left box 1", "enoguaikon" },
        { "left box 1", "siyougoenogu" },
        { "left box 2", null },
        { "left box 2", "enogusetaikon" },
        { "left box 2", "siyougoenoguset" },
        { "TV stand box", null },
        { "TV stand box", "botanaikon" },
        { "TV stand box", "siyougobotan" },
        { "shelf 1", null },
        { "shelf 1", "cutteraikon" },
        { "shelf 1", "siyougocutter" },
        { "shelf 2", null },
        { "shelf 2", "parettoaikon" },
        { "shelf 2", "parettoenoguaikon" },
        { "shelf 2", "enogusetaikon" },
        { "shelf 2", "siyougoenoguset" },
        { "shelf 3", null },
        { "shelf 3", "rimokonaikon" },
        { "shelf 3", "siyougorimokon" },
        { "shelf 4", null },
        { "shelf 4", "tana4hintmita" },
        { "shelf 4 coloured", "tana4hintmita" },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void ALockOnceOpenOpensStraightToItsEmptyInsideAndUntilThenToItsInput(string @lock, string? found)
    {
        var l = Locks.Named(@lock);
        var inside = l.Inside!;
        var g = TestGame.NewRoom();
        l.Setup(g);
        if (found != null) g.Put(found);
        g.Audio.Played.Clear();
        Locks.Go(g, l.Approach);
        if (found == null)
        {
            Assert.Empty(g.Audio.Played);
            Assert.True(g.Showing(l.Input) && g.Showing(inside.Closed));
            Assert.False(g.Showing(inside.Empty));
            Locks.Go(g, l.Leave);
            Assert.False(g.Showing(l.Input));
            Assert.True(g.Showing(l.LeftTo!), l.LeftTo);
            if (l.Around != null) Assert.True(g.Showing(l.Around), l.Around);
            return;
        }
        OpensEmpty(g, l);
        Locks.Go(g, inside.LeaveOpen);
        Assert.False(g.Showing(inside.Empty));
        Assert.True(g.Showing(inside.LeftOpenTo), inside.LeftOpenTo);
    }

    /// <summary>
    /// Every lock's input and shut view (and shelf 1's before its button is fitted): none is in
    /// sight once a lock has opened straight to its empty inside.
    /// </summary>
    private static readonly string[] ShutViews = Locks.All.Select(l => l.Input)
        .Concat(Locks.All.Select(l => l.Inside?.Closed).OfType<string>())
        .Append("tana1").Distinct().ToArray();

    /// <summary>The lock just opened again: straight to its empty inside, with the sound of its lid or door alone.</summary>
    private static void OpensEmpty(TestGame g, Lock l)
    {
        Assert.Equal(new[] { l.Inside!.OpenSound }, g.Audio.Played);
        Assert.True(g.Showing(l.Inside.Empty), l.Inside.Empty);
        foreach (var shut in ShutViews) Assert.False(g.Showing(shut), shut);
    }
}
