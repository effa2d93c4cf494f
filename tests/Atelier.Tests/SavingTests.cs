/*
 * Works the room's save control and checks both what reaches the store and what the player is
 * shown. Items and flags are put in place before the tap, since a save writes the room's state at
 * that moment. A message comes up together with the cover uwagaki, which a tap or FileFound clears
 * before play goes on. One test saves to a real folder and continues from it; the others use a
 * store in memory, whose Outcome can make it refuse.
 */
using Atelier.Engine.Store;

namespace Atelier.Tests;

public class SavingTests
{
    /// <summary>
    /// For saved1 the value is 0 with neither element showing, 1 with bouaikon and 2 with
    /// siyougobou. The 0 rows of saved6 and saved7 check that another item's icon does not count
    /// for them. In the last row the icon and the used-up mark show together, and the icon decides:
    /// 1, not 2.
    /// </summary>
    public static TheoryData<string, string[], int> SavedValues => new()
    {
        // key, elements showing when saving, value written
        { "saved1", new string[0], 0 },
        { "saved1", new[] { "bouaikon" }, 1 },
        { "saved1", new[] { "siyougobou" }, 2 },
        { "saved6", new[] { "parettoaikon" }, 1 },
        { "saved6", new[] { "parettoenoguaikon" }, 0 },
        { "saved7", new[] { "parettoenoguaikon" }, 1 },
        { "saved7", new[] { "enogusetaikon" }, 0 },
        { "saved8", new[] { "enogusetaikon" }, 1 },
        { "saved8", new[] { "siyougoenoguset" }, 2 },
        { "saved12", new[] { "kagiaikon" }, 1 },
        { "saved11", new[] { "rimokonaikon", "siyougorimokon" }, 1 },
    };

    [Theory]
    [MemberData(nameof(SavedValues))]
    public void TheSaveControlWritesEachItemsValue(string key, string[] showing, int value)
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        foreach (var s in showing) g[s].Show();
        g.Tap("save");
        Assert.Equal(value, store.GetInt(key));
        // This key is 2 in each row, whatever items are showing.
        Assert.Equal(2, store.GetInt("saved0"));
    }

    [Fact]
    public void ASaveSetsTwentyOneKeysWritesThemOnceShowsTheMessageAndTheNextTapClearsIt()
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        g.Room.isuidou = true;
        g.Room.tana4hintmita = true;
        g.Tap("save");
        Assert.Equal(1, store.Flushes);
        Assert.Equal(21, store.Values.Count);
        // The two flags set above land in saved13 and saved20, while saved14 stays 0.
        Assert.Equal(1, store.GetInt("saved13"));
        Assert.Equal(1, store.GetInt("saved20"));
        Assert.Equal(0, store.GetInt("saved14"));
        Assert.Contains("ketteikuriaon", g.Audio.Played);
        Assert.True(g.Showing("saveendtext") && g.Showing("uwagaki"));
        g.Tap("hidarihe"); // lands on the cover
        Assert.False(g.Showing("saveendtext") || g.Showing("uwagaki"));
        // The front wall is still in sight, so the tap cleared the message without also turning
        // the room to the left.
        Assert.True(g.Showing("syoumen"));
        g.Tap("save");
        Assert.Equal(2, store.Flushes);
        Assert.Equal(1, store.GetInt("saved13"));
    }

    [Fact]
    public void TheEndingWritesNothingAndTheLastSaveStaysLoadable()
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        g.Give("kagi");
        g.Tap("save");
        g.FileFound();
        // Taken after the save, so that any later write during the ending would show as a higher
        // count.
        var flushes = store.Flushes;
        g.Select("kagi");
        g.Tap("doortap");
        g.Wait(12);
        Assert.True(g.Showing("kuriakaratitlehebotan"));
        Assert.Equal(flushes, store.Flushes);
        // The key has been used on the door by now, but the store still has it as held, so a
        // continued game can reach the ending again.
        Assert.Equal(1, store.GetInt("saved12"));
    }

    [Fact]
    public void ASaveThenAContinueInANewGameRestoresItemsAndFlags()
    {
        var folder = Directory.CreateTempSubdirectory("atelier-store-").FullName;
        // The block disposes the first store before the second opens the same folder, as quitting
        // and starting again would.
        using (var first = new FileProgressStore(folder, TextWriter.Null))
        {
            var g = new TestGame(first).EnterRoom();
            g.Give("angou");
            g["siyougobotan"].Show();
            g.Room.isuidou = true;
            g.Room.gizayajirusimita = true;
            g.Tap("save");
        }

        using var second = new FileProgressStore(folder, TextWriter.Null);
        var next = new TestGame(second);
        Assert.True(next.Showing("loadbotan"));
        next.EnterRoom(continuing: true);
        Assert.True(next.Showing("angouaikon"));
        Assert.True(next.Showing("siyougobotan"));
        Assert.True(next.Room.isuidou && next.Room.gizayajirusimita);
        // This flag was not set before the save and must not come back set.
        Assert.False(next.Room.parettouramita);
        // The front wall's view is worked out from the restored items: button fitted, stick not
        // yet taken.
        Assert.True(next.Showing("syoumenbouaribotanari"));
    }

    /// <summary>
    /// Null means that the general message stands alone, without a line giving the reason.
    /// </summary>
    public static TheoryData<SaveOutcome, string?> Refusals => new()
    {
        { SaveOutcome.DiskFull, "savesippaiyouryou" },
        { SaveOutcome.ReadOnly, "savesippaiyomitori" },
        { SaveOutcome.NotAllowed, "savesippaikengen" },
        { SaveOutcome.FolderUnusable, "savesippaiforuda" },
        { SaveOutcome.Failed, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ASaveTheDiskRefusesSaysSoWithItsReasonAndPlayGoesOn(SaveOutcome outcome, string? reason)
    {
        var reasons = new[] { "savesippaiyouryou", "savesippaiyomitori", "savesippaikengen", "savesippaiforuda" };
        var store = new MemoryProgressStore { Outcome = outcome };
        var g = new TestGame(store).EnterRoom();
        g.Give("bou");
        g.Tap("save");
        Assert.False(g.Showing("saveendtext"));
        Assert.True(g.Showing("savesippai") && g.Showing("uwagaki"));
        // Filtering all four reasons proves that the expected one shows and that no other does.
        Assert.Equal(reason == null ? Array.Empty<string>() : new[] { reason }, reasons.Where(g.Showing));
        g.FileFound();
        Assert.False(g.Showing("savesippai") || g.Showing("uwagaki"));
        Assert.DoesNotContain(reasons, g.Showing);
        // With the cover gone the same kind of tap turns the room again.
        g.Tap("hidarihe");
        Assert.True(g.Showing("hidari"));

        // The disk is back: the next save is saved and says so, with no trace of the failure.
        store.Outcome = SaveOutcome.Saved;
        g.Tap("save");
        Assert.True(g.Showing("saveendtext"));
        Assert.False(g.Showing("savesippai"));
        Assert.Equal(1, store.GetInt("saved1"));
    }
}
