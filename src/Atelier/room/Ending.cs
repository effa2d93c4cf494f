/*
 * Plays the ending at the door and runs the dialog that leads back to the title. doortap raises
 * the cover and starts endhinguhe, whose last step sets uwagakiend; OnFrame then fades the cover
 * in, shows kuriagamen, fades out and starts endiroiro. The dialog waits under a raised cover
 * until titleheno lowers it or titleheyes starts ikoumatu, which loads the title.
 */
using Atelier.Platform;

namespace Atelier;

// The door and the ending; the dialog back to the title.
public sealed partial class velmohomescript
{
    public SceneObject kuriagamen, sunkyutext, kuriakaratitlehebotan;
    public SceneObject taitlehekakunin;

    public void doortap()
    {
        if (!Selected(kagiaikon, kagitoggle)) return;
        sound.Stop();
        sound.PlayOnce(kagiakeruoto);
        uwagaki.Show();
        StartSequence("endhinguhe");
    }

    private IEnumerable<Wait> endhinguhe()
    {
        yield return Wait.ForSeconds(1);
        sound.PlayOnce(dooropen);
        syoumenironurigo.Hide();
        syoumendooropen.Show();
        yield return Wait.ForSeconds(1);
        // Set last, because from the next OnFrame the cover turns visible; until then it is up
        // with its alpha at or below 0, left there by the opening fade.
        uwagakiend = true;
    }

    private IEnumerable<Wait> endiroiro()
    {
        yield return Wait.ForSeconds(0.1);
        sound.PlayOnce(kirakirakaidan);
        yield return Wait.ForSeconds(2.5);
        sunkyutext.Show();
        yield return Wait.ForSeconds(1);
        kuriakaratitlehebotan.Show();
    }

    public void gototitletap()
    {
        sound.PlayOnce(ketteikuriaon);
        uwagaki.Show();
        taitlehekakunin.Show();
    }

    public void titleheno()
    {
        sound.PlayOnce(ketteikuriaon);
        uwagaki.Hide();
        taitlehekakunin.Hide();
    }

    public void titleheyes()
    {
        sound.PlayOnce(ketteikuriaon);
        uwagaki.Show();
        StartSequence("ikoumatu");
    }

    private IEnumerable<Wait> ikoumatu()
    {
        yield return Wait.ForSeconds(0.2);
        interstitial.Show();
        LoadScreen("taitlegamen");
    }
}
