using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;

namespace Atelier;

/// <summary>
/// The room's one controller: every element of the room, every flag and every handler. It is
/// spread over one file per piece of furniture or concern; this file holds the progress keys,
/// the progress flags, the sounds and the start-up that begins a new game or restores a save.
/// </summary>
public sealed partial class velmohomescript : Behaviour
{
    // The save marker's key, read by the title screen to offer the continue button.
    private static readonly string velmosavedatearuka = ProgressTable.MarkerKey;

    // The progress keys, as the progress table names them: velmo1 holds "saved1", velmo20 "saved20".
    public string velmo1 = ProgressTable.Keys[1], velmo2 = ProgressTable.Keys[2], velmo3 = ProgressTable.Keys[3],
        velmo4 = ProgressTable.Keys[4], velmo5 = ProgressTable.Keys[5], velmo6 = ProgressTable.Keys[6],
        velmo7 = ProgressTable.Keys[7], velmo8 = ProgressTable.Keys[8], velmo9 = ProgressTable.Keys[9],
        velmo10 = ProgressTable.Keys[10], velmo11 = ProgressTable.Keys[11], velmo12 = ProgressTable.Keys[12],
        velmo13 = ProgressTable.Keys[13], velmo14 = ProgressTable.Keys[14], velmo15 = ProgressTable.Keys[15],
        velmo16 = ProgressTable.Keys[16], velmo17 = ProgressTable.Keys[17], velmo18 = ProgressTable.Keys[18],
        velmo19 = ProgressTable.Keys[19], velmo20 = ProgressTable.Keys[20];

    public int velmosave1;

    // What was last read from or written under velmo1 .. velmo20.
    public int bouaikon1, angouaikon1, botanaikon1, cutteraikon1, kaigaaikon1, parettoaikon1, parettoenoguaikon1,
        enogusetaikon1, sumahoaikon1, enoguaikon1, rimokonaikon1, kagiaikon1, isuidou1, gizayajirusimita1,
        parettouramita1, sumahogamenmita1, tvsuujimita1, suujiekaita1, tana4irotuketa1, tana4hintmita1;

    // The progress flags: with the items, the only state a save keeps. None is ever set back.
    public bool isuidou;
    public bool gizayajirusimita;
    public bool parettouramita;
    public bool sumahogamenmita;
    public bool tvsuujimita;
    public bool suujiekaita;
    public bool tana4irotuketa;
    public bool tana4hintmita;

    private SoundPlayer sound = null!;
    public SoundClip itemgetnado = null!, selecton = null!, ketteikuriaon = null!, karuimonookuoto = null!, swicthon = null!, dooropen = null!, kamimekuruoto = null!,
        ayasiioto = null!, tiisaioto = null!, cutteroto = null!, enoguoto = null!, kirakirakaidan = null!, kagiakeruoto = null!;

    private bool tudukikara;

    public static string savedate1() => velmosavedatearuka;

    protected internal override void OnCreated()
    {
        RunSettings.VSyncCount = 0;
        RunSettings.TargetFrameRate = 15;
    }

    protected internal override void OnScreenStarted()
    {
        Requestinterstitial();
        SetUpRewardedVideo();
        tudukikara = startscript.gettudukikara(Game);
        sound = GetSoundPlayer();
        uwagakialfa = uwagaki.Color.A;
        ReadProgress();
        if (tudukikara)
        {
            RestoreItems();
            RestoreFlags();
            syoumenview().Show();
        }
        else
        {
            syoumen.Show();
        }
    }

    /// <summary>Reads every key of the progress table, in order, into its mirror; a new game reads them too and ignores them.</summary>
    private void ReadProgress()
    {
        foreach (var row in ProgressTable.Rows) row.Mirror(this) = Store.GetInt(row.SaveKey);
    }

    /// <summary>Every item from its mirror, in the order of the bar: 2 is used up (its mark), 1 is held (its icon).</summary>
    private void RestoreItems()
    {
        foreach (var item in ProgressTable.Items) item.Restore(this, item.Mirror(this));
    }

    /// <summary>Every flag whose mirror is 1 is set; any other value leaves it false.</summary>
    private void RestoreFlags()
    {
        foreach (var flag in ProgressTable.Flags) flag.Restore(this, flag.Mirror(this));
    }
}
