namespace Atelier.Tests;

public class TableLockTests
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>A new game in the room, facing the front wall, with the title's sounds forgotten.</summary>
    internal static TestGame NewRoom()
    {
        var g = new TestGame().EnterRoom();
        g.Audio.Played.Clear();
        return g;
    }

    /// <summary>A new game at the table's letter lock, its panel open over the table close-up.</summary>
    private static TestGame AtTheLock(bool shelfFourOpen = true)
    {
        var g = NewRoom();
        g.Room.tana4hintmita = shelfFourOpen;
        g.Tap("migihe");
        g.Tap("tabletap");
        g.Tap("tablehakotap");
        Assert.True(g.Showing("tablehakonyuryoku"));
        return g;
    }

    private static List<string> Wheels(string steps) => LockOpening.Expand(steps, s => "tablehakonyuryoku." + s);

    /// <summary>What a wheel reads: the letters whose elements are showing (one, or none when blank).</summary>
    private static string Reads(TestGame g, int wheel) => string.Concat(Alphabet.Where(c => g.Showing($"alfabet{wheel}{c}")));

    public static TheoryData<string, bool> WheelPaths => new()
    {
        // From four blank wheels: up steps forwards (blank to a), down backwards (blank to z).
        { "down2*6 down3 up4*14 up1*3", true },        // wheel 1 last, b to c
        { "up1*4 down2*6 down3 up4*14 down1", true },  // wheel 1 last, d to c
        { "up1*3 down3 up4*14 up2*21", true },         // wheel 2 last, t to u
        { "up1*3 down3 up4*14 down2*6", true },        // wheel 2 last, v to u
        { "up1*3 down2*6 up4*14 up3*26", true },       // wheel 3 last, y to z
        { "up1*3 down2*6 up4*14 up3 down3", true },    // wheel 3 last, a to z
        { "up1*3 down2*6 up4*14 down3", true },        // wheel 3 last, blank to z
        { "up1*3 down2*6 down3 up4*14", true },        // wheel 4 last, m to n
        { "up1*3 down2*6 down3 down4*13", true },      // wheel 4 last, o to n
        { "up1*3 down2*5 down3 up4*14", false },       // wheel 2 one short, at v
        { "up1*3 down2*6 up4*14 up3*25", false },      // wheel 3 at y
        { "up4*15 up1*3 down2*6 down3", false },       // wheel 4 passed n on the way to o
    };

    [Theory]
    [MemberData(nameof(WheelPaths))]
    public void TheBoxOpensOnTheStepThatSetsTheLastWheel(string steps, bool opens)
    {
        var g = AtTheLock();
        LockOpening.PlaySteps(g, Wheels(steps), "tablehakohiraku", opens);
        if (opens) Assert.Equal("cuzn", string.Concat(Enumerable.Range(1, 4).Select(w => Reads(g, w))));
    }

    [Fact]
    public void CuznBeforeShelfFourOpensNothingUntilAWheelStepsOntoItsLetterAgain()
    {
        var g = AtTheLock(shelfFourOpen: false);
        LockOpening.PlaySteps(g, Wheels("up1*3 down2*6 down3 up4*14"), "tablehakohiraku", opens: false);
        g.Room.tana4hintmita = true;
        g.Frames(5);
        Assert.False(g.Showing("uwagaki"));
        LockOpening.PlaySteps(g, Wheels("up4 down4"), "tablehakohiraku", opens: true);
    }

    public static TheoryData<int, string, string> WheelWraps()
    {
        var data = new TheoryData<int, string, string>();
        foreach (var wheel in new[] { 1, 2, 3, 4 })
            foreach (var (steps, letter) in new[] { ("up", "a"), ("down", "z"), ("down up", "a"), ("up down", "z"), ("up*26", "z"), ("up*27", "a"), ("down*26", "a"), ("down*27", "z") })
                data.Add(wheel, steps, letter);
        return data;
    }

    [Theory]
    [MemberData(nameof(WheelWraps))]
    public void AWheelRunsRoundFromZToAAndBack(int wheel, string steps, string letter)
    {
        var g = AtTheLock();
        foreach (var tap in LockOpening.Expand(steps, s => $"tablehakonyuryoku.{s}{wheel}")) g.Tap(tap);
        Assert.Equal(letter, Reads(g, wheel));
        foreach (var other in Enumerable.Range(1, 4).Where(w => w != wheel)) Assert.Equal("", Reads(g, other));
    }

    [Fact]
    public void LeavingThePanelBlanksTheWheelsAndKeepsTheTable()
    {
        var g = AtTheLock();
        foreach (var tap in Wheels("up1*3 down2 up3*5 down4*2")) g.Tap(tap);
        g.Tap("tablehakonyuryokumodoru");
        Assert.False(g.Showing("tablehakonyuryoku"));
        Assert.True(g.Showing("tableup"));
        foreach (var w in Enumerable.Range(1, 4))
            foreach (var c in Alphabet) Assert.False(g[$"alfabet{w}{c}"].Shown, $"alfabet{w}{c}");
        g.Tap("tablehakotap");
        Assert.Equal(new[] { "", "", "", "" }, Enumerable.Range(1, 4).Select(w => Reads(g, w)));
        g.Tap("tablehakonyuryoku.up1");
        g.Tap("tablehakonyuryoku.down2");
        Assert.Equal(new[] { "a", "z", "", "" }, Enumerable.Range(1, 4).Select(w => Reads(g, w)));
    }

    [Fact]
    public void TheNewspaperUncoversTheCodePaperOnceAfterOneSecond()
    {
        var g = NewRoom();
        g.Tap("migihe");
        g.Tap("tabletap");
        var before = g.Audio.Played.Count;
        g.Tap("sinbuntap");
        var rec = LockOpening.Record(g, before, 20, "uwagaki", "tableup", "tableupangou", "tableupsinbunnasi", "angouget");
        Assert.Equal(new[] { (0, "kamimekuruoto"), (15, "itemgetnado") }, LockOpening.Sounds(rec));
        LockOpening.Span(rec, "uwagaki", 0);
        LockOpening.Span(rec, "tableup", 0, 0);
        LockOpening.Span(rec, "tableupangou", 0, 15);
        LockOpening.Span(rec, "tableupsinbunnasi", 15);
        LockOpening.Span(rec, "angouget", 15);

        g.FileFound();
        Assert.True(g.Showing("angouaikon"));
        Assert.False(g.Showing("angouget"));
        Assert.False(g.Showing("uwagaki"));
        Assert.True(g.Showing("tableupsinbunnasi"));

        // Back to the room and to the table again: the newspaper lies there, but gives nothing more.
        g.Tap("tableitimodoru");
        Assert.False(g.Showing("tableupsinbunnasi"));
        g.Tap("tabletap");
        before = g.RoomSounds.Count;
        g.Tap("sinbuntap");
        Assert.Equal(before, g.RoomSounds.Count);
        Assert.Equal("word_nothing", g.Word);
        Assert.True(g.Showing("tableup"));
        Assert.False(g.Showing("uwagaki"));
        Assert.Equal(0, g.Screen.RunningSequences);
    }

    [Fact]
    public void TheNewspaperGivesNothingOnceTheCodePaperIsUsed()
    {
        var g = NewRoom();
        g["siyougoangou"].Show();
        g.Tap("migihe");
        g.Tap("tabletap");
        g.Tap("sinbuntap");
        Assert.Empty(g.RoomSounds);
        Assert.Equal("word_nothing", g.Word);
        Assert.True(g.Showing("tableup"));
        Assert.False(g.Showing("tableupangou"));
        Assert.False(g.Showing("uwagaki"));
    }

    [Fact]
    public void TheKeyIsOfferedFiveAndATenthSecondsAfterTheCompletingStep()
    {
        var g = AtTheLock();
        foreach (var tap in Wheels("up1*3 down2*6 down3 up4*13")) g.Tap(tap);
        var before = g.Audio.Played.Count;
        g.Tap("tablehakonyuryoku.up4");
        var rec = LockOpening.Record(g, before, 90, LockOpening.Watched("tablehakonyuryoku", "tableup", "tablehakoopenitemari", "tablehakoopenitemnasi", "kagiget"));
        LockOpening.AssertBoxOpening(rec, "tablehakonyuryoku", "tableup", "tablehakoopenitemari", "tablehakoopenitemnasi", "kagiget");
        Assert.True(g["alfabet4n"].Shown); // the wheels stay as they were behind the closed panel

        g.FileFound();
        Assert.True(g.Showing("kagiaikon"));
        Assert.False(g.Showing("uwagaki"));
        g.Tap("tableitimodoru");
        g.Tap("tabletap");
        g.Tap("tablehakotap");
        Assert.True(g.Showing("tablehakoopenitemnasi"));
        Assert.False(g.Showing("tablehakonyuryoku"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBoxShowsThePanelUntilTheKeyIsTakenThenItsEmptyInside(bool keyTaken)
    {
        var g = NewRoom();
        if (keyTaken) g.Give("kagi");
        g.Tap("migihe");
        g.Tap("tabletap");
        g.Tap("tablehakotap");
        Assert.Equal(keyTaken ? new[] { "karuimonookuoto" } : new string[0], g.Audio.Played);
        Assert.Equal(!keyTaken, g.Showing("tablehakonyuryoku"));
        Assert.Equal(!keyTaken, g.Showing("tableup"));
        Assert.Equal(keyTaken, g.Showing("tablehakoopenitemnasi"));
        if (!keyTaken) return;
        g.Tap("tableitimodoru");
        Assert.False(g.Showing("tablehakoopenitemnasi"));
        Assert.True(g.Showing("migi"));
    }

    [Fact]
    public void AScriptPlaysFromTheCodePaperAlongTheLeftWallToTheKey()
    {
        var r = Scripts.Play("left-wall-and-table.script");
        Assert.True(r.ExitCode == 0, r.Errors);
    }
}

/// <summary>
/// Playing a lock panel by its controls, and watching an opening frame by frame. Every locked box
/// opens the same way: 0.5 s after the completing step the found sound, 1.3 s later the panel
/// closes, 1.3 s later the lid opens over the item, 2 s later the item's got panel.
/// </summary>
internal static class LockOpening
{
    /// <summary>Control names for steps such as "up1*3 down2": each step once, or so many times.</summary>
    public static List<string> Expand(string steps, Func<string, string> control)
    {
        var taps = new List<string>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split('*');
            for (var n = p.Length > 1 ? int.Parse(p[1]) : 1; n > 0; n--) taps.Add(control(p[0]));
        }
        return taps;
    }

    /// <summary>
    /// Taps the steps in turn. Every one plays the select sound and nothing else; the box stays shut
    /// through all but the last, and the last opens it (the cover up, the opening running) or not.
    /// </summary>
    public static void PlaySteps(TestGame g, IReadOnlyList<string> taps, string sequence, bool opens)
    {
        var before = g.Audio.Played.Count;
        for (var i = 0; i < taps.Count; i++)
        {
            g.Tap(taps[i]);
            var open = opens && i == taps.Count - 1;
            Assert.True(open == g.Showing("uwagaki"), $"cover after tap {i + 1} of {taps.Count} ({taps[i]})");
            Assert.True(open == g.Screen.RunningSequenceNames.Contains(sequence), $"{sequence} after tap {i + 1} of {taps.Count} ({taps[i]})");
        }
        Assert.Equal(Enumerable.Repeat("selecton", taps.Count), g.Audio.Played.Skip(before));
    }

    public sealed record Frame(string[] Sounds, HashSet<string> Showing);

    public static string[] Watched(params string[] names) => names.Append("uwagaki").ToArray();

    /// <summary>
    /// The frame of the tap just made (index 0) and the frames after it: the sounds each played,
    /// and which of the watched elements were showing at its end.
    /// </summary>
    public static List<Frame> Record(TestGame g, int soundsBefore, int frames, params string[] watch)
    {
        var rec = new List<Frame>();
        var heard = soundsBefore;
        for (var i = 0; i <= frames; i++)
        {
            if (i > 0) g.Frames();
            rec.Add(new Frame(g.Audio.Played.Skip(heard).ToArray(), watch.Where(g.Showing).ToHashSet()));
            heard = g.Audio.Played.Count;
        }
        return rec;
    }

    public static IEnumerable<(int, string)> Sounds(List<Frame> rec) => rec.SelectMany((f, i) => f.Sounds.Select(s => (i, s)));

    /// <summary>The element shows in exactly the frames from..to-1 of the record (to the end without to).</summary>
    public static void Span(List<Frame> rec, string name, int from, int to = int.MaxValue)
    {
        var end = Math.Min(to, rec.Count);
        Assert.True(Enumerable.Range(from, Math.Max(0, end - from)).SequenceEqual(Enumerable.Range(0, rec.Count).Where(i => rec[i].Showing.Contains(name))),
            $"{name} shows in frames {string.Join(",", Enumerable.Range(0, rec.Count).Where(i => rec[i].Showing.Contains(name)))}, wanted {from}..{(to == int.MaxValue ? "end" : (to - 1).ToString())}");
    }

    // The opening's steps fall on the first frames at which 0.5, 1.8, 3.1 and 5.1 s of its own
    // clock have passed since the frame of the completing tap: 7.5, 27, 46.5 and 76.5 frames.
    public const int Found = 8, PanelCloses = 27, LidOpens = 47, Offered = 77;

    public static void AssertBoxOpening(List<Frame> rec, string panel, string closedView, string openWith, string openEmpty, string got)
    {
        Assert.Equal(new[] { (0, "selecton"), (Found, "itemgetnado"), (LidOpens, "karuimonookuoto"), (Offered, "itemgetnado") }, Sounds(rec));
        Span(rec, "uwagaki", 0);
        Span(rec, panel, 0, PanelCloses);
        Span(rec, closedView, 0, LidOpens);
        Span(rec, openWith, LidOpens, Offered);
        Span(rec, openEmpty, Offered);
        Span(rec, got, Offered);
    }
}
