/*
 * Checks which wall view the room shows after a turn, and what a tap on the cover does with the
 * panels of found items. Each test enters a fresh room, which starts at the front wall syoumen,
 * then sets elements and flags by hand instead of playing up to that state. The turn or the cover
 * tap comes after that setup, because the outcome is picked from what is showing and flagged at
 * that moment. WallsInSight then lists the wall views in sight, so a view left behind fails a test
 * just as a wrong one does.
 */
namespace Atelier.Tests;

public class WallAndCoverTests
{
    /// <summary>
    /// The rows pin down precedence as well as single conditions. At the front, siyougokaiga
    /// outranks siyougobotan, and either bouaikon or siyougobou picks a "bounasi" view. On migihe
    /// the flag suujiekaita outranks siyougocutter, while on urahe siyougocutter outranks isuidou.
    /// </summary>
    public static TheoryData<string, string[], string[], string> WallRules => new()
    {
        // turn, elements shown first, flags set first (name=true), view expected
        { "syoumenhe", new string[0], new string[0], "syoumen" },
        { "syoumenhe", new[] { "bouaikon" }, new string[0], "syoumenbounasibotannasi" },
        { "syoumenhe", new[] { "siyougobou" }, new string[0], "syoumenbounasibotannasi" },
        { "syoumenhe", new[] { "siyougobotan" }, new string[0], "syoumenbouaribotanari" },
        { "syoumenhe", new[] { "siyougobotan", "bouaikon" }, new string[0], "syoumenbounasibotanari" },
        { "syoumenhe", new[] { "siyougokaiga" }, new string[0], "syoumenbouarikaigaari" },
        { "syoumenhe", new[] { "siyougokaiga", "siyougobotan", "siyougobou" }, new string[0], "syoumenbounasikaigaari" },
        { "syoumenhe", new[] { "siyougokaiga", "bouaikon" }, new[] { "tana4irotuketa" }, "syoumenironurigo" },
        { "hidarihe", new string[0], new string[0], "hidari" },
        { "hidarihe", new string[0], new[] { "isuidou" }, "hidariisuidougo" },
        { "migihe", new string[0], new string[0], "migi" },
        { "migihe", new[] { "siyougocutter" }, new string[0], "migidanboolaki" },
        { "migihe", new[] { "siyougocutter" }, new[] { "suujiekaita" }, "migisuujidake" },
        { "migihe", new string[0], new[] { "tana4irotuketa" }, "miginuridake" },
        { "migihe", new string[0], new[] { "tana4irotuketa", "suujiekaita" }, "migisuujimonurimo" },
        { "urahe", new string[0], new string[0], "ura" },
        { "urahe", new string[0], new[] { "isuidou" }, "uraisuidougo" },
        { "urahe", new[] { "siyougocutter" }, new string[0], "uradanboolaki" },
        { "urahe", new[] { "siyougocutter" }, new[] { "isuidou" }, "uradanboolaki" },
    };

    [Theory]
    [MemberData(nameof(WallRules))]
    public void EachTurnShowsTheViewItsRulePicks(string turn, string[] shown, string[] flags, string expected)
    {
        var g = new TestGame().EnterRoom();
        foreach (var s in shown) g[s].Show();
        // Flags go in before any turn, so the wall passed on the way follows them too: with
        // isuidou set, the tap on hidarihe shows hidariisuidougo, which urahe must then hide.
        foreach (var f in flags) g.SetFlag(f);
        // Reach a wall next to the one turned to, through the real turn controls.
        if (turn is "syoumenhe" or "urahe") g.Tap("hidarihe");
        // The turn is looked up by name, so renaming one of these public methods breaks this test
        // at run time, not at compile time.
        typeof(velmohomescript).GetMethod(turn)!.Invoke(g.Room, null);
        Assert.Equal(new[] { expected }, g.WallsInSight());
    }

    [Fact]
    public void TurningRoundTheRingThroughTheArrowsShowsOneViewAtATime()
    {
        var g = new TestGame().EnterRoom();
        var seen = new List<string>();
        foreach (var _ in Enumerable.Range(0, 4))
        {
            // The arrow is found by its key rather than its name, since the showing control
            // differs from wall to wall; Last takes the final match in element order.
            g.Tap(g.Screen.Elements.Last(e => e.IsShowing && e.Layout.Key == "left").Name);
            seen.Add(Assert.Single(g.WallsInSight()));
        }
        Assert.Equal(new[] { "hidari", "ura", "migi", "syoumen" }, seen);
        // Only the end of the way back is checked: four right turns must close the ring at the
        // front again.
        foreach (var _ in Enumerable.Range(0, 4))
            g.Tap(g.Screen.Elements.Last(e => e.IsShowing && e.Layout.Key == "right").Name);
        Assert.Equal(new[] { "syoumen" }, g.WallsInSight());
    }

    [Fact]
    public void ATurnLeftFromTheBackHidesEveryFrontAndBackView()
    {
        var g = new TestGame().EnterRoom();
        // Adds four views to the syoumen already showing, a mix no single turn produces, so the
        // turn must hide each of them whatever the state.
        foreach (var v in new[] { "syoumenironurigo", "syoumenbouaribotanari", "uraisuidougo", "ura" }) g[v].Show();
        g.Room.hidarihe();
        Assert.Equal(new[] { "hidari" }, g.WallsInSight());
    }

    /// <summary>
    /// Panels shown together are filed by one tap, as with angouget and rimokonget. A panel need
    /// not give an icon: saveendtext is only put away.
    /// </summary>
    public static TheoryData<string[], string[]> CoverTaps => new()
    {
        { new[] { "bouget" }, new[] { "bouaikon" } },
        { new[] { "kagiget" }, new[] { "kagiaikon" } },
        { new[] { "angouget", "rimokonget" }, new[] { "angouaikon", "rimokonaikon" } },
        { new[] { "hudeget" }, new[] { "enogusetaikon" } },
        { new[] { "saveendtext" }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(CoverTaps))]
    public void ACoverTapFilesEveryShownPanelAndLiftsTheCover(string[] panels, string[] icons)
    {
        var g = new TestGame().EnterRoom();
        g["uwagaki"].Show();
        foreach (var p in panels) g[p].Show();
        g.FileFound();
        Assert.False(g.Showing("uwagaki"));
        foreach (var p in panels) Assert.False(g.Showing(p), p);
        foreach (var i in icons) Assert.True(g.Showing(i), i);
    }

    [Fact]
    public void TheBrushTurnsThePaletteWithPaintIntoThePaintSet()
    {
        var g = new TestGame().EnterRoom();
        // The brush gives enogusetaikon even without the palette, as the CoverTaps row shows; what
        // matters here is that the palette's own icon goes.
        g.Give("parettoenogu");
        g["uwagaki"].Show();
        g["hudeget"].Show();
        g.FileFound();
        Assert.False(g.Showing("parettoenoguaikon"));
        Assert.True(g.Showing("enogusetaikon"));
    }

    [Fact]
    public void ACoverTapWithNoPanelKeepsTheCoverAndSwallowsTheTap()
    {
        var g = new TestGame().EnterRoom();
        g["uwagaki"].Show();
        g.Tap("hidarihe"); // under the cover
        // Had the tap reached the arrow, the room would have turned to hidari and syoumen would be
        // gone.
        Assert.True(g.Showing("syoumen"));
        Assert.True(g.Showing("uwagaki"));
    }
}
