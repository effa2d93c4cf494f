using Atelier.Platform;

namespace Atelier;

// Saving: one tap of the save control runs save and saved0 .. saved20, each of which writes
// its own key and flushes, so a save cut short keeps every key written before the cut.
// A flush the disk refuses never passes for a save: the card says the game could not be saved,
// with the disk's reason under it, and play goes on from the same moment.
public sealed partial class velmohomescript
{
    public SceneObject saveendtext;
    public SceneObject savesippai;
    public SceneObject savesippaiyouryou;
    public SceneObject savesippaiyomitori;
    public SceneObject savesippaikengen;
    public SceneObject savesippaiforuda;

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
        velmosave1 = 2;
        Write(velmosavedatearuka, 2);
    }

    public void saved1() => bouaikon1 = Write(velmo1, ItemValue(bouaikon, siyougobou));
    public void saved2() => angouaikon1 = Write(velmo2, ItemValue(angouaikon, siyougoangou));
    public void saved3() => botanaikon1 = Write(velmo3, ItemValue(botanaikon, siyougobotan));
    public void saved4() => cutteraikon1 = Write(velmo4, ItemValue(cutteraikon, siyougocutter));
    public void saved5() => kaigaaikon1 = Write(velmo5, ItemValue(kaigaaikon, siyougokaiga));
    public void saved6() => parettoaikon1 = Write(velmo6, ItemValue(parettoaikon, null));
    public void saved7() => parettoenoguaikon1 = Write(velmo7, ItemValue(parettoenoguaikon, null));
    public void saved8() => enogusetaikon1 = Write(velmo8, ItemValue(enogusetaikon, siyougoenoguset));
    public void saved9() => sumahoaikon1 = Write(velmo9, ItemValue(sumahoaikon, siyougosumaho));
    public void saved10() => enoguaikon1 = Write(velmo10, ItemValue(enoguaikon, siyougoenogu));
    public void saved11() => rimokonaikon1 = Write(velmo11, ItemValue(rimokonaikon, siyougorimokon));
    public void saved12() => kagiaikon1 = Write(velmo12, ItemValue(kagiaikon, null));
    public void saved13() => isuidou1 = Write(velmo13, isuidou ? 1 : 0);
    public void saved14() => gizayajirusimita1 = Write(velmo14, gizayajirusimita ? 1 : 0);
    public void saved15() => parettouramita1 = Write(velmo15, parettouramita ? 1 : 0);
    public void saved16() => sumahogamenmita1 = Write(velmo16, sumahogamenmita ? 1 : 0);
    public void saved17() => tvsuujimita1 = Write(velmo17, tvsuujimita ? 1 : 0);
    public void saved18() => suujiekaita1 = Write(velmo18, suujiekaita ? 1 : 0);
    public void saved19() => tana4irotuketa1 = Write(velmo19, tana4irotuketa ? 1 : 0);
    public void saved20() => tana4hintmita1 = Write(velmo20, tana4hintmita ? 1 : 0);

    /// <summary>1 while the item is held, 2 once it is used up, else 0.</summary>
    private static int ItemValue(SceneObject icon, SceneObject? used) =>
        icon.IsShowing ? 1 : used != null && used.IsShowing ? 2 : 0;

    private int Write(string key, int value)
    {
        Store.SetInt(key, value);
        var outcome = Store.Flush();
        if (outcome != SaveOutcome.Saved) ShowSaveFailure(outcome);
        return value;
    }

    private void ShowSaveFailure(SaveOutcome outcome)
    {
        saveRefused = true;
        saveendtext.Hide();
        uwagaki.Show();
        savesippai.Show();
        // The first refusal of a save gives its reason; a later flush of the same save changes nothing.
        if (savesippaiyouryou.Shown || savesippaiyomitori.Shown || savesippaikengen.Shown || savesippaiforuda.Shown) return;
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
