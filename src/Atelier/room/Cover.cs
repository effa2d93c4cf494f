using Atelier.Platform;

namespace Atelier;

// The screen cover: it fades away when the room opens, swallows taps while anything takes time,
// and at the ending fades in, puts the clear screen behind itself and fades out again.
public sealed partial class velmohomescript
{
    public SceneObject uwagaki;
    public float uwagakialfa;
    public bool uwagakikaisiji;
    public bool uwagakiend;
    public bool uwagakiendorikaesi;

    public SceneObject bouget, angouget, botanget, cutterget, kaigaget, parettoget, sumahoget, enoguget, rimokonget, hudeget, kagiget;

    protected internal override void OnFrame()
    {
        // Single precision on purpose: 0.05 steps land just past 0 and 2, never on them, which is
        // what makes the opening fade 20 frames and each half of the ending fade 41.
        if (!uwagakikaisiji)
        {
            uwagakialfa -= 0.05f;
            uwagaki.SetColor(1, 1, 1, uwagakialfa);
            if (uwagakialfa <= 0f)
            {
                uwagakikaisiji = true;
                uwagaki.Hide();
            }
        }
        else if (!uwagakiend)
        {
        }
        else if (!uwagakiendorikaesi && uwagakialfa < 2.0f)
        {
            uwagakialfa += 0.05f;
            uwagaki.SetColor(1, 1, 1, uwagakialfa);
            if (uwagakialfa >= 2.0f)
            {
                uwagakiendorikaesi = true;
                kuriagamen.Show();
            }
        }
        else if (uwagakiendorikaesi)
        {
            uwagakialfa -= 0.05f;
            uwagaki.SetColor(1, 1, 1, uwagakialfa);
            if (uwagakialfa <= 0f)
            {
                uwagakiend = false;
                uwagakiendorikaesi = false;
                uwagaki.Hide();
                StartSequence("endiroiro");
            }
        }
    }

    public void uwagakitap()
    {
        FileItem(bouget, bouaikon);
        FileItem(angouget, angouaikon);
        FileItem(botanget, botanaikon);
        FileItem(cutterget, cutteraikon);
        FileItem(kaigaget, kaigaaikon);
        FileItem(parettoget, parettoaikon);
        FileItem(sumahoget, sumahoaikon);
        FileItem(enoguget, enoguaikon);
        FileItem(rimokonget, rimokonaikon);
        if (hudeget.IsShowing)
        {
            // The brush has no slot: it turns the palette with paint into the paint set.
            uwagaki.Hide();
            hudeget.Hide();
            parettoenoguaikon.Hide();
            enogusetaikon.Show();
        }
        FileItem(kagiget, kagiaikon);
        if (saveendtext.IsShowing || savesippai.IsShowing)
        {
            uwagaki.Hide();
            HideSaveMessages();
        }
    }

    /// <summary>Moves a found item from its got panel into its slot.</summary>
    private void FileItem(SceneObject panel, SceneObject icon)
    {
        if (!panel.IsShowing) return;
        uwagaki.Hide();
        panel.Hide();
        icon.Show();
    }
}
