/*
 * Plays the shelves from the front wall, where tanaititap opens the view of them all and a further
 * tap opens a single one. Each test sets items and flags first, then clears the played sounds so
 * that the lists checked hold only what follows. Fitting the button or colouring shelf 4 changes
 * three pictures at once: the single shelf, the view of all shelves and the front wall. Walking to
 * the left wall and back makes the room choose its front wall again from its state, which the
 * tests use both to prepare a view and to confirm one.
 */
namespace Atelier.Tests;

// The shelves' own: shelf 2's buttons held in as they are pressed, the button fitted to shelf 1,
// the shelves' view, the colouring of shelf 4. Their four locks are among the room's locks, tested
// with the others in LockTests.
public class ShelfTests
{
    /// <summary>A room on the front wall with one single shelf open from the shelves view.</summary>
    private static TestGame AtShelf(int shelf, Action<TestGame>? before = null)
    {
        // The caller's changes are made after entering the room but before a shelf is opened, so
        // the views open with them in place.
        var g = new TestGame().EnterRoom();
        before?.Invoke(g);
        g.Tap("tanaititap");
        g.Tap($"tana{shelf}tap");
        return g;
    }

    [Theory]
    [InlineData("tana2tatebotantap", "tana2tatebotanhekomu", true)]
    [InlineData("tana2yokobotantap", "tana2yokobotanhekomu", true)]
    [InlineData("tana2tatebotantap", "tana2tatebotanhekomu", false)]
    [InlineData("tana2yokobotantap", "tana2yokobotanhekomu", false)]
    public void AShelf2PressHoldsItsButtonInBehindTheCoverUntilItsRelease(string press, string pressedView, bool arrowUncovered)
    {
        // The flag has to be set before the press, because it decides whether the press counts.
        var g = AtShelf(2, g => g.Room.gizayajirusimita = arrowUncovered);
        g.Audio.Played.Clear();
        g.Tap(press);
        var clock = new TapClock(g);
        // The button comes back out 0.3 s after the press.
        var release = clock.FrameOf(0.3);
        Assert.Equal(new[] { "swicthon" }, g.Audio.Played);
        // Checks each frame before the release, so that a flicker of the button or the cover would
        // be caught.
        for (var f = 1; f < release; f++)
        {
            clock.ToFrame(f);
            Assert.True(g.Showing(pressedView) && g.Showing("uwagaki") && !g.Showing("tana2"), $"frame {f}");
        }
        // The tap comes while the button is still held in. The single sound counted at the end
        // shows that it pressed nothing.
        g.TapWhere("tana2.horizontal"); // lands on the cover
        clock.ToFrame(release);
        Assert.False(g.Showing(pressedView) || g.Showing("uwagaki"));
        Assert.True(g.Showing("tana2"));
        Assert.Single(g.Audio.Played);
        // True in just one of the four rows: the flag is set and tana2tatebotantap is the button
        // pressed.
        Assert.Equal(arrowUncovered && press == "tana2tatebotantap", g.Room.tana2count1);
    }

    public static TheoryData<bool, string?, bool, string, string> ButtonFits => new()
    {
        // button selected, other item selected, stick taken, front wall before, front wall after
        { true, null, false, "syoumen", "syoumenbouaribotanari" },
        { true, null, true, "syoumenbounasibotannasi", "syoumenbounasibotanari" },
        { false, "bou", true, "syoumenbounasibotannasi", "syoumenbounasibotannasi" },
        { false, null, false, "syoumen", "syoumen" },
    };

    [Theory]
    [MemberData(nameof(ButtonFits))]
    public void TheButtonFitsOnlyWhenSelectedAndSwapsTheFrontWall(bool selected, string? other, bool stickTaken, string before, string after)
    {
        var g = new TestGame().EnterRoom();
        g.Give("botan");
        // Taking the stick alone does not bring up the expected wall here; the turn away and back
        // lets the room pick the view without it.
        if (stickTaken)
        {
            g.Give("bou");
            g.Tap("hidarihe");
            g.Tap("syoumenhe");
        }
        Assert.True(g.Showing(before));
        g.Tap("tanaititap");
        g.Tap("tana1tap");
        if (selected) g.Select("botan");
        if (other != null) g.Select(other);
        g.Audio.Played.Clear();
        g.Tap("tana1botantukeru");
        // A fitted button gives its sound and no word. A refused one gives the word word_fits and
        // none of the room's own sounds.
        Assert.Equal(selected ? new[] { "swicthon" } : new string[0], g.RoomSounds);
        Assert.Equal(selected ? null : "word_fits", g.Word);
        Assert.Equal(new[] { after }, g.WallsInSight());
        // Both lines are needed. When nothing is selected, the first passes as soon as one new
        // element is hidden, and the second then demands that all the old ones are still there.
        Assert.Equal(selected, g.Showing("tana1botanari") && g.Showing("tanaupbotanari") && g.Showing("siyougobotan"));
        Assert.Equal(!selected, g.Showing("tana1") && g.Showing("tanaup") && g.Showing("botanaikon"));
        // The swap agrees with the wall's own rule.
        g.Tap("tanakobetukaramodoru");
        g.Tap("tanaitimodoru");
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        Assert.True(g.Showing(after));
    }

    /// <summary>
    /// Colouring outranks the button: with both set, the view is tanaupironurigo and not
    /// tanaupbotanari.
    /// </summary>
    [Theory]
    [InlineData(false, false, "tanaup")]
    [InlineData(true, false, "tanaupbotanari")]
    [InlineData(true, true, "tanaupironurigo")]
    public void TheShelvesViewFollowsTheButtonAndTheColouring(bool buttonFitted, bool coloured, string view)
    {
        var g = new TestGame().EnterRoom();
        if (buttonFitted) g["siyougobotan"].Show();
        g.Room.tana4irotuketa = coloured;
        g.Tap("tanaititap");
        // Filtering all three views proves that exactly one is in sight.
        Assert.Equal(new[] { view }, new[] { "tanaup", "tanaupbotanari", "tanaupironurigo" }.Where(g.Showing));
        g.Tap("tanaitimodoru");
        Assert.False(g.Showing(view));
    }

    /// <summary>
    /// The paint set has two uses, the canvas and this shelf. With the canvas unpainted this is the
    /// first use and the icon stays; with it painted this is the second, and the set is used up.
    /// </summary>
    public static TheoryData<bool, string?, bool, bool> Colourings => new()
    {
        // paint set selected, other item selected, canvas painted, used up
        { true, null, false, false },
        { true, null, true, true },
        { false, null, false, false },
        { false, "kagi", false, false },
    };

    [Theory]
    [MemberData(nameof(Colourings))]
    public void ColouringShelf4NeedsThePaintSetSelectedAndUsesItUpSecond(bool selected, string? other, bool canvasPainted, bool usedUp)
    {
        var g = new TestGame().EnterRoom();
        // These used-up marks make the front wall syoumenbounasikaigaari once the room has turned
        // away and back.
        foreach (var e in new[] { "siyougobotan", "siyougokaiga", "siyougobou", "siyougocutter" }) g[e].Show();
        g.Give("enoguset");
        g.Room.suujiekaita = canvasPainted;
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        Assert.True(g.Showing("syoumenbounasikaigaari"));
        g.Tap("tanaititap");
        g.Tap("tana4tap");
        if (selected) g.Select("enoguset");
        if (other != null)
        {
            // Selecting needs an item in hand, and this one has not been given yet.
            g.Give(other);
            g.Select(other);
        }
        g.Audio.Played.Clear();
        g.Tap("tana4nurietap");
        Assert.Equal(selected ? new[] { "ayasiioto" } : new string[0], g.RoomSounds);
        Assert.Equal(selected ? null : "word_colour", g.Word);
        Assert.Equal(selected, g.Room.tana4irotuketa);
        // As with the button, one line checks the new pictures and the next the old ones, so a
        // half-done change fails in either case.
        Assert.Equal(selected, g.Showing("tana4ironurigo") && g.Showing("tanaupironurigo") && g.Showing("syoumenironurigo"));
        Assert.Equal(!selected, g.Showing("tana4") && g.Showing("tanaupbotanari") && g.Showing("syoumenbounasikaigaari"));
        Assert.Equal(usedUp, g.Showing("siyougoenoguset"));
        Assert.Equal(!usedUp, g.Showing("enogusetaikon"));
        // The coloured shelf keeps its buttons; the place to colour is gone.
        if (selected) Assert.DoesNotContain(g.Screen.ControlsOf("tana4nurietap"), c => c.IsShowing);
    }
}
