using Atelier.Automation;
using Atelier.Engine.Layouts;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// The close-ups and the walls agree: the table of <see cref="ViewAgreement"/> against the layout,
/// and against what shows along the walkthrough and in saved states along it.
/// </summary>
public class ViewAgreementTests
{
    private static readonly Lazy<ScreenLayout> Room = new(() => TestGame.Assets.Screen("gamegamen"));

    private static ElementLayout? Element(string name) => Room.Value.Elements.FirstOrDefault(e => e.Name == name);

    /// <summary>The view an element belongs to: the child of the room it lies in.</summary>
    private static string ViewOf(string name)
    {
        for (var e = Element(name); e != null; e = e.ParentName is { } p ? Element(p) : null)
            if (e.ParentName == "room") return e.Name;
        throw new InvalidOperationException($"{name} is not in the room");
    }

    private static string Bare(string entry) => entry.TrimStart('!');

    [Fact]
    public void TheTableNamesWhatTheLayoutHas()
    {
        foreach (var part in ViewAgreement.Parts)
        {
            var furniture = Assert.Single(ViewAgreement.Furniture, f => f.Name == part.Furniture);
            foreach (var entry in part.CloseUps)
            {
                Assert.True(Element(Bare(entry)) != null, $"{part.What}: no element {entry}");
                Assert.Contains(ViewOf(Bare(entry)), furniture.CloseUps);
            }
            foreach (var entry in part.Walls)
            {
                Assert.True(Element(Bare(entry)) != null, $"{part.What}: no element {entry}");
                Assert.Contains(ViewOf(Bare(entry)), furniture.Walls);
            }
            if (part.Rule.Length == 0)
            {
                Assert.False(string.IsNullOrWhiteSpace(part.NotOnTheWalls), $"{part.What}: a part no wall draws says why");
                Assert.Empty(part.Walls);
            }
            else
            {
                Assert.True(ViewAgreement.Rules.ContainsKey(part.Rule) || DecorationLayers.LayerOf("x." + part.Rule) != null, $"{part.What}: no rule {part.Rule}");
                // A close-up's layer listed for a part draws it by the part's own rule. (A wall's layer
                // may draw it by a narrower one: the walkthrough below holds each to the part's.)
                foreach (var entry in part.CloseUps.Where(e => !e.StartsWith('!')))
                    if (DecorationLayers.LayerOf(entry) is { } layer) Assert.Equal(part.Rule, layer);
            }
        }
        foreach (var f in ViewAgreement.Furniture)
            foreach (var v in f.CloseUps.Concat(f.Walls))
                Assert.True(Element(v) is { ParentName: "room" }, $"{f.Name}: {v} is not a view of the room");
    }

    [Fact]
    public void EveryLayerOfACloseUpHasItsRowAndEveryRowItsWalls()
    {
        var parts = ViewAgreement.Parts;
        // A close-up's state-dependent layer is drawn on the walls too, by the same rule.
        foreach (var f in ViewAgreement.Furniture)
            foreach (var e in Room.Value.Elements.Where(e => e.ParentName != null && DecorationLayers.LayerOf(e.Name) != null && f.CloseUps.Contains(ViewOf(e.Name))))
                Assert.True(parts.Any(p => p.Furniture == f.Name && p.Rule == DecorationLayers.LayerOf(e.Name) && p.CloseUps.Contains(e.Name)),
                    $"the close-up layer {e.Name} of the {f.Name} has no row in the table");
        foreach (var part in parts.Where(p => p.Rule.Length > 0))
        {
            var furniture = ViewAgreement.Furniture.Single(f => f.Name == part.Furniture);
            Assert.True(part.Walls.Any(w => !w.StartsWith('!')), $"{part.What}: no wall draws it");
            // Every wall the furniture is seen on either draws the part (in a layer, or as the wall's
            // view for that state) or is a view of the wall that never shows in that state.
            foreach (var wall in furniture.Walls)
                Assert.True(part.Walls.Any(w => ViewOf(Bare(w)) == wall), $"{part.What}: the table does not say how {wall} draws it");
        }
    }

    [Fact]
    public void EveryViewOfTheRoomIsAWallAFurnitureCloseUpOrOneOfTheRoomsOwnLayers()
    {
        var own = new[] { "mapuwagaki", "bar", "hud", "kuriagamen", "uwagaki", "saveendtext", "savesippai", "taitlehekakunin", "gengobotan", "kotobafuda" };
        var views = Room.Value.Elements.Where(e => e.ParentName == "room").Select(e => e.Name);
        var known = ViewAgreement.Furniture.SelectMany(f => f.CloseUps.Concat(f.Walls)).ToHashSet();
        foreach (var v in views)
        {
            if (known.Contains(v) || own.Contains(v) || v.EndsWith("kakudai") || v.EndsWith("get") || v.StartsWith("hint")) continue;
            // The chair and the door have no close-up; nothing else may be left out of the table.
            Assert.Fail($"{v} is a view of the room that belongs to no furniture of the table");
        }
    }

    /// <summary>What breaks the table in this frame: an element showing in a state its row does not allow.</summary>
    private static IEnumerable<string> Disagreements(TestGame g)
    {
        if (g.Game.Screen?.Controller is not velmohomescript room) yield break;
        // Only the room at rest: behind the cover a lock is still opening, a found item not yet filed.
        if (g.Showing("uwagaki")) yield break;
        var look = RoomLook.Of(room);
        foreach (var part in ViewAgreement.Parts.Where(p => p.Rule.Length > 0))
        {
            var holds = ViewAgreement.Holds(part.Rule, look);
            foreach (var entry in part.CloseUps.Concat(part.Walls))
            {
                var without = entry.StartsWith('!');
                if (g.Screen.Find(Bare(entry)) is not { } e) yield return $"the room has no {Bare(entry)}";
                else if (e.IsShowing && holds == without)
                    yield return $"{Bare(entry)} is showing while \"{part.What}\" {(holds ? "holds" : "does not hold")}";
            }
        }
    }

    private static void Step(TestGame g, int frames, string where)
    {
        for (var i = 0; i < frames; i++)
        {
            g.Frames();
            var wrong = Disagreements(g).ToList();
            Assert.True(wrong.Count == 0, $"{where}: {string.Join("; ", wrong)}");
        }
    }

    private static void Play(TestGame g, string text, string name)
    {
        var script = Script.Parse(text, name, TestGame.Assets);
        foreach (var step in new ScriptRunner(script, g.Game).Run())
            if (step is HostStep.RunFrames run) Step(g, run.Count, name);
    }

    [Fact]
    public void AlongTheWalkthroughTheCloseUpsAndTheWallsAgree()
    {
        var store = new MemoryProgressStore();
        foreach (var part in new[] { 1, 2, 3, 4 })
        {
            var name = $"walkthrough-{part}.script";
            Play(new TestGame(store), File.ReadAllText(Path.Combine(Scripts.Folder, name)), name);
        }
    }

    // Saved states along the walkthrough: what they hold, and what stands open in them.
    public static TheoryData<string, string, string> States => new()
    {
        { "new", "", "" },
        { "arrow seen", "1:1 2:1 3:2 4:2 5:2 6:1 13:1 14:1 15:1", "tvbox hung sofa" },
        { "paints found", "1:2 2:2 3:2 4:2 5:2 6:1 9:2 10:1 13:1 14:1 15:1 16:1", "tvbox hung box1" },
        { "shelf 4 coloured", "1:2 2:2 3:2 4:2 5:2 8:1 9:2 10:2 11:2 13:1 14:1 15:1 16:1 17:1 19:1", "tvbox hung box1 box2" },
        { "canvas painted", "1:2 2:2 3:2 4:2 5:2 8:1 9:2 10:2 11:2 13:1 14:1 15:1 16:1 17:1 18:1", "tvbox hung box1 box2" },
        { "key taken", "1:2 2:2 3:2 4:2 5:2 8:2 9:2 10:2 11:2 12:1 13:1 14:1 15:1 16:1 17:1 18:1 19:1 20:1", "tvbox hung box1 box2 table" },
    };

    /// <summary>Every wall and every close-up of the furniture, visited as tools/views.sh visits them.</summary>
    private static string Tour(string open)
    {
        bool Is(string what) => open.Split(' ').Contains(what);
        var t = new List<string> { "tap loadbotan", "wait 2", "tap tanaititap" };
        foreach (var n in new[] { 1, 2, 3, 4 }) t.AddRange(new[] { $"tap tana{n}tap", "tap tanakobetukaramodoru" });
        t.AddRange(new[] { "tap tanaitimodoru", "tap hungerititap", "tap kaigatap", Is("hung") ? "tap kaigaupmodoru" : "tap kaigaitimodoru", "tap hungeritimodoru" });
        t.AddRange(new[] { "tap hidarihe", "tap hidari2tunohakoititap" });
        foreach (var b in new[] { 1, 2 })
        {
            t.AddRange(new[] { $"tap hidarihako{b}tap", $"tap hidarihako{b}uptap" });
            if (!Is($"box{b}")) t.Add("tap hidarihakonyuryokumodoru");
            t.Add("tap hidarikobetuupmodoru");
        }
        t.AddRange(new[] { "tap hidari2tunohakoitimodoru", "tap tvhukintap", "tap tvuetap", "tap tvuesitaupmodoru", "tap tvsitahakotap", "tap tvsitahakouptap" });
        if (!Is("tvbox")) t.Add("tap tvdaihakonyuryokumodoru");
        t.AddRange(new[] { "tap tvuesitaupmodoru", "tap tvhukinmodoru", "tap urahe" });
        if (Is("sofa")) t.AddRange(new[] { "tap sofatap", "tap sofamodoru" });
        t.AddRange(new[] { "tap danboolititap", "tap danboolitimodoru", "tap migihe", "tap tabletap", "tap tablehakotap" });
        if (!Is("table")) t.Add("tap tablehakonyuryokumodoru");
        t.AddRange(new[] { "tap tableitimodoru", "tap gazaitap", "tap gazaimodoru" });
        return string.Join("\n", t);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void InEachSavedStateEveryCloseUpAgreesWithItsWalls(string state, string saved, string open)
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        foreach (var kv in saved.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (kv.Split(':')[0], int.Parse(kv.Split(':')[1]));
            store.SetInt("saved" + key, value);
        }
        Play(new TestGame(store), Tour(open), state);
    }
}
