namespace Atelier.Tests;

public class TvCornerTests
{
    /// <summary>A new game in the TV corner's close-up on the left wall.</summary>
    private static TestGame InTheCorner()
    {
        var g = TestGame.NewRoom();
        g.Tap("hidarihe");
        g.Tap("tvhukintap");
        Assert.True(g.Showing("tvhukinup"));
        return g;
    }

    private static TestGame AtTheBars()
    {
        var g = InTheCorner();
        g.Tap("tvsitahakotap");
        g.Tap("tvsitahakouptap");
        Assert.True(g.Showing("tvdaihakonyuryoku"));
        return g;
    }

    private static List<string> Bars(string taps) => LockOpening.Expand(taps, b => $"tvdaihakonyuryoku.bar{b}");

    /// <summary>A bar's height: how many of its steps show. Only ever the lowest ones show.</summary>
    private static int Height(TestGame g, int bar)
    {
        var shown = Enumerable.Range(1, 3).Select(s => g.Showing($"bar{bar}takasa{s}")).ToArray();
        var h = shown.Count(s => s);
        Assert.True(shown.Take(h).All(s => s), $"bar {bar} shows steps above a hidden one");
        return h;
    }

    private static int[] Heights(TestGame g) => Enumerable.Range(1, 4).Select(b => Height(g, b)).ToArray();

    // The box in the TV stand: four bars

    public static TheoryData<string, bool> BarPaths => new()
    {
        { "1 2 2 3 3 3 4 4 4", true },            // the shortest way, bar 4 last
        { "4 4 4 3 3 3 2 2 1", true },            // bar 1 last, 0 to 1
        { "2 4 1 3 4 3 2 4 3", true },            // bar 3 last
        { "1 1 1 2 2 3 3 3 4 4 4 1", true },      // bar 1 last, 3 to 1
        { "2 2 2 1 3 3 3 4 4 4 2 2", true },      // bar 2 from 3 to 1 tests nothing; 1 to 2 opens
        { "1 2 2 3 3 3 4 4", false },
        { "1 2 2 2 3 3 3 4 4 4", false },         // bar 2 at 3
        { "1 1 2 2 3 3 3 4 4 4", false },         // bar 1 at 2
        { "1 2 2 3 3 3 3 4 4 4", false },         // bar 3 round to 1
    };

    [Theory]
    [MemberData(nameof(BarPaths))]
    public void TheBoxOpensOnTheTapThatBringsTheLastBarToItsHeight(string taps, bool opens)
    {
        var g = AtTheBars();
        LockOpening.PlaySteps(g, Bars(taps), "tvdaihakohiraku", opens);
        if (opens) Assert.Equal(new[] { 1, 2, 3, 3 }, Heights(g));
    }

    public static TheoryData<int, int, int> BarClimbs()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var bar in new[] { 1, 2, 3, 4 })
            foreach (var (taps, height) in new[] { (1, 1), (2, 2), (3, 3), (4, 1), (5, 2), (6, 3), (7, 1) })
                data.Add(bar, taps, height);
        return data;
    }

    [Theory]
    [MemberData(nameof(BarClimbs))]
    public void ABarClimbsFromNothingAndThenCyclesOneTwoThree(int bar, int taps, int height)
    {
        var g = AtTheBars();
        foreach (var tap in Bars($"{bar}*{taps}")) g.Tap(tap);
        Assert.Equal(Enumerable.Range(1, 4).Select(b => b == bar ? height : 0), Heights(g));
    }

    [Fact]
    public void ThePanelsWayBackDropsEveryBarAndTheFirstTapOfBarOneTests()
    {
        var g = AtTheBars();
        foreach (var tap in Bars("1 1 2 3 3 3 4 4")) g.Tap(tap);
        g.Tap("tvdaihakonyuryokumodoru");
        Assert.False(g.Showing("tvdaihakonyuryoku"));
        Assert.True(g.Showing("tvdaihakoup"));
        Assert.All(Enumerable.Range(1, 4).SelectMany(b => Enumerable.Range(1, 3).Select(s => $"bar{b}takasa{s}")), n => Assert.False(g[n].Shown, n));
        g.Tap("tvsitahakouptap");
        Assert.Equal(new[] { 0, 0, 0, 0 }, Heights(g));
        // With the other three at their heights, bar 1's first step from nothing is the opening one.
        LockOpening.PlaySteps(g, Bars("2 2 3 3 3 4 4 4 1"), "tvdaihakohiraku", opens: true);
    }

    [Fact]
    public void TheButtonIsOfferedFiveAndATenthSecondsAfterTheCompletingTap()
    {
        var g = AtTheBars();
        foreach (var tap in Bars("1 2 2 3 3 3 4 4")) g.Tap(tap);
        var before = g.Audio.Played.Count;
        g.Tap("tvdaihakonyuryoku.bar4");
        var rec = LockOpening.Record(g, before, 90, LockOpening.Watched("tvdaihakonyuryoku", "tvdaihakoup", "tvdaihakoopenitemari", "tvdaihakoopenitemnasi", "botanget", "tvhukinup"));
        LockOpening.AssertBoxOpening(rec, "tvdaihakonyuryoku", "tvdaihakoup", "tvdaihakoopenitemari", "tvdaihakoopenitemnasi", "botanget");
        LockOpening.Span(rec, "tvhukinup", 0);
        Assert.True(g["bar4takasa3"].Shown); // the bars stand as they were behind the closed panel

        g.FileFound();
        Assert.True(g.Showing("botanaikon"));
        Assert.False(g.Showing("uwagaki"));
        g.Tap("tvuesitaupmodoru");
        Assert.False(g.Showing("tvdaihakoopenitemnasi"));
        Assert.True(g.Showing("tvhukinup"));
        g.Audio.Played.Clear();
        g.Tap("tvsitahakotap");
        g.Tap("tvsitahakouptap");
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        Assert.True(g.Showing("tvdaihakoopenitemnasi"));
        Assert.False(g.Showing("tvdaihakoup"));
        Assert.False(g.Showing("tvdaihakonyuryoku"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("botanaikon")]
    [InlineData("siyougobotan")]
    public void TheBoxShowsItsPanelUntilTheButtonIsFoundThenItsEmptyInside(string? found)
    {
        var g = InTheCorner();
        if (found != null) g[found].Show();
        g.Tap("tvsitahakotap");
        g.Tap("tvsitahakouptap");
        var open = found != null;
        Assert.Equal(open ? new[] { "karuimonookuoto" } : new string[0], g.Audio.Played);
        Assert.Equal(!open, g.Showing("tvdaihakonyuryoku"));
        Assert.Equal(!open, g.Showing("tvdaihakoup"));
        Assert.Equal(open, g.Showing("tvdaihakoopenitemnasi"));
    }

    // The TV

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)] // selected, then used up at left box 2: the slot stays on
    public void TheScreenAnswersOnlyToTheRemoteHeldAndSelected(bool held, bool selected, bool usedUp)
    {
        var g = InTheCorner();
        if (held) g.Give("rimokon");
        if (selected) g.Select("rimokon");
        if (usedUp)
        {
            g["rimokonaikon"].Hide();
            g["siyougorimokon"].Show();
            Assert.True(g.Room.rimokontoggle.IsOn);
        }
        g.Tap("tvuetap");
        g.Audio.Played.Clear();
        g.Tap("tvgamentap");
        Assert.Empty(g.RoomSounds);
        Assert.Equal("word_tvoff", g.Word);
        Assert.True(g.Showing("tvup"));
        Assert.False(g.Showing("tvpiramid"));
        Assert.False(g.Showing("tvtikyu"));
        Assert.False(g.Room.tvsuujimita);
    }

    [Fact]
    public void TheRemoteSwitchesToThePyramidThenTheEarthAndBackAndANewVisitStartsOver()
    {
        var g = InTheCorner();
        g.Give("rimokon");
        g.Select("rimokon");
        g.Tap("tvuetap");
        var seen = new List<(string, bool)>();
        foreach (var _ in Enumerable.Range(0, 4))
        {
            g.Tap("tvgamentap");
            seen.Add((Assert.Single(new[] { "tvup", "tvpiramid", "tvtikyu" }, g.Showing), g.Room.tvsuujimita));
        }
        Assert.Equal(new[] { ("tvpiramid", false), ("tvtikyu", true), ("tvpiramid", true), ("tvtikyu", true) }, seen);
        Assert.Equal(Enumerable.Repeat("selecton", 4), g.Audio.Played.TakeLast(4));
        Assert.True(g.Showing("rimokonaikon")); // the remote is not used up here

        g.Tap("tvuesitaupmodoru");
        Assert.DoesNotContain(new[] { "tvup", "tvpiramid", "tvtikyu" }, g.Showing);
        Assert.True(g.Showing("tvhukinup"));
        g.Tap("tvuetap");
        Assert.True(g.Showing("tvup"));
        g.Tap("tvgamentap");
        Assert.Equal(new[] { "tvpiramid" }, new[] { "tvup", "tvpiramid", "tvtikyu" }.Where(g.Showing));
        Assert.True(g.Room.tvsuujimita);
    }

    [Fact]
    public void TheCornersWayBackLeavesTheLeftWall()
    {
        var g = InTheCorner();
        g.Tap("tvhukinmodoru");
        Assert.False(g.Showing("tvhukinup"));
        Assert.True(g.Showing("hidari"));
    }
}
