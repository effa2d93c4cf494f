using Atelier.Engine.Store;

namespace Atelier.Tests;

public class DecorationTests
{
    private static RoomLook Look(string items = "", string flags = "")
    {
        var places = new Dictionary<string, ItemPlace>();
        foreach (var part in items.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var used = part.EndsWith('!');
            places[part.TrimEnd('!')] = used ? ItemPlace.UsedUp : ItemPlace.Held;
        }
        return new RoomLook(places, flags.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet());
    }

    // Items as "name" (held) or "name!" (used up); the layers expected to show, all others hidden.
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
    public void EachLayerFollowsTheRoom(string items, string flags, string expected)
    {
        var look = Look(items, flags);
        var showing = DecorationLayers.Table.Where(t => DecorationLayers.Shows(t.Layer, look)).Select(t => t.Layer).ToHashSet();
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), showing);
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
        var look = Look(items);
        var palette = new[] { "parettomada", "parettosiyougo", "parettoenogumada", "parettoenogusiyougo", "enogusetmada" };
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(),
            palette.Where(l => DecorationLayers.Shows(l, look)).ToHashSet());
        Assert.True(DecorationLayers.Shows("boumada", look));
        Assert.False(DecorationLayers.Shows("boumada", Look("bou!")));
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
