using Atelier.Engine.Store;

namespace Atelier.Tests;

// The decoration layers draw the room as it is: a shelf opened stands open from every view of it.
// Checked in the running room, through its elements, as the player sees them.
public class DecorationTests
{
    /// <summary>
    /// A new room put into a state as a save would restore it: items as "name" (held) or "name!"
    /// (used up), and progress flags; then one frame, after which the layers are drawn.
    /// </summary>
    private static TestGame Room(string items = "", string flags = "")
    {
        var g = TestGame.NewRoom();
        foreach (var part in items.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.EndsWith('!')) g["siyougo" + part.TrimEnd('!')].Show();
            else g.Give(part);
        }
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)) g.SetFlag(flag);
        g.Frames();
        return g;
    }

    /// <summary>The layers the room's elements draw now (an element counted as drawn where its view is in sight).</summary>
    private static HashSet<string> Drawn(TestGame g, IEnumerable<string> among) =>
        g.Screen.Elements.Where(e => e.Shown && DecorationLayers.LayerOf(e.Name) is { } l && among.Contains(l))
            .Select(e => DecorationLayers.LayerOf(e.Name)!).ToHashSet();

    private static readonly string[] FurnitureLayers = DecorationLayers.Table.Select(t => t.Layer).ToArray();

    // The layers over the walls and the furniture that show, all others hidden.
    [Theory]
    [InlineData("", "", "bou sinbun urakaesu")]
    [InlineData("bou", "", "sinbun urakaesu")]
    [InlineData("bou! botan!", "", "botan tvdaiaki sinbun sofabou")]
    [InlineData("botan", "", "bou tvdaiaki sinbun urakaesu")]
    [InlineData("cutter!", "", "bou tana1aki sinbun urakaesu")]
    [InlineData("kaiga!", "", "bou kaiga sinbun urakaesu")]
    [InlineData("kaiga!", "gizayajirusimita", "bou kaiga4aki sinbun urakaesu")]
    [InlineData("paretto", "", "bou tana2aki sinbun urakaesu")]
    [InlineData("parettoenogu", "", "bou tana2aki sinbun urakaesu")]
    [InlineData("enoguset!", "", "bou tana2aki hako2aki sinbun urakaesu")]
    [InlineData("enogu!", "", "bou hako1aki sinbun urakaesu")]
    [InlineData("rimokon", "tvsuujimita", "bou tana3aki tvtuku sinbun urakaesu")]
    [InlineData("", "tana4irotuketa", "bou iro4 nure sinbun urakaesu")]
    [InlineData("", "suujiekaita", "bou nure sinbun urakaesu")]
    [InlineData("", "tana4hintmita", "bou tana4aki sinbun urakaesu")]
    [InlineData("angou", "", "bou sinbunyoketa urakaesu")]
    [InlineData("angou! kagi", "", "bou sinbunyoketa tablehakoaki urakaesu")]
    public void TheRoomIsDrawnAsItIs(string items, string flags, string expected)
    {
        var g = Room(items, flags);
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), Drawn(g, FurnitureLayers));
    }

    // The bar: quiet frames for what is still to be found; the palette's two slots once it moved on.
    [Theory]
    [InlineData("", "parettomada parettoenogumada enogusetmada")]
    [InlineData("paretto", "parettoenogumada enogusetmada")]
    [InlineData("parettoenogu", "parettosiyougo enogusetmada")]
    [InlineData("enoguset", "parettosiyougo parettoenogusiyougo")]
    [InlineData("enoguset!", "parettosiyougo parettoenogusiyougo")]
    public void ThePaletteKeepsItsSlots(string items, string expected)
    {
        var palette = new[] { "parettomada", "parettosiyougo", "parettoenogumada", "parettoenogusiyougo", "enogusetmada" };
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), Drawn(Room(items), palette));
        Assert.Contains("boumada", Drawn(Room(items), new[] { "boumada" }));
        Assert.Empty(Drawn(Room("bou!"), new[] { "boumada" }));
    }

    public static TheoryData<string> EveryLock => new(Locks.All.Select(l => l.Name));

    /// <summary>A lock opened by its controls stands open wherever it is drawn: on its wall, in the overviews, in the door-open view.</summary>
    [Theory]
    [MemberData(nameof(EveryLock))]
    public void ALockOpenedByItsControlsStandsOpenInEveryViewOfIt(string @lock)
    {
        var l = Locks.Named(@lock);
        var g = l.Reach();
        var drawing = g.Screen.Elements.Where(e => DecorationLayers.LayerOf(e.Name) == l.Layer).ToList();
        Assert.NotEmpty(drawing);
        Assert.All(drawing, e => Assert.False(e.Shown, e.Name));
        foreach (var step in l.Steps(l.Solution)) l.Step(g, step);
        g.Until(() => g.Showing(l.ShowsOpen), $"{l} to open", 120);
        if (l.Inside?.Got != null) g.FileFound();
        Assert.All(drawing, e => Assert.True(e.Shown, e.Name));
    }

    [Fact]
    public void EveryLayerOfTheLayoutIsInTheTableAndTakesNoTaps()
    {
        var g = new TestGame().EnterRoom();
        var layers = g.Screen.Elements.Where(e => DecorationLayers.LayerOf(e.Name) != null).ToList();
        var all = DecorationLayers.Table.Concat(DecorationLayers.Slots).Select(t => t.Layer).ToHashSet();
        Assert.Equal(all, layers.Select(e => DecorationLayers.LayerOf(e.Name)!).ToHashSet());
        Assert.All(layers, e => Assert.False(e.CatchesTaps, e.Name));
    }

    [Fact]
    public void AShelfOpenedInItsCloseUpStandsOpenInTheOverviewsAtOnce()
    {
        var g = new TestGame().EnterRoom();
        g.Tap("tanaititap");
        Assert.False(g.Showing("tanaup.tana1aki"));
        // The cutter found: the shelf's got panel and the open compartment show in the same frame.
        g.Give("cutter");
        g.Frames();
        Assert.True(g.Showing("tanaup.tana1aki"));
        g.Tap("tanaitimodoru");
        Assert.True(g.Showing("syoumen.tana1aki"));
        Assert.False(g.Showing("syoumen.tana2aki"));
    }

    [Fact]
    public void TheDoorOpensOnTheFrontWallAsItWas()
    {
        // A save with the key and nothing else done: the stick hangs, shelf 4 was never coloured.
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        store.SetInt("saved12", 1);
        var g = new TestGame(store).EnterRoom(continuing: true);
        g.Select("kagi");
        g.Tap("doortap");
        g.Until(() => g.Showing("syoumendooropen"), "the door to open");
        Assert.True(g.Showing("syoumendooropen.bou"));
        Assert.False(g.Showing("syoumendooropen.iro4"));
        Assert.False(g.Showing("syoumendooropen.kaiga"));
        Assert.False(g.Showing("syoumendooropen.tana4aki"));
        Assert.DoesNotContain(g["syoumendooropen"].Layout.Pictures, p => p.Contains("shelf4") || p.Contains("stick"));
    }
}
