namespace Atelier.Tests;

// The table's own: the newspaper over the code paper, and a played way to the key. Its letter
// lock is one of the room's locks, tested with the others in LockTests.
public class TableTests
{
    [Fact]
    public void TheNewspaperUncoversTheCodePaperOnceAfterOneSecond()
    {
        var g = TestGame.NewRoom();
        g.Tap("migihe");
        g.Tap("tabletap");
        var before = g.Audio.Played.Count;
        g.Tap("sinbuntap");
        var found = new TapClock(g).FrameOf(1);
        var rec = FrameRecord.Of(g, before, found + 5, new[] { "uwagaki", "tableup", "tableupangou", "tableupsinbunnasi", "angouget" });
        Assert.Equal(new[] { (0, "kamimekuruoto"), (found, "itemgetnado") }, rec.Sounds);
        rec.Span("uwagaki", 0);
        rec.Span("tableup", 0, 0);
        rec.Span("tableupangou", 0, found);
        rec.Span("tableupsinbunnasi", found);
        rec.Span("angouget", found);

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
        var g = TestGame.NewRoom();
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
    public void AScriptPlaysFromTheCodePaperAlongTheLeftWallToTheKey()
    {
        var r = Scripts.Play("left-wall-and-table.script");
        Assert.True(r.ExitCode == 0, r.Errors);
    }
}
