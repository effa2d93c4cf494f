using Atelier.Platform;

namespace Atelier;

/// <summary>
/// The room's one controller: every element of the room, every flag and every handler. It is
/// spread over one file per piece of furniture or concern; this file holds the progress keys,
/// the progress flags, the sounds and the start-up that begins a new game or restores a save.
/// </summary>
public sealed partial class velmohomescript : Behaviour
{
    // The save marker's key, read by the title screen to offer the continue button.
    private static readonly string velmosavedatearuka = "saved0";

    public string velmo1 = "saved1", velmo2 = "saved2", velmo3 = "saved3", velmo4 = "saved4", velmo5 = "saved5",
        velmo6 = "saved6", velmo7 = "saved7", velmo8 = "saved8", velmo9 = "saved9", velmo10 = "saved10",
        velmo11 = "saved11", velmo12 = "saved12", velmo13 = "saved13", velmo14 = "saved14", velmo15 = "saved15",
        velmo16 = "saved16", velmo17 = "saved17", velmo18 = "saved18", velmo19 = "saved19", velmo20 = "saved20";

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

    private SoundPlayer sound;
    public SoundClip itemgetnado, selecton, ketteikuriaon, karuimonookuoto, swicthon, dooropen, kamimekuruoto,
        ayasiioto, tiisaioto, cutteroto, enoguoto, kirakirakaidan, kagiakeruoto;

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
        tudukikara = startscript.gettudukikara();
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

    private void ReadProgress()
    {
        bouaikon1 = Store.GetInt(velmo1);
        angouaikon1 = Store.GetInt(velmo2);
        botanaikon1 = Store.GetInt(velmo3);
        cutteraikon1 = Store.GetInt(velmo4);
        kaigaaikon1 = Store.GetInt(velmo5);
        parettoaikon1 = Store.GetInt(velmo6);
        parettoenoguaikon1 = Store.GetInt(velmo7);
        enogusetaikon1 = Store.GetInt(velmo8);
        sumahoaikon1 = Store.GetInt(velmo9);
        enoguaikon1 = Store.GetInt(velmo10);
        rimokonaikon1 = Store.GetInt(velmo11);
        kagiaikon1 = Store.GetInt(velmo12);
        isuidou1 = Store.GetInt(velmo13);
        gizayajirusimita1 = Store.GetInt(velmo14);
        parettouramita1 = Store.GetInt(velmo15);
        sumahogamenmita1 = Store.GetInt(velmo16);
        tvsuujimita1 = Store.GetInt(velmo17);
        suujiekaita1 = Store.GetInt(velmo18);
        tana4irotuketa1 = Store.GetInt(velmo19);
        tana4hintmita1 = Store.GetInt(velmo20);
    }

    private void RestoreItems()
    {
        // 2 is used up (its marker), 1 is held (its icon); any other value restores nothing.
        static void Restore(int value, SceneObject icon, SceneObject? used)
        {
            if (value == 2) used?.Show();
            else if (value == 1) icon.Show();
        }
        Restore(bouaikon1, bouaikon, siyougobou);
        Restore(angouaikon1, angouaikon, siyougoangou);
        Restore(botanaikon1, botanaikon, siyougobotan);
        Restore(cutteraikon1, cutteraikon, siyougocutter);
        Restore(kaigaaikon1, kaigaaikon, siyougokaiga);
        Restore(parettoaikon1, parettoaikon, null);
        Restore(parettoenoguaikon1, parettoenoguaikon, null);
        Restore(enogusetaikon1, enogusetaikon, siyougoenoguset);
        Restore(sumahoaikon1, sumahoaikon, siyougosumaho);
        Restore(enoguaikon1, enoguaikon, siyougoenogu);
        Restore(rimokonaikon1, rimokonaikon, siyougorimokon);
        Restore(kagiaikon1, kagiaikon, null);
    }

    private void RestoreFlags()
    {
        isuidou = isuidou1 == 1;
        gizayajirusimita = gizayajirusimita1 == 1;
        parettouramita = parettouramita1 == 1;
        sumahogamenmita = sumahogamenmita1 == 1;
        tvsuujimita = tvsuujimita1 == 1;
        suujiekaita = suujiekaita1 == 1;
        tana4irotuketa = tana4irotuketa1 == 1;
        tana4hintmita = tana4hintmita1 == 1;
    }
}
