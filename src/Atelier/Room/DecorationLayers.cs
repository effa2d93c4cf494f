using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier;

/// <summary>An item of the room: where it is, as its two inventory elements tell.</summary>
public enum ItemPlace { NotFound, Held, UsedUp }

/// <summary>
/// What the room's pictures are drawn from: where each item is and which progress flags are set.
/// Read from the room controller once per frame; nothing here is ever written back.
/// </summary>
public sealed record RoomLook(IReadOnlyDictionary<string, ItemPlace> Items, IReadOnlySet<string> Flags)
{
    public ItemPlace Place(string item) => Items.GetValueOrDefault(item);
    public bool Found(string item) => Place(item) != ItemPlace.NotFound;
    public bool Flag(string flag) => Flags.Contains(flag);

    /// <summary>The palette, the palette with paint and the paint set are one thing from shelf 2.</summary>
    public bool PaletteFound => Found("paretto") || Found("parettoenogu") || Found("enoguset");

    public static RoomLook Of(velmohomescript room) => new(room.ItemPlaces(), room.SetFlags());
}

/// <summary>
/// The decoration layers: pictures laid over a wall view or a furniture close-up so that it shows
/// the furniture as it is now (a shelf that has opened stands open, the TV that has shown the
/// earth stays lit). Each layer is an element of the layout named "view.layer"; it is shown
/// exactly when its layer's rule holds, and it takes no taps.
/// </summary>
public static class DecorationLayers
{
    /// <summary>Every layer and when it shows. The rules read the room; none changes it.</summary>
    public static IReadOnlyList<(string Layer, Func<RoomLook, bool> When)> Table { get; } = new (string, Func<RoomLook, bool>)[]
    {
        // The shelf unit: each compartment opens with the item it held (shelf 4 holds none).
        ("tana1aki", r => r.Found("cutter")),
        ("tana2aki", r => r.PaletteFound),
        ("tana3aki", r => r.Found("rimokon")),
        ("tana4aki", r => r.Flag("tana4hintmita")),
        // The door-open view draws the front wall as it was when the door opened.
        ("bou", r => !r.Found("bou")),
        ("botan", r => r.Place("botan") == ItemPlace.UsedUp),
        ("iro4", r => r.Flag("tana4irotuketa")),
        // The painting from the cardboard box, hung beside the others: shut, then swung open on
        // its hinge over the zigzag arrow once the order has been tapped.
        ("kaiga", r => r.Place("kaiga") == ItemPlace.UsedUp && !r.Flag("gizayajirusimita")),
        ("kaiga4aki", r => r.Flag("gizayajirusimita")),
        // The left wall: the two boxes, the TV and the little box in its stand.
        ("hako1aki", r => r.Found("enogu")),
        ("hako2aki", r => r.Found("enoguset")),
        ("tvtuku", r => r.Flag("tvsuujimita")),
        ("tvdaiaki", r => r.Found("botan")),
        // The table: the newspaper lies flat over the code paper, then put aside once it is found;
        // the small box with the letter lock stands open once the key is taken.
        ("sinbun", r => !r.Found("angou")),
        ("sinbunyoketa", r => r.Found("angou")),
        ("tablehakoaki", r => r.Found("kagi")),
        // The art cart's pots stand open and dripping once the paint set has been used.
        ("nure", r => r.Flag("suujiekaita") || r.Flag("tana4irotuketa")),
        // The stick, used to pull the smartphone out, stays under the sofa.
        ("sofabou", r => r.Place("bou") == ItemPlace.UsedUp),
        // The palette's turn-over mark, while turning it over still shows its back.
        ("urakaesu", r => r.Place("bou") != ItemPlace.UsedUp),
    };

    /// <summary>
    /// The inventory bar: the slot of an item still to be found is a quieter frame (each item of the
    /// progress table outside the palette's chain has such a layer); the palette and
    /// the palette with paint, once turned into the next thing, stay in their slots as used up.
    /// </summary>
    public static IReadOnlyList<(string Layer, Func<RoomLook, bool> When)> Slots { get; } =
        ProgressTable.Items.Where(i => i.Becomes == null && ProgressTable.Items.All(o => o.Becomes != i.Name)).Select(i => i.Name)
            .Select(item => ($"{item}mada", (Func<RoomLook, bool>)(r => !r.Found(item))))
            .Concat(new (string, Func<RoomLook, bool>)[]
            {
                ("parettomada", r => !r.PaletteFound),
                ("parettosiyougo", r => !r.Found("paretto") && (r.Found("parettoenogu") || r.Found("enoguset"))),
                ("parettoenogumada", r => !r.Found("parettoenogu") && !r.Found("enoguset")),
                ("parettoenogusiyougo", r => r.Found("enoguset")),
                ("enogusetmada", r => !r.Found("enoguset")),
            }).ToArray();

    private static readonly Dictionary<string, Func<RoomLook, bool>> ByLayer = Table.Concat(Slots).ToDictionary(t => t.Layer, t => t.When);

    /// <summary>The layer an element draws, from the last part of its name, or null.</summary>
    public static string? LayerOf(string element)
    {
        var dot = element.LastIndexOf('.');
        var layer = dot < 0 ? null : element[(dot + 1)..];
        return layer != null && ByLayer.ContainsKey(layer) ? layer : null;
    }

    /// <summary>Whether a layer shows in this state of the room.</summary>
    public static bool Shows(string layer, RoomLook look) => ByLayer[layer](look);
}

/// <summary>
/// The screen's keeper of the decoration layers: after every frame it shows each layer whose rule
/// holds and hides the others, so the pictures never lag the room.
/// </summary>
public sealed class kazari : Behaviour
{
    private (SceneObject Element, string Layer)[] layers = Array.Empty<(SceneObject, string)>();
    // What the layers were last worked out from: every item's place and the progress flags.
    private long appliedLook = -1;

    protected internal override void OnScreenStarted()
    {
        layers = Screen.Elements.Select(e => (e, DecorationLayers.LayerOf(e.Name)))
            .Where(p => p.Item2 != null).Select(p => (p.e, p.Item2!)).ToArray();
        Apply();
    }

    protected internal override void OnFrameEnd() => Apply();

    private void Apply()
    {
        if (Screen.Controller is not velmohomescript room || layers.Length == 0) return;
        // Most frames change nothing the layers are drawn from.
        var key = room.LookKey();
        if (key == appliedLook) return;
        var look = RoomLook.Of(room);
        foreach (var (e, layer) in layers)
        {
            if (DecorationLayers.Shows(layer, look)) e.Show();
            else e.Hide();
        }
        appliedLook = key;
    }
}

public sealed partial class velmohomescript
{
    // The items and the progress flags, from the room's progress table.
    private static IReadOnlyList<ItemRow> Items => ProgressTable.Items;
    private static IReadOnlyList<FlagRow> ProgressFlags => ProgressTable.Flags;

    private ItemPlace PlaceOf(int item) => Items[item].PlaceIn(this);

    /// <summary>Where each of the twelve items is.</summary>
    public Dictionary<string, ItemPlace> ItemPlaces() =>
        Enumerable.Range(0, Items.Count).ToDictionary(i => Items[i].Name, PlaceOf);

    /// <summary>The names of the progress flags that are set.</summary>
    public HashSet<string> SetFlags() => ProgressFlags.Where(f => f.IsSet(this)).Select(f => f.Name).ToHashSet();

    /// <summary>
    /// Everything <see cref="RoomLook.Of"/> reads, as one number (a bit for each flag, two for each
    /// item's place), to tell cheaply whether any of it has changed.
    /// </summary>
    internal long LookKey()
    {
        long key = 0;
        for (var i = 0; i < ProgressFlags.Count; i++)
            if (ProgressFlags[i].IsSet(this)) key |= 1L << i;
        // an item's place is which of its elements show: read again only once an element has changed
        if (Screen.Version != placesVersion)
        {
            placeBits = 0;
            for (var i = 0; i < Items.Count; i++)
                placeBits |= (long)PlaceOf(i) << (ProgressFlags.Count + 2 * i);
            placesVersion = Screen.Version;
        }
        return key | placeBits;
    }

    private long placeBits;
    private int placesVersion = -1;
}
