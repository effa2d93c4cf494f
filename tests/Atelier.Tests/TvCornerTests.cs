namespace Atelier.Tests;

// The TV in the corner of the left wall and its remote. The box in the TV stand below it is one of
// the room's locks, tested with the others in LockTests.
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
