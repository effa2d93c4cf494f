using Atelier.Engine.Scene;

namespace Atelier;

// Item close-ups. Most are pictures; the code paper turns over, the palette turns over or takes
// the paints, and the smartphone switches on and shows its screen.
public sealed partial class velmohomescript
{
    public SceneObject mapuwagaki = null!;
    public SceneObject boukakudai = null!, angoukakudai = null!, angouomote = null!, angouura = null!, botankakudai = null!, cutterkakudai = null!, kaigakakudai = null!,
        parettokakudai = null!, parettoomote = null!, parettoura = null!, parettoenogukakudai = null!, enogusetkakudai = null!, sumahokakudai = null!, sumahooff = null!,
        sumahoon = null!, sumahogamenup = null!, enogukakudai = null!, rimokonkakudai = null!, kagikakudai = null!;

    /// <summary>Closes every item close-up but one, and turns the two-faced ones to their first face.</summary>
    private void CloseItemsExcept(SceneObject? keep)
    {
        void Close(SceneObject c)
        {
            if (c != keep) c.Hide();
        }
        Close(boukakudai);
        Close(angoukakudai);
        angouomote.Show();
        angouura.Hide();
        Close(botankakudai);
        Close(cutterkakudai);
        Close(kaigakakudai);
        Close(parettokakudai);
        parettoomote.Show();
        parettoura.Hide();
        Close(parettoenogukakudai);
        Close(enogusetkakudai);
        Close(sumahokakudai);
        sumahooff.Show();
        sumahoon.Hide();
        sumahogamenup.Hide();
        Close(enogukakudai);
        Close(rimokonkakudai);
        Close(kagikakudai);
    }

    public void itemkakudaimodoru()
    {
        mapuwagaki.Hide();
        CloseItemsExcept(null);
    }

    public void kakudaiangoutap()
    {
        sound.PlayOnce(kamimekuruoto);
        if (angouomote.IsShowing)
        {
            angouomote.Hide();
            angouura.Show();
        }
        else if (angouura.IsShowing)
        {
            angouura.Hide();
            angouomote.Show();
        }
    }

    public void kakudaiparettotap()
    {
        if (parettoomote.IsShowing)
        {
            if (Selected(enoguaikon, enogutoggle))
            {
                // The paints go onto the palette: it becomes the palette with paint.
                sound.PlayOnce(enoguoto);
                parettoaikon.Hide();
                enoguaikon.Hide();
                siyougoenogu.Show();
                parettoenoguaikon.Show();
                parettokakudai.Hide();
                parettoomote.Hide();
                parettoenogukakudai.Show();
            }
            else if (siyougobou.IsShowing)
            {
                // Once the stick is used the back has nothing more to tell.
            }
            else
            {
                sound.PlayOnce(tiisaioto);
                parettoomote.Hide();
                parettoura.Show();
                parettouramita = true;
            }
        }
        else if (parettoura.IsShowing)
        {
            sound.PlayOnce(tiisaioto);
            parettoura.Hide();
            parettoomote.Show();
        }
    }

    public void kakudaisumahotap()
    {
        sound.PlayOnce(ketteikuriaon);
        sumahooff.Hide();
        sumahoon.Show();
        sumahogamenmita = true;
    }

    public void sumahoonkakudai()
    {
        sumahoon.Hide();
        sumahogamenup.Show();
    }
}
