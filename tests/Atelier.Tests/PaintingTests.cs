/*
 * Plays the paintings close-up through taps on a TestGame and checks which views show, which
 * sounds play and when. AtPaintings and OpenPaintings bring the game to the close-up, and TapClock
 * then steps from the tap to exact moments of the swing. While a swing runs, the uwagaki cover
 * lies over the view and takes the taps, so a test must let it finish before it taps the next
 * painting. The last tests hang the painting and take the stick, and compare the hanger with the
 * front wall.
 */
namespace Atelier.Tests;

// The paintings beside the hanger: the painting hung, the stick taken, each painting's swing and
// painting 4 coming off. Their order is one of the room's locks, tested with the others in LockTests.
public class PaintingTests
{
    /// <summary>A room with the button fitted and the painting hung, the paintings close-up open.</summary>
    private static TestGame AtPaintings(Action<TestGame>? before = null)
    {
        var g = new TestGame().EnterRoom();
        // Shown directly instead of being earned by play, so a failure here points at the
        // paintings and not at an earlier puzzle.
        g["siyougobotan"].Show();
        g["siyougokaiga"].Show();
        // Runs before the close-up opens, so state set here, such as a solved lock, already counts
        // when the view is chosen.
        before?.Invoke(g);
        OpenPaintings(g);
        return g;
    }

    /// <summary>How long a tapped painting swings behind the cover, in seconds.</summary>
    private const double Swing = 0.4;

    private static void OpenPaintings(TestGame g)
    {
        // The close-up is reached through the hanger view, so the taps must come in this order and
        // with the front wall in sight.
        g.Tap("hungerititap");
        g.Tap("kaigatap");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachPaintingSwingsBehindTheCoverAndBack(int painting)
    {
        var g = AtPaintings();
        g.Audio.Played.Clear();
        g.Tap($"kaiga{painting}tap");
        var clock = new TapClock(g);
        // The first frame on which the swing is over. Each frame before it must show the moving
        // painting and the cover, and from this one on both are gone.
        var back = clock.FrameOf(Swing);
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        for (var f = 0; f < back; f++)
        {
            clock.ToFrame(f);
            Assert.True(g.Showing($"kaiga{painting}ugoki") && g.Showing("uwagaki") && !g.Showing("kaigaupari"), $"frame {f}");
            if (f == back / 2) g.TapWhere("kaigaupari.painting1"); // lands on the cover
        }
        clock.ToFrame(back);
        Assert.False(g.Showing($"kaiga{painting}ugoki") || g.Showing("uwagaki"));
        Assert.True(g.Showing("kaigaupari"));
        // Still a single sound: the tap made halfway through hit the cover and started no second
        // swing.
        Assert.Single(g.Audio.Played);
        // Painting 2 is the first of the order 2, 1, 3, 4, so it alone sets the first step when
        // tapped at the start.
        Assert.Equal(painting == 2, g.Room.kaigacount1);
    }

    [Fact]
    public void PaintingFourComesOffAfterItsSwingAndTheFoundChime()
    {
        var g = AtPaintings();
        foreach (var p in "213")
        {
            g.Tap($"kaiga{p}tap");
            // Without this wait the next tap would land on the cover and the order would never be
            // completed.
            g.Until(() => !g.Showing($"kaiga{p}ugoki"), "the painting to swing back", 15);
        }
        g.Audio.Played.Clear();
        g.Tap("kaiga4tap");
        var clock = new TapClock(g);
        // Both flags are set by the tap itself, before anything has moved, so the lock counts as
        // solved while the animation still runs.
        Assert.True(g.Room.gizayajirusimita && g.Room.kaigacount3);
        Assert.True(g.Showing("kaiga4ugoki") && g.Showing("uwagaki"));
        // It swings like the others, the found chime 0.5 s later, and it comes off 1 s after that.
        clock.JustBefore(Swing);
        Assert.True(g.Showing("kaiga4ugoki"));
        clock.To(Swing);
        // Unlike after an ordinary swing, the cover stays on until the painting has come off, so
        // no tap can come in between.
        Assert.True(g.Showing("kaigaupari") && g.Showing("uwagaki"));
        Assert.False(g.Showing("kaiga4ugoki"));
        clock.JustBefore(Swing + 0.5);
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        clock.To(Swing + 0.5);
        Assert.Equal("itemgetnado", g.Audio.Played[^1]);
        clock.JustBefore(Swing + 1.5);
        Assert.True(g.Showing("kaigaupari") && g.Showing("uwagaki"));
        clock.To(Swing + 1.5);
        Assert.True(g.Showing("kaiga4hazureru"));
        Assert.False(g.Showing("kaigaupari") || g.Showing("uwagaki"));
        Assert.Equal(new[] { "karuimonookuoto", "itemgetnado", "karuimonookuoto" }, g.Audio.Played);
        g.Tap("gizayajirusitap");
        Assert.True(g.Showing("gizayajirusiup"));
        g.Tap("gizayajirusimodoru");
        Assert.False(g.Showing("gizayajirusiup"));
        g.Tap("kaigaupmodoru");
        Assert.False(g.Showing("kaiga4hazureru"));
        Assert.True(g.Showing("hungerbouarikaigaari"));
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, null)]
    [InlineData(4, "karuimonookuoto")]
    public void OnceSolvedOnlyPaintingFourAnswersAndWithoutTheCover(int painting, string? sound)
    {
        // Sets the solved flag without the taps that lead to it, so the three step flags are still
        // false and must stay so to the end.
        var g = AtPaintings(g => g.Room.gizayajirusimita = true);
        Assert.True(g.Showing("kaigaupari"));
        g.Audio.Played.Clear();
        g.Tap($"kaiga{painting}tap");
        Assert.Equal(sound == null ? new string[0] : new[] { sound }, g.RoomSounds);
        Assert.Equal(sound == null ? "word_still" : null, g.Word);
        Assert.False(g.Showing("uwagaki"));
        // No sequence may be running, so the answer is immediate and needs no cover.
        Assert.Equal(0, g.Screen.RunningSequences);
        Assert.Equal(painting == 4, g.Showing("kaiga4hazureru"));
        Assert.Equal(painting != 4, g.Showing("kaigaupari"));
        Assert.False(g.Room.kaigacount1 || g.Room.kaigacount2 || g.Room.kaigacount3);
    }

    public static TheoryData<bool, string?, bool> Hangings => new()
    {
        // painting selected, other item selected, hangs
        { true, null, true },
        { false, null, false },
        { false, "bou", false },
    };

    [Theory]
    [MemberData(nameof(Hangings))]
    public void ThePaintingHangsOnlyWhenSelected(bool selected, string? other, bool hangs)
    {
        var g = new TestGame().EnterRoom();
        g["siyougobotan"].Show();
        g.Give("kaiga");
        // Turning away and back shows the front wall afresh, now with the button fitted, before
        // the close-up is opened.
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        OpenPaintings(g);
        Assert.True(g.Showing("kaigaupnasi"));
        if (selected) g.Select("kaiga");
        // In the last row the painting is owned but another item is selected, so merely having it
        // must not be enough.
        if (other != null)
        {
            g.Give(other);
            g.Select(other);
        }
        g.Audio.Played.Clear();
        g.Tap("kaigaset");
        Assert.Equal(hangs ? new[] { "karuimonookuoto" } : new string[0], g.RoomSounds);
        Assert.Equal(hangs ? null : "word_hang", g.Word);
        Assert.Equal(hangs, g.Showing("kaigaupari") && g.Showing("siyougokaiga"));
        // A refused tap changes nothing: the close-up stays empty and the painting stays among the
        // items.
        Assert.Equal(!hangs, g.Showing("kaigaupnasi") && g.Showing("kaigaaikon"));
    }

    /// <summary>
    /// SP and PS end in the same views, which shows that the order doesn't matter. The painting is
    /// hung only in rows where the button is fitted.
    /// </summary>
    public static TheoryData<bool, string, string, string> StickAndPainting => new()
    {
        // button fitted, what is done in order (S take the stick, P hang the painting), hanger view, front wall
        { false, "S", "hungerbounasikaiganasi", "syoumenbounasibotannasi" },
        { true, "S", "hungerbounasikaiganasi", "syoumenbounasibotanari" },
        { true, "P", "hungerbouarikaigaari", "syoumenbouarikaigaari" },
        { true, "SP", "hungerbounasikaigaari", "syoumenbounasikaigaari" },
        { true, "PS", "hungerbounasikaigaari", "syoumenbounasikaigaari" },
    };

    [Theory]
    [MemberData(nameof(StickAndPainting))]
    public void TheStickAndThePaintingSwapTheHangerAndTheFrontWallInEitherOrder(bool buttonFitted, string steps, string hanger, string front)
    {
        var g = new TestGame().EnterRoom();
        if (buttonFitted) g["siyougobotan"].Show();
        g.Give("kaiga");
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        g.Tap("hungerititap");
        // Each step begins and ends in the hanger view, so the steps can be put together in any
        // order.
        foreach (var step in steps)
        {
            if (step == 'S')
            {
                g.Tap("boutap");
                // The stick is first shown as found under the cover; FileFound then has to put it
                // away before the next tap can reach the room.
                Assert.True(g.Showing("bouget") && g.Showing("uwagaki"));
                g.FileFound();
                Assert.True(g.Showing("bouaikon"));
            }
            else
            {
                g.Tap("kaigatap");
                g.Select("kaiga");
                g.Tap("kaigaset");
                g.Tap("kaigaupmodoru");
            }
        }
        // Filters all four views, so a leftover view still showing beside the right one fails too.
        Assert.Equal(new[] { hanger }, HangerViews.Where(g.Showing));
        Assert.Equal(new[] { front }, g.WallsInSight());
        // The hanger and the wall show the same once looked at again.
        g.Tap("hungeritimodoru");
        Assert.DoesNotContain(HangerViews, g.Showing);
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        Assert.True(g.Showing(front));
        g.Tap("hungerititap");
        Assert.Equal(new[] { hanger }, HangerViews.Where(g.Showing));
    }

    /// <summary>
    /// The four combinations of stick and painting being there or not. Exactly one shows while the
    /// hanger is open, and none after leaving it.
    /// </summary>
    private static readonly string[] HangerViews =
        { "hungerbouarikaiganasi", "hungerbounasikaiganasi", "hungerbouarikaigaari", "hungerbounasikaigaari" };
}
