using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// Every tap answers: a word for the taps that change nothing, the locks' input shown where the
/// player looks, the room's controls dimmed under what holds the taps, and a found item's card that
/// a tap meant for something else cannot file unseen.
/// </summary>
public class AnswerTests
{
    private static TestGame Room(params (int Key, int Value)[] saved)
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        foreach (var (k, v) in saved) store.SetInt("saved" + k, v);
        return new TestGame(store).EnterRoom(continuing: true);
    }

    private static void TapAll(TestGame g, string taps)
    {
        foreach (var t in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) g.Tap(t);
    }

    /// <summary>Every element's own shown flag, but the word's own card.</summary>
    private static Dictionary<string, bool> Shown(TestGame g) =>
        g.Screen.Elements.Where(e => e.Name != TapWords.Card).ToDictionary(e => e.Name, e => e.Shown);

    [Fact]
    public void EveryWordIsInBothLanguagesAndEveryPictureThatAnswersIsInTheRoom()
    {
        var texts = TestGame.Assets.Texts;
        var room = TestGame.Assets.Screen("gamegamen");
        var handlers = room.Elements.SelectMany(e => e.Taps).ToHashSet();
        foreach (var (tapped, _) in TapWords.Table)
        {
            if (handlers.Contains(tapped)) continue;
            // A picture drawn like something to press: it takes the tap and runs no handler.
            var answering = room.Elements.Where(e => e.Name.EndsWith("." + tapped)).ToList();
            Assert.NotEmpty(answering);
            Assert.All(answering, e => Assert.True(e.CatchesTaps && e.Taps.Count == 0, e.Name));
        }
        foreach (var key in texts.Keys.Where(k => k.StartsWith("word_")))
            foreach (var language in texts.Languages)
                Assert.True(texts.In(language, key) is { Length: > 0 } word && !word.Contains('\n'), $"{language}.txt: {key}");
    }

    public static TheoryData<string, (int, int)[], string, string> DeadTaps => new()
    {
        // what, saved progress, taps to get there (the last one is answered), the word
        { "the locked door", Array.Empty<(int, int)>(), "doortap", "word_locked" },
        { "the socket before the button", Array.Empty<(int, int)>(), "tanaititap tana1tap tana1botantukeru", "word_fits" },
        { "shelf 1's buttons before the chair is moved", new[] { (3, 2) }, "tanaititap tana1tap tana1midoribotantap", "word_nocount" },
        { "the empty place among the paintings", new[] { (5, 1) }, "hungerititap kaigatap kaigaset", "word_hang" },
        { "shelf 4 before the paint set", Array.Empty<(int, int)>(), "tanaititap tana4tap tana4nurietap", "word_colour" },
        { "the TV before the remote", Array.Empty<(int, int)>(), "hidarihe tvhukintap tvuetap tvgamentap", "word_tvoff" },
        { "the TV's own buttons and knobs", new[] { (11, 1) }, "hidarihe tvhukintap tvuetap tvup.tvbuttons", "word_tvbuttons" },
        { "the chest's drawers", Array.Empty<(int, int)>(), "hidarihe hidari.drawers", "word_drawers" },
        { "the drawers under the boxes", Array.Empty<(int, int)>(), "hidarihe hidari2tunohakoititap hidari2tunohakoup.drawers", "word_drawers" },
        { "the sketches on the back wall", Array.Empty<(int, int)>(), "hidarihe urahe ura.sketches", "word_sketches" },
        { "the sofa before the palette's back", Array.Empty<(int, int)>(), "hidarihe urahe sofatap", "word_dark" },
        { "the blank canvas", Array.Empty<(int, int)>(), "migihe gazaitap canvastap", "word_canvas" },
        { "the cart's dried paints", Array.Empty<(int, int)>(), "migihe gazaitap canvasup.brushes", "word_dried" },
        { "the taped box", Array.Empty<(int, int)>(), "migihe danboolititap danboonicutter", "word_taped" },
        { "the newspaper once the code paper is found", new[] { (2, 1) }, "migihe tabletap sinbuntap", "word_nothing" },
    };

    [Theory]
    [MemberData(nameof(DeadTaps))]
    public void ATapThatChangesNothingIsAnsweredWithAWordNearItAndNothingElse(string what, (int, int)[] saved, string taps, string word)
    {
        var g = Room(saved);
        var steps = taps.Split(' ');
        TapAll(g, string.Join(' ', steps[..^1]));
        var before = Shown(g);
        var flags = g.Room.SetFlags();
        g.Audio.Played.Clear();
        var target = g.Screen.Find(steps[^1]) ?? g.Screen.ControlsOf(steps[^1]).Last(c => c.IsShowing);
        g.Tap(steps[^1]);

        Assert.Equal(word, g.Word);
        var said = g.Screen.Components.OfType<kotae>().Single().Words;
        Assert.Equal((target.Rect.CenterX, target.Rect.CenterY), (said.Current!.X, said.Current.Y));
        // The soft sound with the word; of the room's own, only shelf 1's click, which it always makes.
        Assert.Equal(TapWords.Clip, g.Audio.Played[^1]);
        Assert.All(g.RoomSounds, s => Assert.Equal("selecton", s));
        Assert.Equal(before, Shown(g));
        Assert.Equal(flags, g.Room.SetFlags());
        Assert.True(g.Showing(TapWords.Card), what);
        // It goes after about a second and a half, and nothing was saved meanwhile.
        g.Frames(TapWords.ShownFrames - 1);
        Assert.Equal(word, g.Word);
        g.Frames();
        Assert.Null(g.Word);
        Assert.False(g.Showing(TapWords.Card));
        Assert.Equal(2, g.Store.GetInt("saved0"));
        Assert.Equal(saved.Length + 1, Enumerable.Range(0, 21).Count(k => g.Store.GetInt("saved" + k) != 0));
    }

    [Fact]
    public void AWordGoesWithTheNextTapAndATapThatDoesSomethingGetsNone()
    {
        var g = Room();
        g.Tap("doortap");
        Assert.Equal("word_locked", g.Word);
        g.Tap("tanaititap");
        Assert.Null(g.Word);
        Assert.True(g.Showing("tanaup"));
        g.Tap("tanaitimodoru");
        // With the key selected the door opens: no word over it.
        g.Give("kagi");
        g.Select("kagi");
        g.Tap("doortap");
        Assert.Null(g.Word);
        Assert.True(g.Showing("uwagaki"));
    }

    [Fact]
    public void TheShelvesAndThePaintingsShowThePressesTheirOrderHasTaken()
    {
        var g = Room((1, 1), (2, 1), (3, 2), (4, 2), (5, 2), (13, 1), (14, 1));
        bool[] Marks(string order, int n) => Enumerable.Range(1, n).Select(k => g.Showing($"{order}{k}")).ToArray();
        TapAll(g, "tanaititap tana2tap");
        Assert.All(Marks("tana2nyuryoku", 7), Assert.False);
        foreach (var (press, taken) in new[] { ("tate", 1), ("tate", 2), ("yoko", 3), ("tate", 4), ("yoko", 0), ("tate", 1) })
        {
            g.Tap($"tana2{press}botantap");
            // The marks stay over the pressed button's picture too.
            Assert.Equal(Enumerable.Range(1, 7).Select(k => k <= taken).ToArray(), Marks("tana2nyuryoku", 7));
            g.Wait(0.3);
        }
        g.Tap("tanakobetukaramodoru");
        Assert.All(Marks("tana2nyuryoku", 7), Assert.False);
        // Shelf 1 with its button fitted and the chair moved.
        g = Room((3, 2), (13, 1));
        TapAll(g, "tanaititap tana1tap tana1midoribotantap tana1midoribotantap tana1kurobotantap");
        Assert.Equal(new[] { true, true, true, false, false, false }, Marks("tana1nyuryoku", 6));

        // The paintings' order outlasts the close-up, and so do its lamps on the plaque.
        var paintings = Room((3, 2), (4, 2), (5, 2));
        TapAll(paintings, "hungerititap kaigatap kaiga2tap");
        paintings.Wait(0.4);
        paintings.Tap("kaiga1tap");
        paintings.Wait(0.4);
        TapAll(paintings, "kaigaupmodoru hungeritimodoru");
        Assert.False(paintings.Showing("kaiganyuryoku1"));
        TapAll(paintings, "hungerititap kaigatap");
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(1, 4).Select(k => paintings.Showing($"kaiganyuryoku{k}")).ToArray());
    }

    [Fact]
    public void ABoxsCloseUpShowsWhatItsPanelHoldsAndStillReadsItWhileItOpens()
    {
        // Before the TV's numbers are seen, 4 2 0 opens nothing: the box's close-up shows them all the same.
        var g = Room((13, 1), (11, 1));
        TapAll(g, "hidarihe hidari2tunohakoititap hidarihako2tap hidarihako2uptap");
        var copies = g.Screen.Elements.Where(e => LockInput.SourceOf(e.Name) is { } s && s.StartsWith("hidarihako2")).ToList();
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.False(c.Shown));
        for (var k = 0; k < 5; k++) g.Tap("hidarihako2hidaribotantap");
        for (var k = 0; k < 3; k++) g.Tap("hidarihako2mannakabotantap");
        g.Tap("hidarihako2migibotantap");
        Assert.True(g.Showing("hidarihako2hidaribotan4") && g.Showing("hidarihako2mannakabotan2") && g.Showing("hidarihako2migibotan0"));
        Assert.All(copies, c => Assert.True(c.Shown, c.Name));
        g.Tap("hidarihako2hidaribotantap");
        Assert.False(g["hidarihako2up.entered.hidarihako2hidaribotan4"].Shown);
        g.Tap("hidarihakonyuryokumodoru");
        Assert.All(copies, c => Assert.False(c.Shown));

        // The bars of the TV stand's box: when the panel has gone, the box still shows 1, 2, 3, 3.
        var t = Room();
        TapAll(t, "hidarihe tvhukintap tvsitahakotap tvsitahakouptap bar1tap bar2tap bar2tap bar3tap bar3tap bar3tap bar4tap bar4tap bar4tap");
        t.Until(() => !t.Showing("tvdaihakonyuryoku"), "the panel to go");
        Assert.True(t.Showing("tvdaihakoup"));
        Assert.Equal(new[] { 1, 2, 3, 3 }, Enumerable.Range(1, 4)
            .Select(b => Enumerable.Range(1, 3).Count(s => t.Showing($"tvdaihakoup.entered.bar{b}takasa{s}"))).ToArray());
    }

    [Fact]
    public void TheRoomsControlsDimUnderAFoundCardAndAHintButNotForABlink()
    {
        var g = Room((13, 1), (14, 1), (3, 2), (4, 2), (5, 2));
        var dim = g.Screen.Components.OfType<kotae>().Single().Dimming;
        float Title() => dim.Strength(g["hud.title"]);
        // A press of shelf 2 holds the cover for 0.3 s: the controls stay as they are.
        TapAll(g, "tanaititap tana2tap tana2tatebotantap");
        for (var f = 0; f < 8; f++)
        {
            Assert.Equal(1, Title());
            g.Frames();
        }
        TapAll(g, "tanakobetukaramodoru tanaitimodoru");
        // A found item's card: after a moment the arrows, the round buttons and the back tab dim.
        TapAll(g, "hungerititap boutap");
        g.Frames(DimmedControls.DelayFrames + DimmedControls.FadeFrames + 1);
        Assert.Equal(DimmedControls.DimmedAlpha, Title(), 3);
        Assert.Equal(DimmedControls.DimmedAlpha, g["hud.title"].Color.A, 3);
        Assert.Equal(DimmedControls.DimmedAlpha, g["bgmon"].Color.A, 3);
        var back = g.Screen.ControlsOf("hungeritimodoru").Single(c => c.IsShowing);
        Assert.Equal(DimmedControls.DimmedAlpha, dim.Strength(back), 3);
        g.FileFound();
        g.Frames();
        Assert.Equal(1, Title());
        Assert.Equal(1, g["hud.title"].Color.A);
        g.Tap("hungeritimodoru");
        // A hint: the room beneath dims, the hint's own close control does not.
        AdvertSteps.WatchForHint(g);
        g.Frames(DimmedControls.DelayFrames + DimmedControls.FadeFrames + 1);
        Assert.Equal(DimmedControls.DimmedAlpha, Title(), 3);
        Assert.Equal(DimmedControls.DimmedAlpha, dim.Strength(g.Screen.Elements.Last(e => e.IsShowing && e.Layout.Key == "left")), 3);
        var close = g.Screen.ControlsOf("hintkesu").Single(c => c.IsShowing);
        Assert.Equal(1, dim.Strength(close));
    }

    [Fact]
    public void AFoundCardTakesNoTapInItsFirstFourTenthsOfASecond()
    {
        var g = Room();
        TapAll(g, "hidarihe tvhukintap tvsitahakotap tvsitahakouptap bar1tap bar2tap bar2tap bar3tap bar3tap bar3tap bar4tap bar4tap");
        g.Tap("bar4tap");
        g.Until(() => g.Showing("botanget"), "the button's card");
        // Its lock's timings are as they were: the card at 5.1 s.
        for (var f = 0; f < velmohomescript.GotPanelSettleFrames - 1; f++)
        {
            g.Tap("uwagaki");
            Assert.True(g.Showing("botanget") && g.Showing("uwagaki"), $"tap {f + 1}");
        }
        g.Tap("uwagaki");
        Assert.False(g.Showing("botanget") || g.Showing("uwagaki"));
        Assert.True(g.Showing("botanaikon"));
    }

    [Theory]
    [InlineData(false, "hint11ja.kagimada")]
    [InlineData(true, "hint11ja.tablehakoaki")]
    public void TheLastHintSendsThePlayerToTheDoorOnceTheKeyIsHeld(bool keyHeld, string text)
    {
        var g = Room((1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (8, 2), (9, 2), (10, 2), (11, 2), (12, keyHeld ? 1 : 0), (14, 1), (20, 1));
        AdvertSteps.WatchForHint(g);
        Assert.True(g.Showing("hint11ja"));
        Assert.Equal(new[] { text }, new[] { "hint11ja.kagimada", "hint11ja.tablehakoaki" }.Where(g.Showing));
        Assert.NotEmpty(TestGame.Assets.TextOf(g[text].Layout));
        g.Tap("gengobotantap");
        Assert.True(g.Showing(text.Replace("ja", "en")));
    }
}
