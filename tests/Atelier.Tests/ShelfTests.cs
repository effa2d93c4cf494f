namespace Atelier.Tests;

public class ShelfTests
{
    /// <summary>A room on the front wall with one single shelf open from the shelves view.</summary>
    private static TestGame AtShelf(int shelf, Action<TestGame>? before = null)
    {
        var g = new TestGame().EnterRoom();
        before?.Invoke(g);
        g.Tap("tanaititap");
        g.Tap($"tana{shelf}tap");
        return g;
    }

    private static string R(char c, int n) => new(c, n);

    // ---- shelves 1 and 2: press orders ----

    /// <summary>
    /// G green and B black on shelf 1, V vertical and H horizontal on shelf 2 (each followed by its
    /// 0.3 s release), | leaves the shelf through its back control and opens it again.
    /// </summary>
    private static void Press(TestGame g, int shelf, char press)
    {
        switch (press)
        {
            case 'G': g.Tap("tana1midoribotantap"); break;
            case 'B': g.Tap("tana1kurobotantap"); break;
            case 'V': g.Tap("tana2tatebotantap"); g.Frames(5); break;
            case 'H': g.Tap("tana2yokobotantap"); g.Frames(5); break;
            case '|':
                g.Tap("tanakobetukaramodoru");
                g.Tap($"tana{shelf}tap");
                break;
        }
    }

    public static TheoryData<int, string, bool, bool> PressOrders => new()
    {
        // shelf, presses, chair moved (shelf 1) or arrow uncovered (shelf 2), opens on the last press
        { 1, "GGBGGB", true, true },
        { 1, "GGBGGB", false, false },
        { 1, "BGGBGGB", true, true },
        { 1, "GGGBGGB", true, false },
        { 1, "GGGGBGGB", true, true },
        { 1, "GGBGGGB", true, false },
        { 1, "GGBGBGGBGGB", true, true },
        { 1, "GGBBGGBGGB", true, true },
        { 1, "GGBGG|B", true, false },
        { 1, "GGBGG|GGBGGB", true, true },
        { 2, "VVHVVHH", true, true },
        { 2, "VVHVVHH", false, false },
        { 2, "HVVHVVHH", true, true },
        { 2, "VVVHVVHH", true, false },
        { 2, "VVHVVVVHVVHH", true, true },
        { 2, "VVHVVHVVHVVHH", true, true },
        { 2, "VVHHVVHVVHH", true, true },
        { 2, "VVHVVH|H", true, false },
        { 2, "VVHVVH|VVHVVHH", true, true },
    };

    [Theory]
    [MemberData(nameof(PressOrders))]
    public void APressOrderOpensItsShelfOnlyOnItsLastPress(int shelf, string presses, bool counts, bool opens)
    {
        var g = AtShelf(shelf, g =>
        {
            g["siyougobotan"].Show();
            if (counts) g.SetFlag(shelf == 1 ? "isuidou" : "gizayajirusimita");
        });
        Assert.True(g.Showing(shelf == 1 ? "tana1botanari" : "tana2"));
        g.Audio.Played.Clear();
        for (var i = 0; i < presses.Length - 1; i++)
        {
            Press(g, shelf, presses[i]);
            Assert.False(g.Showing("uwagaki"), $"opened at press {i + 1}");
        }
        Press(g, shelf, presses[^1]);
        var clip = shelf == 1 ? "selecton" : "swicthon";
        Assert.Equal(presses.Count(c => c != '|'), g.Audio.Played.Count(c => c == clip));
        g.Wait(4.2);
        Assert.Equal(opens, g.Showing(shelf == 1 ? "cutterget" : "parettoget"));
        Assert.Equal(opens, g.Showing(shelf == 1 ? "tana1openitemnasi" : "tana2openitemnasi"));
        if (!counts)
            Assert.False(g.Room.tana1count1 || g.Room.tana1count2 || g.Room.tana1count3 || g.Room.tana1count4 || g.Room.tana1count5
                         || g.Room.tana2count1 || g.Room.tana2count2 || g.Room.tana2count3 || g.Room.tana2count4
                         || g.Room.tana2count5 || g.Room.tana2count6 || g.Room.tana2owari);
    }

    [Theory]
    [InlineData("tana2tatebotantap", "tana2tatebotanhekomu", true)]
    [InlineData("tana2yokobotantap", "tana2yokobotanhekomu", true)]
    [InlineData("tana2tatebotantap", "tana2tatebotanhekomu", false)]
    [InlineData("tana2yokobotantap", "tana2yokobotanhekomu", false)]
    public void AShelf2PressHoldsItsButtonInForFiveFramesBehindTheCover(string press, string pressedView, bool arrowUncovered)
    {
        var g = AtShelf(2, g => g.Room.gizayajirusimita = arrowUncovered);
        g.Audio.Played.Clear();
        g.Tap(press);
        var clock = new TapClock(g);
        Assert.Equal(new[] { "swicthon" }, g.Audio.Played);
        for (var f = 1; f <= 4; f++)
        {
            clock.ToFrame(f);
            Assert.True(g.Showing(pressedView) && g.Showing("uwagaki") && !g.Showing("tana2"), $"frame {f}");
        }
        g.TapWhere("tana2.horizontal"); // lands on the cover
        clock.ToFrame(5);
        Assert.False(g.Showing(pressedView) || g.Showing("uwagaki"));
        Assert.True(g.Showing("tana2"));
        Assert.Single(g.Audio.Played);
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
        Assert.Equal(selected ? new[] { "swicthon" } : new string[0], g.RoomSounds);
        Assert.Equal(selected ? null : "word_fits", g.Word);
        Assert.Equal(new[] { after }, g.WallsInSight());
        Assert.Equal(selected, g.Showing("tana1botanari") && g.Showing("tanaupbotanari") && g.Showing("siyougobotan"));
        Assert.Equal(!selected, g.Showing("tana1") && g.Showing("tanaup") && g.Showing("botanaikon"));
        // The swap agrees with the wall's own rule.
        g.Tap("tanakobetukaramodoru");
        g.Tap("tanaitimodoru");
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        Assert.True(g.Showing(after));
    }

    // ---- the openings of shelves 1 to 4 ----

    /// <summary>Puts a shelf's lock one tap short of opening and returns that tap.</summary>
    private static (TestGame, string) OneTapShort(int shelf)
    {
        switch (shelf)
        {
            case 1:
            {
                var g = AtShelf(1, g => { g["siyougobotan"].Show(); g.Room.isuidou = true; });
                foreach (var p in "GGBGG") Press(g, 1, p);
                return (g, "tana1kurobotantap");
            }
            case 2:
            {
                var g = AtShelf(2, g => g.Room.gizayajirusimita = true);
                foreach (var p in "VVHVVH") Press(g, 2, p);
                return (g, "tana2yokobotantap");
            }
            case 3:
            {
                var g = AtShelf(3, g => g.Give("parettoenogu"));
                PawTaps(g, "222223333455566"[..^1]);
                return (g, "nekote6tap");
            }
            default:
            {
                var g = AtShelf(4);
                WindowTaps(g, R('1', 6) + R('2', 10) + R('3', 7) + R('4', 8));
                return (g, "tana4botan4tap");
            }
        }
    }

    public static TheoryData<int, int, int, int, string, string?, string?> Openings => new()
    {
        // shelf, frame of the first chime, frame it shows open with its item, frame of the got panel (0: none),
        // open view, got panel, icon filed by the cover tap
        { 1, 8, 27, 57, "tana1openitemari", "cutterget", "cutteraikon" },
        { 2, 12, 32, 62, "tana2openitemari", "parettoget", "parettoaikon" },
        { 3, 8, 27, 57, "tana3openitemari", "rimokonget", "rimokonaikon" },
        { 4, 8, 27, 0, "tana4open", null, null },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void AnOpeningRunsBehindTheCoverToItsFrame(int shelf, int chime, int open, int panelFrame, string openView, string? panel, string? icon)
    {
        var (g, last) = OneTapShort(shelf);
        g.Audio.Played.Clear();
        g.Tap(last);
        var clock = new TapClock(g);
        Assert.True(g.Showing("uwagaki"));
        clock.ToFrame(6);
        g.Tap("tanakobetukaramodoru"); // lands on the cover
        clock.ToFrame(chime - 1);
        Assert.DoesNotContain("itemgetnado", g.Audio.Played);
        clock.ToFrame(chime);
        Assert.Equal("itemgetnado", g.Audio.Played[^1]);
        clock.ToFrame(open - 1);
        Assert.False(g.Showing(openView));
        Assert.False(g.Room.tana4hintmita);
        clock.ToFrame(open);
        Assert.True(g.Showing(openView));
        Assert.Contains("dooropen", g.Audio.Played);
        Assert.False(g.Showing($"tana{shelf}"));
        if (panel == null)
        {
            // Shelf 4 holds no item: the flag comes with the open view and the cover goes.
            Assert.True(g.Room.tana4hintmita);
            Assert.False(g.Showing("uwagaki"));
            return;
        }
        clock.ToFrame(panelFrame - 1);
        Assert.False(g.Showing(panel));
        clock.ToFrame(panelFrame);
        Assert.True(g.Showing(panel) && g.Showing(openView.Replace("itemari", "itemnasi")) && g.Showing("uwagaki"));
        Assert.False(g.Showing(openView));
        Assert.Equal(new[] { "itemgetnado", "dooropen", "itemgetnado" }, g.Audio.Played.Skip(g.Audio.Played.Count - 3));
        g.FileFound();
        Assert.True(g.Showing(icon!));
        Assert.False(g.Showing("uwagaki") || g.Showing(panel));
    }

    public static TheoryData<int, string, string> TakenItems => new()
    {
        // shelf, what shows it was opened (element or flag), the empty view
        { 1, "cutteraikon", "tana1openitemnasi" },
        { 1, "siyougocutter", "tana1openitemnasi" },
        { 2, "parettoaikon", "tana2openitemnasi" },
        { 2, "parettoenoguaikon", "tana2openitemnasi" },
        { 2, "enogusetaikon", "tana2openitemnasi" },
        { 2, "siyougoenoguset", "tana2openitemnasi" },
        { 3, "rimokonaikon", "tana3openitemnasi" },
        { 3, "siyougorimokon", "tana3openitemnasi" },
        { 4, "tana4hintmita", "tana4open" },
    };

    [Theory]
    [MemberData(nameof(TakenItems))]
    public void AnOpenedShelfOpensStraightToItsEmptyView(int shelf, string taken, string empty)
    {
        var g = AtShelf(shelf, g =>
        {
            g["siyougobotan"].Show();
            if (taken == "tana4hintmita") g.SetFlag(taken);
            else g[taken].Show();
            g.Audio.Played.Clear();
        });
        Assert.Equal(new[] { "dooropen" }, g.Audio.Played);
        Assert.True(g.Showing(empty));
        foreach (var closed in new[] { "tana1", "tana1botanari", "tana2", "tana3", "tana4", "tana4ironurigo" })
            Assert.False(g.Showing(closed), closed);
        g.Tap("tanakobetukaramodoru");
        Assert.False(g.Showing(empty));
        Assert.True(g.Showing("tanaupbotanari"));
    }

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
        Assert.Equal(new[] { view }, new[] { "tanaup", "tanaupbotanari", "tanaupironurigo" }.Where(g.Showing));
        g.Tap("tanaitimodoru");
        Assert.False(g.Showing(view));
    }

    // ---- shelf 3: the cat paws ----

    private static readonly string[] Colours = { "aka", "ao", "kiiro", "midori", "siro" };

    /// <summary>1 to 6 tap a paw, P puts the palette with paint in the bar, | leaves and comes back.</summary>
    private static void PawTaps(TestGame g, string taps)
    {
        foreach (var t in taps)
        {
            if (t == 'P') g.Give("parettoenogu");
            else if (t == '|')
            {
                g.Tap("tanakobetukaramodoru");
                g.Tap("tana3tap");
            }
            else g.Tap($"nekote{t}tap");
        }
    }

    private const string PawsSet = "222223333455566";

    public static TheoryData<string, string, bool> PawOrders => new()
    {
        // held at the start, taps, opens on the last tap
        { "parettoenoguaikon", PawsSet, true },
        { "parettoenoguaikon", "23456" + "2356" + "235" + "23" + "2", true },
        { "parettoenoguaikon", "22222" + "3333" + "555" + "66" + "4", true },
        { "parettoenoguaikon", "1" + PawsSet + "11111", true },
        { "", PawsSet, false },
        { "enogusetaikon", PawsSet, false },
        { "", PawsSet + "P6", false },
        { "", PawsSet + "P666666", true },
        { "", PawsSet + "3P666666", false },
        { "parettoenoguaikon", "22222" + "3333" + "4" + "5555" + "66", false },
        { "parettoenoguaikon", "22222" + "3333" + "|" + "4" + "555" + "66", false },
        { "", PawsSet + "|P" + PawsSet, true },
    };

    [Theory]
    [MemberData(nameof(PawOrders))]
    public void ThePawsOpenShelf3OnlyOnTheTapThatCompletesTheCombination(string held, string taps, bool opens)
    {
        var g = AtShelf(3, g =>
        {
            if (held != "") g[held].Show();
        });
        g.Audio.Played.Clear();
        foreach (var (t, i) in taps.Select((t, i) => (t, i)))
        {
            PawTaps(g, t.ToString());
            if (i < taps.Length - 1) Assert.False(g.Showing("uwagaki"), $"opened at tap {i + 1}");
        }
        Assert.Equal(opens, g.Showing("uwagaki"));
        Assert.Equal(taps.Count(char.IsDigit), g.Audio.Played.Count(c => c == "selecton"));
        Assert.Equal(taps.Count(char.IsDigit), g.Audio.Played.Count);
    }

    [Fact]
    public void EveryPawCyclesBareRedBlueYellowGreenWhiteAndLeavingBaresThemAll()
    {
        var g = AtShelf(3);
        for (var paw = 1; paw <= 6; paw++)
        {
            foreach (var expected in Colours.Append(null))
            {
                g.Tap($"nekote{paw}tap");
                var showing = Colours.Where(c => g.Showing($"nekote{paw}{c}")).ToArray();
                Assert.Equal(expected == null ? new string[0] : new[] { expected }, showing);
            }
            g.Tap($"nekote{paw}tap");
        }
        g.Tap("tanakobetukaramodoru");
        g.Tap("tana3tap");
        for (var paw = 1; paw <= 6; paw++)
            foreach (var c in Colours)
                Assert.False(g[$"nekote{paw}{c}"].Shown, $"nekote{paw}{c}");
    }

    // ---- shelf 4: the digit windows and the colouring ----

    /// <summary>1 to 4 tap a window's button, | leaves and comes back.</summary>
    private static void WindowTaps(TestGame g, string taps)
    {
        foreach (var t in taps)
        {
            if (t == '|')
            {
                g.Tap("tanakobetukaramodoru");
                g.Tap("tana4tap");
            }
            else g.Tap($"tana4botan{t}tap");
        }
    }

    private static readonly string WindowsSet = R('1', 6) + R('2', 10) + R('3', 7) + R('4', 9);

    public static TheoryData<bool, string, bool> WindowOrders => new()
    {
        // coloured, taps, opens on the last tap
        { false, WindowsSet, true },
        { true, WindowsSet, true },
        { false, "123412341234123412341234" + "234" + "2424" + "2", true },
        { false, R('1', 7) + WindowsSet[6..], false },
        { false, R('1', 7) + WindowsSet[6..] + R('1', 9), true },
        { false, WindowsSet[..^1] + "2" + "4", false },
        { false, WindowsSet[..^1] + "2" + "4" + R('2', 9), true },
        { false, WindowsSet[..^9] + "|" + R('4', 9), false },
        { true, R('1', 6) + R('2', 10) + "|" + WindowsSet, true },
    };

    [Theory]
    [MemberData(nameof(WindowOrders))]
    public void TheWindowsOpenShelf4OnlyOnTheTapThatBringsTheLastOneOnTarget(bool coloured, string taps, bool opens)
    {
        var g = AtShelf(4, g => g.Room.tana4irotuketa = coloured);
        Assert.True(g.Showing(coloured ? "tana4ironurigo" : "tana4"));
        g.Audio.Played.Clear();
        for (var i = 0; i < taps.Length; i++)
        {
            WindowTaps(g, taps[i].ToString());
            if (i < taps.Length - 1) Assert.False(g.Showing("uwagaki"), $"opened at tap {i + 1}");
        }
        Assert.Equal(opens, g.Showing("uwagaki"));
        Assert.Equal(taps.Count(char.IsDigit), g.Audio.Played.Count(c => c == "selecton"));
        g.Wait(1.8);
        Assert.Equal(opens, g.Room.tana4hintmita);
        Assert.Equal(opens, g.Showing("tana4open"));
    }

    [Fact]
    public void AWindowGoesFromBlankToNoughtAndFromNineBackToNought()
    {
        var g = AtShelf(4);
        for (var w = 1; w <= 4; w++)
        {
            foreach (var digit in Enumerable.Range(0, 10).Append(0))
            {
                g.Tap($"tana4botan{w}tap");
                var showing = Enumerable.Range(0, 10).Where(d => g.Showing($"tana4suuji{w}{d}")).ToArray();
                Assert.Equal(new[] { digit }, showing);
            }
        }
        g.Tap("tanakobetukaramodoru");
        g.Tap("tana4tap");
        for (var w = 1; w <= 4; w++)
            for (var d = 0; d <= 9; d++)
                Assert.False(g[$"tana4suuji{w}{d}"].Shown, $"tana4suuji{w}{d}");
    }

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
            g.Give(other);
            g.Select(other);
        }
        g.Audio.Played.Clear();
        g.Tap("tana4nurietap");
        Assert.Equal(selected ? new[] { "ayasiioto" } : new string[0], g.RoomSounds);
        Assert.Equal(selected ? null : "word_colour", g.Word);
        Assert.Equal(selected, g.Room.tana4irotuketa);
        Assert.Equal(selected, g.Showing("tana4ironurigo") && g.Showing("tanaupironurigo") && g.Showing("syoumenironurigo"));
        Assert.Equal(!selected, g.Showing("tana4") && g.Showing("tanaupbotanari") && g.Showing("syoumenbounasikaigaari"));
        Assert.Equal(usedUp, g.Showing("siyougoenoguset"));
        Assert.Equal(!usedUp, g.Showing("enogusetaikon"));
        // The coloured shelf keeps its buttons; the place to colour is gone.
        if (selected) Assert.DoesNotContain(g.Screen.ControlsOf("tana4nurietap"), c => c.IsShowing);
    }
}
