namespace Atelier;

/// <summary>A piece of furniture with close-ups: its close-up views and the wall views it is seen on.</summary>
public sealed record Furniture(string Name, string[] CloseUps, string[] Walls);

/// <summary>
/// One part of a piece of furniture that changes with the room (a door that opens, a lid, the
/// letters of an open lock, paint, an item left lying), as its close-ups draw it and as the walls
/// do. <see cref="Rule"/> names when the part is drawn: a decoration layer's rule, or one of
/// <see cref="ViewAgreement.Rules"/>. Each element listed draws the part and shows only while the
/// rule holds; one written "!view" draws the furniture without the part and shows only while it
/// does not. A part that no wall draws says why in <see cref="NotOnTheWalls"/>.
/// </summary>
public sealed record AgreedPart(string Furniture, string What, string Rule, string[] CloseUps, string[] Walls, string? NotOnTheWalls = null);

/// <summary>
/// What every close-up draws that depends on the state of the room, beside how the walls draw it,
/// so that looking closer never contradicts what was seen from afar. The tests hold the layout to
/// this table: a decoration layer in a close-up needs its row, a row needs its wall counterparts
/// (or the reason the walls leave it out), and along the walkthrough every element listed shows
/// only in the state its row says.
/// </summary>
public static class ViewAgreement
{
    private static readonly string[] FrontWalls =
    {
        "syoumen", "syoumenbounasibotannasi", "syoumenbouaribotanari", "syoumenbounasibotanari",
        "syoumenbouarikaigaari", "syoumenbounasikaigaari", "syoumenironurigo", "syoumendooropen",
    };

    private static readonly string[] LeftWalls = { "hidari", "hidariisuidougo" };
    private static readonly string[] RightWalls = { "migi", "migidanboolaki", "migisuujidake", "miginuridake", "migisuujimonurimo" };
    private static readonly string[] BackWalls = { "ura", "uraisuidougo", "uradanboolaki" };

    public static IReadOnlyList<Furniture> Furniture { get; } = new Furniture[]
    {
        new("shelves", new[]
        {
            "tanaup", "tanaupbotanari", "tanaupironurigo", "tana1", "tana1botanari", "tana1nyuryoku", "tana1openitemari",
            "tana1openitemnasi", "tana2", "tana2tatebotanhekomu", "tana2yokobotanhekomu", "tana2nyuryoku", "tana2openitemari",
            "tana2openitemnasi", "tana3", "tana3openitemari", "tana3openitemnasi", "tana4", "tana4ironurigo", "tana4windows", "tana4open",
        }, FrontWalls),
        new("hanger and paintings", new[]
        {
            "hungerbouarikaiganasi", "hungerbounasikaiganasi", "hungerbouarikaigaari", "hungerbounasikaigaari", "kaigaupnasi",
            "kaigaupari", "kaiga1ugoki", "kaiga2ugoki", "kaiga3ugoki", "kaiga4ugoki", "kaiganyuryoku", "kaiga4hazureru", "gizayajirusiup",
        }, FrontWalls),
        new("two boxes", new[]
        {
            "hidari2tunohakoup", "hidarihako1up", "hidarihako1openitemari", "hidarihako1openitemnasi", "hidarihako2up",
            "hidarihako2openitemari", "hidarihako2openitemnasi", "hidarihako1nyuryoku", "hidarihako2nyuryoku",
        }, LeftWalls),
        new("TV corner", new[]
        {
            "tvhukinup", "tvup", "tvpiramid", "tvtikyu", "tvdaihakoup", "tvdaihakoopenitemari", "tvdaihakoopenitemnasi", "tvdaihakonyuryoku",
        }, LeftWalls),
        new("table", new[] { "tableup", "tableupangou", "tableupsinbunnasi", "tablehakoopenitemari", "tablehakoopenitemnasi", "tablehakonyuryoku" }, RightWalls),
        new("canvas and art cart", new[] { "canvasup", "canvaskaitaato" }, RightWalls),
        new("cardboard box", new[] { "danboolup", "danboolopenitemari", "danboolopenitemnasi" }, RightWalls.Concat(BackWalls).ToArray()),
        new("sofa", new[] { "sofasitaup", "sofasitabou", "sofasitabouidougo", "sofasitaboudake" }, BackWalls),
    };

    /// <summary>Rules of parts that the walls draw by which view of the wall is in sight, not by a layer.</summary>
    public static IReadOnlyDictionary<string, Func<RoomLook, bool>> Rules { get; } = new Dictionary<string, Func<RoomLook, bool>>
    {
        ["kaigakake"] = r => r.Place("kaiga") == ItemPlace.UsedUp,
        ["suuji"] = r => r.Flag("suujiekaita"),
        ["danboolaki"] = r => r.Place("cutter") == ItemPlace.UsedUp,
    };

    /// <summary>Whether a part's rule holds in this state of the room.</summary>
    public static bool Holds(string rule, RoomLook look) =>
        Rules.TryGetValue(rule, out var r) ? r(look) : DecorationLayers.Shows(rule, look);

    // The front wall's views from before the painting hangs.
    private static readonly string[] Unhung = { "!syoumen", "!syoumenbounasibotannasi", "!syoumenbouaribotanari", "!syoumenbounasibotanari" };

    private static string[] On(string[] walls, string layer) => walls.Select(w => $"{w}.{layer}").ToArray();

    private const string LeftAsItOpens =
        "set on the lock's panel and cleared when the panel is left; the box's close-up shows what the panel holds, " +
        "and the walls draw the lock as the panel opens, cleared";

    public static IReadOnlyList<AgreedPart> Parts { get; } = new AgreedPart[]
    {
        // The shelf unit: each compartment's door swings open on its hinge once its lock has opened.
        new("shelves", "shelf 1 open, its door swung back", "tana1aki",
            new[] { "tanaup.tana1aki", "tanaupbotanari.tana1aki", "tanaupironurigo.tana1aki", "tana1openitemnasi", "!tana1", "!tana1botanari" },
            On(FrontWalls, "tana1aki")),
        new("shelves", "shelf 2 open, its door swung back", "tana2aki",
            new[] { "tanaup.tana2aki", "tanaupbotanari.tana2aki", "tanaupironurigo.tana2aki", "tana2openitemnasi", "!tana2" },
            On(FrontWalls, "tana2aki")),
        new("shelves", "shelf 3 open, its door swung back", "tana3aki",
            new[] { "tanaup.tana3aki", "tanaupbotanari.tana3aki", "tanaupironurigo.tana3aki", "tana3openitemnasi", "!tana3" },
            On(FrontWalls, "tana3aki")),
        new("shelves", "shelf 4 open, its door swung back over the letters", "tana4aki",
            // The open shelf lies over the coloured one, which stays shown beneath it.
            new[] { "tanaup.tana4aki", "tanaupbotanari.tana4aki", "tanaupironurigo.tana4aki", "tana4open", "!tana4" },
            On(FrontWalls, "tana4aki")),
        new("shelves", "the button fitted in shelf 1", "botan",
            new[] { "tanaupbotanari", "tanaupironurigo", "tana1botanari", "!tanaup", "!tana1" },
            new[] { "syoumenbouaribotanari", "syoumenbounasibotanari", "syoumenbouarikaigaari", "syoumenbounasikaigaari", "syoumenironurigo",
                "syoumendooropen.botan", "!syoumen", "!syoumenbounasibotannasi" }),
        new("shelves", "shelf 4 coloured", "iro4",
            new[] { "tanaupironurigo", "tana4ironurigo", "!tanaup", "!tanaupbotanari", "!tana4" },
            new[] { "syoumenironurigo", "syoumendooropen.iro4", "!syoumen", "!syoumenbounasibotannasi", "!syoumenbouaribotanari",
                "!syoumenbounasibotanari", "!syoumenbouarikaigaari", "!syoumenbounasikaigaari" }),
        new("shelves", "the paws' colours, the digit windows, the presses taken", "",
            new[] { "tana3", "tana4windows", "tana1nyuryoku", "tana2nyuryoku" }, Array.Empty<string>(),
            "set in the shelf's close-up and cleared when it is left: the walls draw the paws bare, the windows blank, no press taken, as the close-ups open"),

        // The hanger with the stick, and the paintings beside it.
        new("hanger and paintings", "the stick on the hanger", "bou",
            new[] { "hungerbouarikaiganasi", "hungerbouarikaigaari", "!hungerbounasikaiganasi", "!hungerbounasikaigaari" },
            new[] { "syoumen", "syoumenbouaribotanari", "syoumenbouarikaigaari", "syoumendooropen.bou",
                "!syoumenbounasibotannasi", "!syoumenbounasibotanari", "!syoumenbounasikaigaari", "!syoumenironurigo" }),
        new("hanger and paintings", "the painting from the box hung in the empty place", "kaigakake",
            new[] { "hungerbouarikaigaari", "hungerbounasikaigaari", "kaigaupari", "kaiga4hazureru",
                "!hungerbouarikaiganasi", "!hungerbounasikaiganasi", "!kaigaupnasi" },
            new[] { "syoumenbouarikaigaari", "syoumenbounasikaigaari", "syoumenironurigo", "syoumendooropen.kaiga", "syoumendooropen.kaiga4aki",
                "!syoumen", "!syoumenbounasibotannasi", "!syoumenbouaribotanari", "!syoumenbounasibotanari" }),
        new("hanger and paintings", "the hung painting shut", "kaiga",
            new[] { "hungerbouarikaigaari.kaiga", "hungerbounasikaigaari.kaiga", "kaigaupari.kaiga" },
            new[] { "syoumenbouarikaigaari.kaiga", "syoumenbounasikaigaari.kaiga", "syoumenironurigo.kaiga", "syoumendooropen.kaiga" }.Concat(Unhung).ToArray()),
        new("hanger and paintings", "the hung painting swung open over the zigzag arrow", "kaiga4aki",
            new[] { "hungerbouarikaigaari.kaiga4aki", "hungerbounasikaigaari.kaiga4aki", "kaigaupari.kaiga4aki", "kaiga4hazureru" },
            new[] { "syoumenbouarikaigaari.kaiga4aki", "syoumenbounasikaigaari.kaiga4aki", "syoumenironurigo.kaiga4aki", "syoumendooropen.kaiga4aki" }.Concat(Unhung).ToArray()),
        new("hanger and paintings", "the paintings tapped in order so far, lit on the plaque", "",
            new[] { "kaiganyuryoku" }, Array.Empty<string>(),
            "too small to matter: the wall's plaque is a finger wide, and the order is kept only until the room is left"),

        // The two boxes on the low chest.
        new("two boxes", "box 1 open, buttons 2, 5, 15 and 16 pressed", "hako1aki",
            new[] { "hidari2tunohakoup.hako1aki", "hidarihako1up.hako1aki", "hidarihako1openitemnasi" }, On(LeftWalls, "hako1aki")),
        new("two boxes", "box 2 open, its dials at 4 2 0", "hako2aki",
            new[] { "hidari2tunohakoup.hako2aki", "hidarihako2up.hako2aki", "hidarihako2openitemnasi" }, On(LeftWalls, "hako2aki")),
        new("two boxes", "the buttons pressed and the dials turned", "",
            new[] { "hidarihako1nyuryoku", "hidarihako2nyuryoku", "hidarihako1up", "hidarihako2up" }, Array.Empty<string>(), LeftAsItOpens),

        // The TV corner.
        new("TV corner", "the TV lit with the earth once it has shown it", "tvtuku",
            new[] { "tvhukinup.tvtuku", "tvup.tvtuku", "tvtikyu" }, On(LeftWalls, "tvtuku")),
        new("TV corner", "the pyramid on the TV", "",
            new[] { "tvpiramid" }, Array.Empty<string>(),
            "a channel shown while the remote is used; the TV is back on its first picture (or the earth) when the close-up is left"),
        new("TV corner", "the box in the stand open", "tvdaiaki",
            new[] { "tvhukinup.tvdaiaki", "tvdaihakoup.tvdaiaki", "tvdaihakoopenitemnasi" }, On(LeftWalls, "tvdaiaki")),
        new("TV corner", "the bars raised", "",
            new[] { "tvdaihakonyuryoku", "tvdaihakoup" }, Array.Empty<string>(), LeftAsItOpens),

        // The table.
        new("table", "the newspaper lying over the code paper", "sinbun",
            new[] { "tableup.sinbun" }, On(RightWalls, "sinbun")),
        new("table", "the newspaper put aside, the code paper taken", "sinbunyoketa",
            new[] { "tableup.sinbunyoketa", "tableupsinbunnasi" }, On(RightWalls, "sinbunyoketa")),
        new("table", "the small box open, its wheels at c u z n", "tablehakoaki",
            new[] { "tableup.tablehakoaki", "tableupangou.tablehakoaki", "tableupsinbunnasi.tablehakoaki", "tablehakoopenitemnasi" },
            On(RightWalls, "tablehakoaki")),
        new("table", "the letters on the wheels", "",
            new[] { "tablehakonyuryoku", "tableup", "tableupsinbunnasi" }, Array.Empty<string>(), LeftAsItOpens),

        // The easel and the art cart.
        new("canvas and art cart", "the numbers painted on the canvas", "suuji",
            new[] { "canvaskaitaato", "!canvasup" }, new[] { "migisuujidake", "migisuujimonurimo", "!migi", "!migidanboolaki", "!miginuridake" }),
        new("canvas and art cart", "the cart's pots open and dripping once the paint set is used", "nure",
            new[] { "canvasup.nure", "canvaskaitaato.nure" }, On(RightWalls, "nure")),

        // The cardboard box in the corner of the right and back walls.
        new("cardboard box", "the box cut open, flaps up", "danboolaki",
            new[] { "danboolopenitemnasi", "!danboolup" },
            new[] { "migidanboolaki", "migisuujidake", "miginuridake", "migisuujimonurimo", "uradanboolaki", "!migi", "!ura", "!uraisuidougo" }),

        // The sofa.
        new("sofa", "the stick left lying under the sofa", "sofabou",
            new[] { "sofasitaboudake" }, On(BackWalls, "sofabou")),
        new("sofa", "the smartphone deep in the gap", "",
            new[] { "sofasitaup" }, Array.Empty<string>(),
            "too small to matter: a glint far in the dark gap, which the back wall shows as the dark gap"),
    };
}
