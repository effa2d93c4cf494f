/*
 * Holds ProgressTable against the room it describes: the screen's elements, the fields and
 * handlers of velmohomescript, and the hint panels. Fields are found by name through reflection
 * and compared with what the table's ref accessors reach, so a row pointing at the wrong field of
 * the right type is caught. The last test saves one game and continues it in another through a
 * shared MemoryProgressStore. Renaming a field, handler or element of the room without its row
 * makes these tests fail.
 */
using System.Reflection;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// The progress table is the one list of the room's items and flags: what it names must be on
/// the room's screen and in its controller, and everything that reads it must agree with a save.
/// </summary>
public class ProgressTableTests
{
    [Fact]
    public void EveryRowNamesElementsOfTheRoomAndFieldsOfItsController()
    {
        var g = new TestGame().EnterRoom();
        // Faults are gathered and asserted once at the end, so one run names every bad row.
        var faults = new List<string>();
        foreach (var item in ProgressTable.Items)
        {
            // OfType drops nulls, so a row that leaves one of these names out is not faulted for
            // it.
            foreach (var name in new[] { item.Slot, item.Icon, item.UsedUp, item.GotPanel, item.Closeup }.OfType<string>())
                if (g.Screen.Find(name) == null) faults.Add($"{item.Name}: no element {name}");
            if (g.Screen.Find(item.Slot)?.Toggle == null) faults.Add($"{item.Name}: {item.Slot} is not a toggle of the bar");
            if (item.Becomes != null && ProgressTable.Items.All(i => i.Name != item.Becomes)) faults.Add($"{item.Name} becomes {item.Becomes}, which is no item");
            // The mirror's field is named after the icon with a 1 added: an icon bouaikon goes
            // with the int field bouaikon1.
            CheckRef(g.Room, item.Icon + "1", () => ref item.Mirror(g.Room), 7, faults);
        }
        foreach (var flag in ProgressTable.Flags)
        {
            CheckRef(g.Room, flag.Name + "1", () => ref flag.Mirror(g.Room), 7, faults);
            var field = typeof(velmohomescript).GetField(flag.Name);
            if (field?.FieldType != typeof(bool)) faults.Add($"{flag.Name} is not a bool field of the room");
            else
            {
                // Set through the row's ref and read back by name: the two agree only if both
                // reach the same field.
                flag.Flag(g.Room) = true;
                if (!(bool)field.GetValue(g.Room)!) faults.Add($"the row of {flag.Name} sets another field");
            }
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Func cannot return by reference, and CheckRef has to assign through what it is given.
    /// </summary>
    private delegate ref int IntRef();

    /// <summary>
    /// Writes the probe through the ref and reads the named field by reflection. The probe must
    /// differ from what the field already holds, or a ref to another field would go unnoticed.
    /// </summary>
    private static void CheckRef(velmohomescript room, string fieldName, IntRef get, int probe, List<string> faults)
    {
        var field = typeof(velmohomescript).GetField(fieldName);
        if (field?.FieldType != typeof(int))
        {
            faults.Add($"no int field {fieldName} for the mirror");
            // Without an int field of that name there is nothing to compare the probe with.
            return;
        }
        get() = probe;
        if ((int)field.GetValue(room)! != probe) faults.Add($"the mirror of {fieldName} is another field");
    }

    [Fact]
    public void TheKeysAreTheSaveHandlersKeysAndTheSaveControlRunsAHandlerForEach()
    {
        // velmoN holds "savedN", and the handler savedN writes it: the table's order is the keys' order.
        Assert.Equal(Enumerable.Range(0, ProgressTable.Keys.Count).Select(n => "saved" + n), ProgressTable.Keys);
        var room = TestGame.Assets.Screen("gamegamen");
        var save = room.Elements.Single(e => e.Taps.Contains("save"));
        // In any order: the file is written after whichever of them sets the last key.
        Assert.Equal(ProgressTable.Keys.Prepend("save").Order(), save.Taps.Order());
        // Type.EmptyTypes accepts only a handler without parameters.
        foreach (var key in ProgressTable.Keys)
            Assert.NotNull(typeof(velmohomescript).GetMethod(key, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
        var g = new TestGame().EnterRoom();
        // Starts at 1, so velmo3 must hold "saved3", while saved0 is covered by the handler lookup
        // above.
        for (var n = 1; n < ProgressTable.Keys.Count; n++)
            Assert.Equal(ProgressTable.Keys[n], typeof(velmohomescript).GetField("velmo" + n)!.GetValue(g.Room));
    }

    [Fact]
    public void TheHintStagesRunFromOneWithoutAGapAndEndOnTheLastHint()
    {
        var stages = ProgressTable.HintStages.Select(r => r.HintStage!.Value).ToList();
        // Stages 1, 2, 3 pass in table order; 1, 3 or 2, 1 would not.
        Assert.Equal(Enumerable.Range(1, stages.Count), stages);
        var g = new TestGame().EnterRoom();
        Assert.Equal(1, ProgressTable.HintFor(g.Room));
        foreach (var row in ProgressTable.HintStages)
        {
            // A stage is passed by showing the item's icon or by setting the flag, depending on
            // the kind of row.
            if (row is ItemRow item) g[item.Icon].Show();
            else ((FlagRow)row).Flag(g.Room) = true;
        }
        // One hint for each stage and one for the end: the room has a panel for every number.
        Assert.Equal(stages.Count + 1, ProgressTable.HintFor(g.Room));
        Assert.NotNull(g.Screen.Find("hint" + (stages.Count + 1)));
        Assert.Null(g.Screen.Find("hint" + (stages.Count + 2)));
    }

    public static TheoryData<string[], string[]> States => new()
    {
        // elements shown, flags set
        { Array.Empty<string>(), Array.Empty<string>() },
        { new[] { "siyougobou", "angouaikon", "siyougobotan", "cutteraikon" }, new[] { "isuidou" } },
        { new[] { "siyougobou", "siyougoangou", "siyougobotan", "siyougocutter", "siyougokaiga", "parettoenoguaikon", "siyougosumaho", "siyougoenogu", "rimokonaikon" },
            new[] { "isuidou", "gizayajirusimita", "parettouramita", "sumahogamenmita" } },
        { new[] { "siyougoenoguset", "kagiaikon" }, new[] { "isuidou", "tvsuujimita", "suujiekaita", "tana4irotuketa", "tana4hintmita" } },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void WhatASaveWouldWriteIsWhatItWritesAndWhatAContinueRestores(string[] shown, string[] flags)
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        foreach (var e in shown) g[e].Show();
        foreach (var f in flags) ProgressTable.Flags.Single(r => r.Name == f).Flag(g.Room) = true;
        // Taken before the tap, so it is a forecast that the stored values are then held against.
        var wouldWrite = g.Room.ValuesToSave();
        Assert.Equal(ProgressTable.Keys, wouldWrite.Select(v => v.Key));
        g.Tap("save");
        // The tap runs a handler for every key, yet the store is flushed only once.
        Assert.Equal(1, store.Flushes);
        Assert.Equal(wouldWrite, ProgressTable.Keys.Select(k => KeyValuePair.Create(k, store.GetInt(k))));
        var places = g.Room.ItemPlaces();

        // The new game shares nothing with the first but the store, so whatever matches below has
        // come through the saved values.
        var next = new TestGame(store).EnterRoom(continuing: true);
        Assert.Equal(places, next.Room.ItemPlaces());
        Assert.Equal(flags.Order(), next.Room.SetFlags().Order());
        // Saving again right after a continue would write the same values, so repeated saves do
        // not drift.
        Assert.Equal(wouldWrite, next.Room.ValuesToSave());
    }
}
