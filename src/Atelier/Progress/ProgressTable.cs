using Atelier.Engine.Scene;

namespace Atelier;

/// <summary>A number of the room controller that mirrors one save key.</summary>
public delegate ref int MirrorField(velmohomescript room);

/// <summary>A progress flag of the room controller.</summary>
public delegate ref bool FlagField(velmohomescript room);

/// <summary>What the room keeps under one save key: an item's place, or a progress flag.</summary>
public abstract record ProgressRow(string Name, string SaveKey, MirrorField Mirror, int? HintStage)
{
    /// <summary>What a save writes under the key for the room as it is now.</summary>
    public abstract int ValueIn(velmohomescript room);

    /// <summary>Puts back what a save wrote, when the player continues.</summary>
    public abstract void Restore(velmohomescript room, int value);

    /// <summary>Whether the room is past this row's hint stage.</summary>
    public abstract bool Reached(velmohomescript room);
}

/// <summary>
/// One of the twelve items, by the elements of the room screen that show it: its slot in the bar
/// (the slot's toggle), its icon there while it is held, its used-up mark once it is used up,
/// the panel that offers it when it is found, its close-up; and the next form it becomes, for the
/// palette's chain (the palette, the palette with paint, the paint set).
/// </summary>
public sealed record ItemRow(
    string Name, string Words, string Slot, string Icon, string? UsedUp, string? GotPanel, string Closeup,
    string SaveKey, MirrorField Mirror, int? HintStage = null, string? Becomes = null)
    : ProgressRow(Name, SaveKey, Mirror, HintStage)
{
    /// <summary>Where the item is now: held while its icon shows, else used up while its mark shows.</summary>
    public ItemPlace PlaceIn(velmohomescript room)
    {
        var e = room.ElementsOf(this);
        return e.Icon.IsShowing ? ItemPlace.Held : e.UsedUp is { IsShowing: true } ? ItemPlace.UsedUp : ItemPlace.NotFound;
    }

    /// <summary>1 while held, 2 once used up, else 0: an item without a used-up mark is 1 or 0.</summary>
    public override int ValueIn(velmohomescript room) => PlaceIn(room) switch
    {
        ItemPlace.Held => 1,
        ItemPlace.UsedUp => 2,
        _ => 0,
    };

    /// <summary>2 shows the used-up mark (where there is one), 1 the icon; any other value shows nothing.</summary>
    public override void Restore(velmohomescript room, int value)
    {
        var e = room.ElementsOf(this);
        if (value == 2) e.UsedUp?.Show();
        else if (value == 1) e.Icon.Show();
    }

    /// <summary>Found: this form or a later one of its chain is held or used up.</summary>
    public override bool Reached(velmohomescript room) =>
        PlaceIn(room) != ItemPlace.NotFound || (Becomes != null && ProgressTable.Item(Becomes).Reached(room));

    /// <summary>Found or being offered: its panel shows, or it is <see cref="Reached"/>.</summary>
    public bool FoundOrOffered(velmohomescript room) => room.ElementsOf(this).GotPanel is { IsShowing: true } || Reached(room);
}

/// <summary>One of the eight progress flags: a bool field of the room controller, never set back.</summary>
public sealed record FlagRow(string Name, string SaveKey, FlagField Flag, MirrorField Mirror, int? HintStage = null)
    : ProgressRow(Name, SaveKey, Mirror, HintStage)
{
    public bool IsSet(velmohomescript room) => Flag(room);
    public override int ValueIn(velmohomescript room) => Flag(room) ? 1 : 0;

    /// <summary>Only 1 sets the flag; any other value leaves it as it is (false, in a room just started).</summary>
    public override void Restore(velmohomescript room, int value)
    {
        if (value == 1) Flag(room) = true;
    }

    public override bool Reached(velmohomescript room) => Flag(room);
}

/// <summary>
/// The room's progress, in one place: every item and every progress flag, with the save key it
/// is kept under. Saving, restoring, the room's rules, the decoration layers, the cover's filing
/// of found items, the hints and the solver all read these rows; none of them lists the items
/// or the flags itself. A new item or flag is a new row here, with its elements in the layout.
/// </summary>
public static class ProgressTable
{
    /// <summary>The save marker: its key, and the value that says a save exists.</summary>
    public const string MarkerKey = "saved0";
    public const int MarkerValue = 2;

    /// <summary>The items in the order of their slots in the bar.</summary>
    public static IReadOnlyList<ItemRow> Items { get; } = new ItemRow[]
    {
        new("bou", "stick", "boutoggle", "bouaikon", "siyougobou", "bouget", "boukakudai", "saved1", r => ref r.bouaikon1),
        new("angou", "code paper", "angoutoggle", "angouaikon", "siyougoangou", "angouget", "angoukakudai", "saved2", r => ref r.angouaikon1),
        new("botan", "button", "botantoggle", "botanaikon", "siyougobotan", "botanget", "botankakudai", "saved3", r => ref r.botanaikon1, HintStage: 1),
        new("cutter", "cutter", "cuttertoggle", "cutteraikon", "siyougocutter", "cutterget", "cutterkakudai", "saved4", r => ref r.cutteraikon1, HintStage: 2),
        new("kaiga", "painting", "kaigatoggle", "kaigaaikon", "siyougokaiga", "kaigaget", "kaigakakudai", "saved5", r => ref r.kaigaaikon1, HintStage: 3),
        // The palette and the palette with paint are replaced by the next form of their chain: no used-up mark.
        new("paretto", "palette", "parettotoggle", "parettoaikon", null, "parettoget", "parettokakudai", "saved6", r => ref r.parettoaikon1, HintStage: 5, Becomes: "parettoenogu"),
        new("parettoenogu", "palette with paint", "parettoenogutoggle", "parettoenoguaikon", null, null, "parettoenogukakudai", "saved7", r => ref r.parettoenoguaikon1, Becomes: "enoguset"),
        // The paint set is offered on the brush's panel: the brush has no slot of its own.
        new("enoguset", "paint set", "enogusettoggle", "enogusetaikon", "siyougoenoguset", "hudeget", "enogusetkakudai", "saved8", r => ref r.enogusetaikon1, HintStage: 9),
        new("sumaho", "smartphone", "sumahotoggle", "sumahoaikon", "siyougosumaho", "sumahoget", "sumahokakudai", "saved9", r => ref r.sumahoaikon1, HintStage: 6),
        new("enogu", "paints", "enogutoggle", "enoguaikon", "siyougoenogu", "enoguget", "enogukakudai", "saved10", r => ref r.enoguaikon1, HintStage: 7),
        new("rimokon", "remote control", "rimokontoggle", "rimokonaikon", "siyougorimokon", "rimokonget", "rimokonkakudai", "saved11", r => ref r.rimokonaikon1, HintStage: 8),
        // The key ends the game: it is never used up.
        new("kagi", "key", "kagitoggle", "kagiaikon", null, "kagiget", "kagikakudai", "saved12", r => ref r.kagiaikon1),
    };

    /// <summary>The progress flags, in the order of their save keys.</summary>
    public static IReadOnlyList<FlagRow> Flags { get; } = new FlagRow[]
    {
        new("isuidou", "saved13", r => ref r.isuidou, r => ref r.isuidou1),
        new("gizayajirusimita", "saved14", r => ref r.gizayajirusimita, r => ref r.gizayajirusimita1, HintStage: 4),
        new("parettouramita", "saved15", r => ref r.parettouramita, r => ref r.parettouramita1),
        new("sumahogamenmita", "saved16", r => ref r.sumahogamenmita, r => ref r.sumahogamenmita1),
        new("tvsuujimita", "saved17", r => ref r.tvsuujimita, r => ref r.tvsuujimita1),
        new("suujiekaita", "saved18", r => ref r.suujiekaita, r => ref r.suujiekaita1),
        new("tana4irotuketa", "saved19", r => ref r.tana4irotuketa, r => ref r.tana4irotuketa1),
        new("tana4hintmita", "saved20", r => ref r.tana4hintmita, r => ref r.tana4hintmita1, HintStage: 10),
    };

    /// <summary>Every row, items first, in the order a save writes and a start reads them.</summary>
    public static IReadOnlyList<ProgressRow> Rows { get; } = Items.Cast<ProgressRow>().Concat(Flags).ToArray();

    /// <summary>Every key a save writes: the marker, then each row's.</summary>
    public static IReadOnlyList<string> Keys { get; } = Rows.Select(r => r.SaveKey).Prepend(MarkerKey).ToArray();

    private static readonly Dictionary<string, ItemRow> ItemsByName = Items.ToDictionary(i => i.Name);
    private static readonly Dictionary<string, ProgressRow> RowsByKey = Rows.ToDictionary(r => r.SaveKey);

    /// <summary>The hint stages in order: a hint shows the first stage not yet reached, or the last hint when all are.</summary>
    public static IReadOnlyList<ProgressRow> HintStages { get; } = Rows.Where(r => r.HintStage != null).OrderBy(r => r.HintStage).ToArray();

    public static ItemRow Item(string name) => ItemsByName[name];
    public static ProgressRow? RowOf(string saveKey) => RowsByKey.GetValueOrDefault(saveKey);

    /// <summary>
    /// What a save would write now, key by key, in the order it writes them: the marker and every
    /// row's value. Comparing it with the store tells whether the room holds progress not saved yet.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, int>> ValuesToSave(velmohomescript room) =>
        Rows.Select(r => KeyValuePair.Create(r.SaveKey, r.ValueIn(room))).Prepend(KeyValuePair.Create(MarkerKey, MarkerValue)).ToArray();

    /// <summary>The hint for the room as it is now: 1 for the first stage, one more than the last stage once every stage is reached.</summary>
    public static int HintFor(velmohomescript room)
    {
        foreach (var row in HintStages)
            if (!row.Reached(room)) return row.HintStage!.Value;
        return HintStages[^1].HintStage!.Value + 1;
    }
}

/// <summary>An item's elements on the room screen, looked up once per room by the names in its row.</summary>
public sealed record ItemElements(ItemToggle Slot, SceneObject Icon, SceneObject? UsedUp, SceneObject? GotPanel, SceneObject Closeup);

public sealed partial class velmohomescript
{
    private ItemElements[]? itemElements;

    /// <summary>The elements of an item of the table on this room's screen.</summary>
    public ItemElements ElementsOf(ItemRow item)
    {
        itemElements ??= ProgressTable.Items.Select(i => new ItemElements(
            Screen.Get(i.Slot).Toggle ?? throw new InvalidOperationException($"{i.Slot} is not a toggle"),
            Screen.Get(i.Icon), i.UsedUp != null ? Screen.Get(i.UsedUp) : null,
            i.GotPanel != null ? Screen.Get(i.GotPanel) : null, Screen.Get(i.Closeup))).ToArray();
        return itemElements[IndexOf(item)];
    }

    private static int IndexOf(ItemRow item)
    {
        var items = ProgressTable.Items;
        for (var i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        throw new ArgumentException($"{item.Name} is not an item of the table");
    }

    /// <summary>What a save would write now, key by key (see <see cref="ProgressTable.ValuesToSave"/>).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> ValuesToSave() => ProgressTable.ValuesToSave(this);
}
