/*
 * Plays the cardboard box, the canvas and the gap under the sofa, each of which needs the right
 * item selected before the tap. Cutting the box and reaching under the sofa run as timed
 * sequences: a TapClock made just after the tap steps to exact frames, and uwagaki covers the room
 * until FileFound takes the find. Walls choose their view as the room turns to them, so tests turn
 * away and back to see what lasts. The paint set is also used on shelf 4, so the last test goes
 * there too.
 */
namespace Atelier.Tests;

public class SofaBoxCanvasTests
{
    /// <summary>From the front wall to the back wall, past the left one.</summary>
    private static void TurnToTheBack(TestGame g)
    {
        g.Tap("hidarihe");
        g.Tap("urahe");
    }

    /// <summary>
    /// The box can be reached from the right wall and from the back wall. Each row cuts it from one
    /// and then turns to the other, so the two rows mirror each other.
    /// </summary>
    [Theory]
    [InlineData("migihe", "migi", "migidanboolaki", "urahe", "uradanboolaki")]
    [InlineData("urahe", "uraisuidougo", "uradanboolaki", "migihe", "migidanboolaki")]
    public void CuttingTheBoxOpensItOnTheWallInSightAndTheOtherWallFollowsAtTheNextTurn(
        string turn, string wall, string wallOpen, string otherTurn, string otherOpen)
    {
        var g = new TestGame().EnterRoom();
        g.Room.isuidou = true;
        g["siyougobotan"].Show();
        g.Give("cutter");
        if (turn == "urahe") TurnToTheBack(g);
        else g.Tap(turn);
        Assert.True(g.Showing(wall));
        g.Tap("danboolititap");
        Assert.True(g.Showing("danboolup"));
        g.Select("cutter");
        g.Audio.Played.Clear();
        g.Tap("danboonicutter");
        var clock = new TapClock(g);
        Assert.Equal(new[] { "cutteroto" }, g.Audio.Played);
        // The cutter is used up at the tap itself, well before the box opens.
        Assert.True(g.Showing("uwagaki") && g.Showing("siyougocutter"));
        Assert.False(g.Showing("cutteraikon"));
        // Frames are checked in pairs, the last one before a change and the first one with it, so
        // a step that comes one frame early or late fails. The box opens at frame 23.
        clock.ToFrame(22);
        Assert.True(g.Showing("danboolup") && g.Showing(wall));
        clock.ToFrame(23);
        Assert.True(g.Showing("danboolopenitemari") && g.Showing(wallOpen));
        Assert.False(g.Showing("danboolup") || g.Showing(wall));
        Assert.Equal("karuimonookuoto", g.Audio.Played[^1]);
        // The find appears at frame 53, thirty frames after the opening, and the box is shown
        // empty from the same frame.
        clock.ToFrame(52);
        Assert.False(g.Showing("kaigaget"));
        clock.ToFrame(53);
        Assert.True(g.Showing("kaigaget") && g.Showing("danboolopenitemnasi") && g.Showing("uwagaki"));
        Assert.False(g.Showing("danboolopenitemari"));
        Assert.Equal(new[] { "cutteroto", "karuimonookuoto", "itemgetnado" }, g.Audio.Played);
        // Until now the picture was only on display; taking it puts its icon among the items.
        g.FileFound();
        Assert.True(g.Showing("kaigaaikon"));
        g.Tap("danboolitimodoru");
        Assert.False(g.Showing("danboolopenitemnasi"));
        // The wall not in sight during the cut picks its open view on arrival.
        g.Tap(otherTurn);
        Assert.Equal(new[] { otherOpen }, g.WallsInSight());
        // Seen again from the other wall, the box is open and empty at once, without a sound.
        g.Audio.Played.Clear();
        g.Tap("danboolititap");
        Assert.True(g.Showing("danboolopenitemnasi"));
        Assert.False(g.Showing("danboolup"));
        Assert.Empty(g.Audio.Played);
    }

    /// <summary>
    /// Each place comes twice, with nothing selected and with a wrong item selected, since holding
    /// the right item must not be enough in either case.
    /// </summary>
    public static TheoryData<string, string, string, string?> UnselectedUses => new()
    {
        // where (turn, close-up opener), the tap, the item held, another item selected instead
        { "canvas", "canvastap", "enoguset", null },
        { "canvas", "canvastap", "enoguset", "kagi" },
        { "box", "danboonicutter", "cutter", null },
        { "box", "danboonicutter", "cutter", "bou" },
        { "sofa", "sofasukimatap", "bou", null },
        { "sofa", "sofasukimatap", "bou", "cutter" },
    };

    [Theory]
    [MemberData(nameof(UnselectedUses))]
    public void AnItemHeldButNotSelectedDoesNothingHere(string place, string use, string item, string? other)
    {
        // Both flags are set for each place, although the sofa is what needs parettouramita: its
        // close-up would not open without it.
        var g = new TestGame().EnterRoom();
        g.Room.isuidou = true;
        g.Room.parettouramita = true;
        g.Give(item);
        if (other != null)
        {
            g.Give(other);
            g.Select(other);
        }
        var closeup = place switch { "canvas" => "canvasup", "box" => "danboolup", _ => "sofasitaup" };
        // The sofa stands at the back wall, while the canvas and the box are both reached from the
        // right one.
        if (place == "sofa")
        {
            TurnToTheBack(g);
            g.Tap("sofatap");
        }
        else
        {
            g.Tap("migihe");
            g.Tap(place == "canvas" ? "gazaitap" : "danboolititap");
        }
        Assert.True(g.Showing(closeup));
        g.Audio.Played.Clear();
        g.Tap(use);
        // Nothing of the room's own: only a word, with its soft sound.
        Assert.Empty(g.RoomSounds);
        Assert.NotNull(g.Word);
        // The close-up stays open and the item is still in hand, so the tap has not used it up.
        Assert.True(g.Showing(closeup) && g.Showing(item + "aikon"));
        Assert.False(g.Showing("uwagaki"));
        Assert.False(g.Room.suujiekaita);
    }

    /// <summary>
    /// The gap needs the palette's back seen and the stick unused. The last row shows that a used
    /// stick shuts it again even with the flag set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void TheSofaGapOpensOnlyAfterThePaletteBackAndUntilTheStickIsUsed(bool paletteBackSeen, bool stickUsed, bool opens)
    {
        var g = new TestGame().EnterRoom();
        g.Room.isuidou = true;
        g.Room.parettouramita = paletteBackSeen;
        if (stickUsed) g["siyougobou"].Show();
        TurnToTheBack(g);
        g.Audio.Played.Clear();
        g.Tap("sofatap");
        Assert.Equal(opens, g.Showing("sofasitaup"));
        Assert.Empty(g.RoomSounds);
        // An opening sofa says no word. Otherwise a used stick gives word_nothing, as in the last
        // row, and an unseen palette back gives word_dark, as in the first.
        Assert.Equal(opens ? null : stickUsed ? "word_nothing" : "word_dark", g.Word);
    }

    [Fact]
    public void TheStickPullsTheSmartphoneOutAndTheSofaIsDoneWith()
    {
        // The flags and the stick are what the sofa's close-up and its gap need before the tap
        // below can work.
        var g = new TestGame().EnterRoom();
        g.Room.isuidou = true;
        g.Room.parettouramita = true;
        g.Give("bou");
        TurnToTheBack(g);
        g.Tap("sofatap");
        g.Select("bou");
        g.Audio.Played.Clear();
        g.Tap("sofasukimatap");
        var clock = new TapClock(g);
        Assert.Equal(new[] { "tiisaioto" }, g.Audio.Played);
        // The stick counts as used from the tap on, although the smartphone comes much later.
        Assert.True(g.Showing("uwagaki") && g.Showing("sofasitabou") && g.Showing("siyougobou"));
        Assert.False(g.Showing("bouaikon") || g.Showing("sofasitaup"));
        // The smartphone moves at frame 15 and not before.
        clock.ToFrame(14);
        Assert.True(g.Showing("sofasitabou"));
        clock.ToFrame(15);
        Assert.True(g.Showing("sofasitabouidougo"));
        Assert.False(g.Showing("sofasitabou"));
        Assert.Equal("karuimonookuoto", g.Audio.Played[^1]);
        // It is brought up at frame 38, twenty-three frames after it moved, leaving the stick
        // alone in the picture.
        clock.ToFrame(37);
        Assert.False(g.Showing("sumahoget"));
        clock.ToFrame(38);
        Assert.True(g.Showing("sumahoget") && g.Showing("sofasitaboudake") && g.Showing("uwagaki"));
        Assert.False(g.Showing("sofasitabouidougo"));
        Assert.Equal("itemgetnado", g.Audio.Played[^1]);
        // Taking the find leaves the close-up open; it closes with sofamodoru.
        g.FileFound();
        Assert.True(g.Showing("sumahoaikon") && g.Showing("sofasitaboudake"));
        g.Tap("sofamodoru");
        Assert.False(g.Showing("sofasitaboudake"));
        // With the stick used, the gap does not open again, in line with the last row of the test
        // above.
        g.Tap("sofatap");
        Assert.False(g.Showing("sofasitaup") || g.Showing("sofasitaboudake"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePaintSetIsUsedUpByTheSecondOfItsTwoUsesInEitherOrder(bool canvasFirst)
    {
        var g = new TestGame().EnterRoom();
        g.Room.isuidou = true;
        // Marks the other items as used up, which gives the walls the views expected below. The
        // front wall shows its new view after the turn to the left and back.
        foreach (var e in new[] { "siyougobotan", "siyougocutter", "siyougokaiga", "siyougobou", "siyougoenogu", "siyougorimokon" })
            g[e].Show();
        g.Give("enoguset");
        g.Select("enoguset");
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        Assert.True(g.Showing("syoumenbounasikaigaari"));

        // Starts and ends at the front wall, as ColourShelf4 does, so the two can run in either
        // order. The wall names are passed in because the right wall also shows whether the shelf
        // has been coloured.
        void PaintTheCanvas(string wallBefore, string wallAfter)
        {
            g.Tap("migihe");
            Assert.True(g.Showing(wallBefore));
            g.Tap("gazaitap");
            g.Audio.Played.Clear();
            g.Tap("canvastap");
            Assert.Equal(new[] { "ayasiioto" }, g.Audio.Played);
            Assert.True(g.Room.suujiekaita);
            Assert.True(g.Showing("canvaskaitaato"));
            Assert.False(g.Showing("canvasup"));
            // The wall behind the close-up changes with the painting itself, without waiting for a
            // turn.
            Assert.Equal(new[] { wallAfter }, g.WallsInSight());
            // Leaving and opening the close-up again shows that the painted canvas lasts.
            g.Tap("gazaimodoru");
            g.Tap("gazaitap");
            Assert.True(g.Showing("canvaskaitaato"));
            g.Tap("gazaimodoru");
            g.Tap("syoumenhe");
        }

        // Needs the paint set still selected, and makes no selection itself.
        void ColourShelf4()
        {
            g.Tap("tanaititap");
            g.Tap("tana4tap");
            g.Tap("tana4nurietap");
            Assert.True(g.Room.tana4irotuketa);
            g.Tap("tanakobetukaramodoru");
            g.Tap("tanaitimodoru");
            Assert.True(g.Showing("syoumenironurigo"));
        }

        if (canvasFirst)
        {
            PaintTheCanvas("migidanboolaki", "migisuujidake");
            // After the first use the set is still held and its toggle still on, which is why the
            // second use works without selecting it again.
            Assert.True(g.Showing("enogusetaikon") && g["enogusettoggle"].Toggle!.IsOn);
            ColourShelf4();
        }
        else
        {
            ColourShelf4();
            Assert.True(g.Showing("enogusetaikon") && g["enogusettoggle"].Toggle!.IsOn);
            // The shelf is already coloured here, so the right wall starts as miginuridake and
            // goes straight to the view with both done.
            PaintTheCanvas("miginuridake", "migisuujimonurimo");
        }
        // The second use turns the icon into the used-up mark, whichever use came second.
        Assert.True(g.Showing("siyougoenoguset"));
        Assert.False(g.Showing("enogusetaikon"));
        g.Tap("migihe");
        // Both orders end in the same view. With the canvas painted first, the wall takes up the
        // shelf's colouring on this turn.
        Assert.Equal(new[] { "migisuujimonurimo" }, g.WallsInSight());
    }
}
