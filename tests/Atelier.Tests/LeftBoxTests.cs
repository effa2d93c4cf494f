/*
 * Plays the two locked boxes on the left wall, and the chair there, through TestGame. AtTheBox
 * walks from a new room to a box's open panel; Buttons and Dials turn short tap strings into
 * control names, which LockOpening plays step by step or records; Pressed and Reads tell what the
 * panel shows. The tests hold to one rule for both boxes: a lock is tried when a button or dial is
 * tapped, so a right setting made before its conditions are met opens nothing until another tap
 * completes it again.
 */
namespace Atelier.Tests;

public class LeftBoxTests
{
    /// <summary>
    /// The buttons that must be down together, with no others. Kept in rising order, because
    /// Pressed lists buttons that way and the two are compared item by item.
    /// </summary>
    private static readonly int[] Pattern = { 2, 5, 15, 16 };

    /// <summary>A new game at the two boxes on the left wall, the close-up of one box open and its panel too.</summary>
    private static TestGame AtTheBox(int box)
    {
        // Each tap brings up the view that holds the next control, so the order is fixed. The
        // closing assertion makes a broken way in fail here and not later as a lock that will not
        // open.
        var g = TestGame.NewRoom();
        g.Tap("hidarihe");
        g.Tap("hidari2tunohakoititap");
        g.Tap($"hidarihako{box}tap");
        g.Tap($"hidarihako{box}uptap");
        Assert.True(g.Showing($"hidarihako{box}nyuryoku"));
        return g;
    }

    /// <summary>
    /// "2 5" becomes the controls hidarihako1nyuryoku.button2 and hidarihako1nyuryoku.button5, in
    /// that order.
    /// </summary>
    private static List<string> Buttons(string taps) => LockOpening.Expand(taps, b => $"hidarihako1nyuryoku.button{b}");

    /// <summary>
    /// Reads what is in sight, so it finds pressed buttons only while the panel itself shows; tests
    /// that look behind a closed panel use Shown instead.
    /// </summary>
    private static int[] Pressed(TestGame g) => Enumerable.Range(1, 16).Where(b => g.Showing($"hidarihako1botan{b}")).ToArray();

    /// <summary>
    /// "L*5 R" stands for five taps on the left dial and one on the right. L and M are named, and
    /// any other letter means the right dial.
    /// </summary>
    private static List<string> Dials(string taps) => LockOpening.Expand(taps, d => "hidarihako2nyuryoku." + d switch { "L" => "hidari", "M" => "mannaka", _ => "migi" });

    /// <summary>
    /// Gives the dials from left to right with "-" for a blank one, such as "420" or "---". Two
    /// digits showing on one dial would both be listed and make the text longer than three, so that
    /// mistake shows up in a comparison.
    /// </summary>
    private static string Reads(TestGame g) => string.Concat(new[] { "hidari", "mannaka", "migi" }.Select(d =>
        string.Concat(Enumerable.Range(0, 10).Where(n => g.Showing($"hidarihako2{d}botan{n}"))) is { Length: > 0 } s ? s : "-"));

    // The chair

    [Theory]
    [InlineData(new[] { "hidarihe" }, "hidari", "hidariisuidougo", "urahe", "uraisuidougo")]
    [InlineData(new[] { "hidarihe", "urahe" }, "ura", "uraisuidougo", "hidarihe", "hidariisuidougo")]
    public void TheChairMovesInTheViewInSightAndTheOtherWallFollowsWhenTurnedTo(string[] turns, string view, string moved, string turn, string otherMoved)
    {
        var g = TestGame.NewRoom();
        foreach (var t in turns) g.Tap(t);
        Assert.True(g.Showing(view));
        g.Tap("isutap");
        Assert.True(g.Room.isuidou);
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        // Just the wall in sight changes with the tap. The other wall is checked after turning to
        // it, where it must already show the chair moved.
        Assert.Equal(new[] { moved }, g.WallsInSight());
        Assert.DoesNotContain(g.Screen.ControlsOf("isutap"), g.Screen.TakesTapAt); // the moved chair takes no tap
        g.Tap(turn);
        Assert.Equal(new[] { otherMoved }, g.WallsInSight());
    }

    [Fact]
    public void TheChairWithNeitherItsViewShowingSetsTheFlagAndPlaysButChangesNoView()
    {
        var g = TestGame.NewRoom();
        // The front wall is in sight, away from both chair views, so the handler is called
        // directly. The second call shows that it does not check the flag: the sound plays again.
        g.Room.isutap();
        g.Room.isutap();
        Assert.True(g.Room.isuidou);
        Assert.Equal(new[] { "karuimonookuoto", "karuimonookuoto" }, g.Audio.Played);
        Assert.Equal(new[] { "syoumen" }, g.WallsInSight());
    }

    // Box 1: sixteen buttons

    public static TheoryData<string, bool> ButtonPaths => new()
    {
        { "2 5 15 16", true },
        { "16 15 5 2", true },
        { "15 2 16 5", true },
        { "1 2 5 15 16 1", true },    // completed by releasing a button
        { "3 2 5 15 16 3", true },
        { "2 2 5 15 16 2", true },    // pressed, released, pressed again
        { "2 5 15", false },
        { "3 2 5 15 16", false },     // one button too many
        { "16 16 2 5 15", false },    // 16 pressed and released again
    };

    /// <summary>
    /// The lock compares the set of buttons that are down, not the order of taps. In "1 2 5 15 16
    /// 1" button 1 spoils the set after the fifth tap, and releasing it leaves 2, 5, 15 and 16,
    /// which opens the box. In "16 16 2 5 15" button 16 is up again and the set is one short.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonPaths))]
    public void BoxOneOpensOnTheTapThatCompletesThePattern(string taps, bool opens)
    {
        // Paper and phone are both provided, so the outcome depends on the buttons alone.
        var g = AtTheBox(1);
        g.Give("angou");
        g.Room.sumahogamenmita = true;
        LockOpening.PlaySteps(g, Buttons(taps), "hidarihako1hiraku", opens);
        if (opens) Assert.Equal(Pattern, Pressed(g));
    }

    /// <summary>
    /// The rows leave out the paper, the phone, then both: having one of the two is not enough.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void ThePatternOpensNothingWithoutTheCodePaperAndThePhoneUntilALaterTap(bool paperHeld, bool phoneSeen)
    {
        var g = AtTheBox(1);
        if (paperHeld) g.Give("angou");
        else g["siyougoangou"].Show(); // found and no longer held
        g.Room.sumahogamenmita = phoneSeen;
        LockOpening.PlaySteps(g, Buttons("2 5 15 16"), "hidarihako1hiraku", opens: false);
        g["siyougoangou"].Hide();
        g.Give("angou");
        g.Room.sumahogamenmita = true;
        // The conditions now hold and the pattern still stands, yet letting frames pass must not
        // open the box, because the lock is tried on a tap and not on each frame.
        g.Frames(5);
        Assert.False(g.Showing("uwagaki"));
        // Taking button 2 out of the pattern tests nothing; putting it back opens the box.
        LockOpening.PlaySteps(g, Buttons("2 2"), "hidarihako1hiraku", opens: true);
    }

    [Fact]
    public void BoxOneUsesUpTheCodePaperAndThePhoneAndOffersThePaints()
    {
        var g = AtTheBox(1);
        g.Give("angou");
        g.Give("sumaho");
        g.Room.sumahogamenmita = true;
        foreach (var tap in Buttons("2 5 15")) g.Tap(tap);
        // Counted just before the last button, so the recording can tell the sounds of the opening
        // from those of the earlier taps.
        var before = g.Audio.Played.Count;
        g.Tap("hidarihako1nyuryoku.button16");
        var rec = LockOpening.Record(g, before, 90, LockOpening.Watched("hidarihako1nyuryoku", "hidarihako1up", "hidarihako1openitemari", "hidarihako1openitemnasi", "enoguget",
            "angouaikon", "siyougoangou", "sumahoaikon", "siyougosumaho", "hidari2tunohakoup"));
        LockOpening.AssertBoxOpening(rec, "hidarihako1nyuryoku", "hidarihako1up", "hidarihako1openitemari", "hidarihako1openitemnasi", "enoguget");
        // Each item's icon gives way to its siyougo element at the same moment, LockOpening.Found.
        // The items are thus used up when the find appears, not when the last button goes down.
        LockOpening.Span(rec, "angouaikon", 0, LockOpening.Found);
        LockOpening.Span(rec, "sumahoaikon", 0, LockOpening.Found);
        LockOpening.Span(rec, "siyougoangou", LockOpening.Found);
        LockOpening.Span(rec, "siyougosumaho", LockOpening.Found);
        LockOpening.Span(rec, "hidari2tunohakoup", 0);
        Assert.All(Pattern, b => Assert.True(g[$"hidarihako1botan{b}"].Shown)); // left pressed behind the closed panel

        g.FileFound();
        Assert.True(g.Showing("enoguaikon"));
        Assert.False(g.Showing("uwagaki"));
        // After the find is filed, the way back leads to the view of both boxes, and coming in
        // again must skip the panel: one sound, then the empty inside.
        g.Tap("hidarikobetuupmodoru");
        Assert.False(g.Showing("hidarihako1openitemnasi"));
        Assert.True(g.Showing("hidari2tunohakoup"));
        g.Audio.Played.Clear();
        g.Tap("hidarihako1tap");
        g.Tap("hidarihako1uptap");
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        Assert.True(g.Showing("hidarihako1openitemnasi"));
        Assert.False(g.Showing("hidarihako1up"));
        Assert.False(g.Showing("hidarihako1nyuryoku"));
    }

    /// <summary>
    /// An item counts as found if its icon shows or if its siyougo element does, so a box stays
    /// open after the item has been used; null stands for an item not found yet.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(1, "enoguaikon")]
    [InlineData(1, "siyougoenogu")]
    [InlineData(2, null)]
    [InlineData(2, "enogusetaikon")]
    [InlineData(2, "siyougoenoguset")]
    public void ABoxShowsItsPanelUntilItsItemIsFoundThenItsEmptyInside(int box, string? found)
    {
        var g = TestGame.NewRoom();
        // Set by hand before walking up to the box, so no lock has to be solved first.
        if (found != null) g[found].Show();
        g.Tap("hidarihe");
        g.Tap("hidari2tunohakoititap");
        g.Tap($"hidarihako{box}tap");
        g.Tap($"hidarihako{box}uptap");
        var open = found != null;
        Assert.Equal(open ? new[] { "karuimonookuoto" } : new string[0], g.Audio.Played);
        Assert.Equal(!open, g.Showing($"hidarihako{box}nyuryoku"));
        Assert.Equal(!open, g.Showing($"hidarihako{box}up"));
        Assert.Equal(open, g.Showing($"hidarihako{box}openitemnasi"));
        // The open inside and the panel have different ways back. From the panel one step leads to
        // the box's close-up, which is inside the view checked at the end.
        g.Tap(open ? "hidarikobetuupmodoru" : "hidarihakonyuryokumodoru");
        if (open) Assert.False(g.Showing($"hidarihako{box}openitemnasi"));
        Assert.True(g.Showing("hidari2tunohakoup"));
    }

    [Fact]
    public void ThePanelsWayBackReleasesEveryButtonAndBlanksEveryDial()
    {
        var g = AtTheBox(1);
        foreach (var tap in Buttons("1 7 16 2")) g.Tap(tap);
        // Box 2's dials are set by hand while box 1's panel is open, to show that the one way back
        // clears both panels.
        foreach (var d in new[] { "hidari", "mannaka", "migi" }) g[$"hidarihako2{d}botan3"].Show();
        g.Tap("hidarihakonyuryokumodoru");
        Assert.False(g.Showing("hidarihako1nyuryoku"));
        Assert.True(g.Showing("hidarihako1up"));
        // Shown is read here, as the panel is closed and Showing would be false for a button still
        // pressed.
        Assert.All(Enumerable.Range(1, 16), b => Assert.False(g[$"hidarihako1botan{b}"].Shown));
        Assert.All(new[] { "hidari", "mannaka", "migi" }.SelectMany(d => Enumerable.Range(0, 10).Select(n => $"hidarihako2{d}botan{n}")),
            n => Assert.False(g[n].Shown, n));
        // Going back in checks the same thing from the player's side: no button down on box 1, and
        // three blank dials on box 2.
        g.Tap("hidarihako1uptap");
        Assert.Empty(Pressed(g));
        g.Tap("hidarihakonyuryokumodoru");
        g.Tap("hidarikobetuupmodoru");
        g.Tap("hidarihako2tap");
        g.Tap("hidarihako2uptap");
        Assert.Equal("---", Reads(g));
    }

    // Box 2: three dials

    public static TheoryData<string, bool> DialPaths => new()
    {
        { "L*5 M*3 R", true },         // right last, blank to 0
        { "M*3 L*5 R", true },         // the left at 4 with the right still blank tests and fails
        { "R M*3 L*5", true },         // left last, 3 to 4
        { "L*5 R M*3", true },         // middle last, 1 to 2
        { "R*10 L*5 M*3 R", true },    // right last, 9 to 0
        { "L*6 M*3 R", false },        // left stepped past 4
        { "L*5 M*4 R", false },
        { "L*15 M*3 R", true },        // the left once round and onto 4 again
    };

    /// <summary>
    /// From blank, n taps show the last digit of n - 1, so five, three and one taps read 4, 2 and
    /// 0. Fifteen on the left dial give 14, which shows 4 again, while six give 5 and fail. Which
    /// dial moves last makes no difference, as each step tries the lock anew.
    /// </summary>
    [Theory]
    [MemberData(nameof(DialPaths))]
    public void BoxTwoOpensOnTheStepThatCompletesFourTwoNought(string taps, bool opens)
    {
        var g = AtTheBox(2);
        g.Room.tvsuujimita = true; // no item is needed: the remote control is not even held
        LockOpening.PlaySteps(g, Dials(taps), "hidarihako2hiraku", opens);
        if (opens) Assert.Equal("420", Reads(g));
    }

    /// <summary>
    /// Runs each of the three dials through the same five counts, fifteen cases in all. Ten taps
    /// reach 9, the eleventh goes on to 0 and not to blank, and the twelfth shows 1.
    /// </summary>
    public static TheoryData<string, int, string> DialWraps()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var dial in new[] { "L", "M", "R" })
            foreach (var (taps, digit) in new[] { (1, "0"), (9, "8"), (10, "9"), (11, "0"), (12, "1") })
                data.Add(dial, taps, digit);
        return data;
    }

    [Theory]
    [MemberData(nameof(DialWraps))]
    public void ADialStepsFromBlankToNoughtAndFromNineToNought(string dial, int taps, string digit)
    {
        var g = AtTheBox(2);
        foreach (var tap in Dials($"{dial}*{taps}")) g.Tap(tap);
        var reads = Reads(g);
        // Reads gives one character for each dial here, so the dial's place in "LMR" is also its
        // place in the text.
        Assert.Equal(digit, reads["LMR".IndexOf(dial)].ToString());
        // The other two must stay blank: passing 9 does not carry over to the next dial.
        Assert.Equal(2, reads.Count(c => c == '-'));
    }

    [Theory]
    [InlineData("L")]
    [InlineData("M")]
    [InlineData("R")]
    public void FourTwoNoughtBeforeTheTvNumbersNeedsADialStepRoundAgain(string dial)
    {
        var g = AtTheBox(2);
        LockOpening.PlaySteps(g, Dials("L*5 M*3 R"), "hidarihako2hiraku", opens: false);
        // Setting the flag with 420 already on the dials must do nothing by itself, however many
        // of these frames pass.
        g.Room.tvsuujimita = true;
        g.Frames(5);
        Assert.False(g.Showing("uwagaki"));
        // Ten steps take a dial once round to the digit it had, so the left one goes from 4
        // through 9 and 0 back to 4. The box must open as that last step restores 420, whichever
        // dial is turned.
        LockOpening.PlaySteps(g, Dials($"{dial}*10"), "hidarihako2hiraku", opens: true);
    }

    /// <summary>
    /// The two cases differ in whether parettoenogu is held when the brush is found; both must end
    /// with the same filed item.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BoxTwoUsesUpTheRemoteAndFilesTheBrushAsThePaintSet(bool paletteWithPaintHeld)
    {
        var g = AtTheBox(2);
        g.Give("rimokon");
        if (paletteWithPaintHeld) g.Give("parettoenogu");
        g.Room.tvsuujimita = true;
        foreach (var tap in Dials("L*5 M*3")) g.Tap(tap);
        // The right dial's tap is kept for after this count, so the recording starts with the step
        // that completes 420.
        var before = g.Audio.Played.Count;
        g.Tap("hidarihako2nyuryoku.migi");
        var rec = LockOpening.Record(g, before, 90, LockOpening.Watched("hidarihako2nyuryoku", "hidarihako2up", "hidarihako2openitemari", "hidarihako2openitemnasi", "hudeget",
            "rimokonaikon", "siyougorimokon"));
        LockOpening.AssertBoxOpening(rec, "hidarihako2nyuryoku", "hidarihako2up", "hidarihako2openitemari", "hidarihako2openitemnasi", "hudeget");
        LockOpening.Span(rec, "rimokonaikon", 0, LockOpening.Found);
        LockOpening.Span(rec, "siyougorimokon", LockOpening.Found);
        // The digit stays set behind the closed panel, so Shown is read and not Showing.
        Assert.True(g["hidarihako2migibotan0"].Shown);

        g.FileFound();
        // The find is shown as hudeget but filed as enogusetaikon. If parettoenogu was held, its
        // icon must be gone, leaving one slot in its place.
        Assert.True(g.Showing("enogusetaikon"));
        Assert.False(g.Showing("parettoenoguaikon"));
        Assert.False(g.Showing("hudeget"));
        Assert.False(g.Showing("uwagaki"));
    }
}
