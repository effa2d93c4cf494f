using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The door and the ending; the dialog back to the title.
public sealed partial class velmohomescript
{
    public SceneObject kuriagamen = null!, sunkyutext = null!, kuriakaratitlehebotan = null!;
    public SceneObject taitlehekakunin = null!;

    public void doortap()
    {
        if (!Selected(kagiaikon, kagitoggle)) return;
        sound.Stop();
        sound.PlayOnce(kagiakeruoto);
        uwagaki.Show();
        StartSequence(nameof(endhinguhe));
    }

    private IEnumerable<Wait> endhinguhe()
    {
        yield return Wait.ForSeconds(1);
        // the room's own door, not a cupboard's: heavier, and the outside comes in through it
        sound.PlayOnce(dooropen, "exit");
        syoumenironurigo.Hide();
        syoumendooropen.Show();
        yield return Wait.ForSeconds(1);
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

    // Once yes is chosen the way back is under way: the dialog, still in sight until the title
    // loads, takes no second answer.
    private bool leavingForTitle;

    public void titleheno()
    {
        if (leavingForTitle) return;
        sound.PlayOnce(ketteikuriaon);
        taitlehekakunin.Hide();
        LowerCover();
    }

    public void titleheyes()
    {
        if (leavingForTitle) return;
        leavingForTitle = true;
        sound.PlayOnce(ketteikuriaon);
        uwagaki.Show();
        StartSequence(nameof(ikoumatu));
    }

    private IEnumerable<Wait> ikoumatu()
    {
        yield return Wait.ForSeconds(0.2);
        interstitial.Show();
        LoadScreen("taitlegamen");
    }
}
