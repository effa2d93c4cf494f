using Atelier.Engine.Scene;
using Atelier.Engine.Store;

namespace Atelier;

// Saving: one tap of the save control runs save and saved0 .. saved20. Each of those sets its own
// key in the store and its mirror; the store's file is written once, after the last key of the
// save, so a save cut short, a kill or a disk that fails on the way leaves the whole last save.
// A write the disk refuses never passes for a save: the card says the game could not be saved,
// with the disk's reason under it, and play goes on from the same moment.
public sealed partial class velmohomescript
{
    public SceneObject saveendtext = null!;
    public SceneObject savesippai = null!;
    public SceneObject savesippaiyouryou = null!;
    public SceneObject savesippaiyomitori = null!;
    public SceneObject savesippaikengen = null!;
    public SceneObject savesippaiforuda = null!;

    public void save()
    {
        saveRefused = false;
        sound.PlayOnce(ketteikuriaon);
        uwagaki.Show();
        // Whichever of the one tap's handlers runs first, a failed flush keeps the saved message away.
        if (!savesippai.IsShowing) saveendtext.Show();
    }

    public void saved0()
    {
        velmosave1 = ProgressTable.MarkerValue;
        KeepForSave(velmosavedatearuka, velmosave1);
    }

    public void saved1() => SaveRow(velmo1);
    public void saved2() => SaveRow(velmo2);
    public void saved3() => SaveRow(velmo3);
    public void saved4() => SaveRow(velmo4);
    public void saved5() => SaveRow(velmo5);
    public void saved6() => SaveRow(velmo6);
    public void saved7() => SaveRow(velmo7);
    public void saved8() => SaveRow(velmo8);
    public void saved9() => SaveRow(velmo9);
    public void saved10() => SaveRow(velmo10);
    public void saved11() => SaveRow(velmo11);
    public void saved12() => SaveRow(velmo12);
    public void saved13() => SaveRow(velmo13);
    public void saved14() => SaveRow(velmo14);
    public void saved15() => SaveRow(velmo15);
    public void saved16() => SaveRow(velmo16);
    public void saved17() => SaveRow(velmo17);
    public void saved18() => SaveRow(velmo18);
    public void saved19() => SaveRow(velmo19);
    public void saved20() => SaveRow(velmo20);

    // The keys of the save under way that have been set since the file was last written.
    private readonly HashSet<string> keysOfThisSave = new();

    /// <summary>A row's value for the room as it is now, into its mirror and under its key.</summary>
    private void SaveRow(string key)
    {
        var row = ProgressTable.RowOf(key) ?? throw new InvalidOperationException($"{key} is not a key of the progress table");
        var value = row.ValueIn(this);
        row.Mirror(this) = value;
        KeepForSave(key, value);
    }

    /// <summary>
    /// Sets a key of the save in the store's memory; once every key of the table is set, the
    /// store writes its file, once, whole. Whichever order the layout runs the handlers in, the
    /// last of them writes.
    /// </summary>
    private void KeepForSave(string key, int value)
    {
        // A key already set belongs to a save that never reached its last key: this is a new one.
        if (!keysOfThisSave.Add(key))
        {
            keysOfThisSave.Clear();
            keysOfThisSave.Add(key);
        }
        Store.SetInt(key, value);
        if (keysOfThisSave.Count < ProgressTable.Keys.Count) return;
        keysOfThisSave.Clear();
        var outcome = Store.Flush();
        if (outcome != SaveOutcome.Saved) ShowSaveFailure(outcome);
    }

    private void ShowSaveFailure(SaveOutcome outcome)
    {
        saveRefused = true;
        saveendtext.Hide();
        uwagaki.Show();
        savesippai.Show();
        var reason = outcome switch
        {
            SaveOutcome.DiskFull => savesippaiyouryou,
            SaveOutcome.ReadOnly => savesippaiyomitori,
            SaveOutcome.NotAllowed => savesippaikengen,
            SaveOutcome.FolderUnusable => savesippaiforuda,
            _ => null,
        };
        reason?.Show();
    }

    /// <summary>Puts the save's cards away: the cover tap after a save, successful or not.</summary>
    private void HideSaveMessages()
    {
        saveendtext.Hide();
        savesippai.Hide();
        savesippaiyouryou.Hide();
        savesippaiyomitori.Hide();
        savesippaikengen.Hide();
        savesippaiforuda.Hide();
    }
}
