/*
 * Answers taps on three close-ups by showing and hiding scene elements, whose visibility is also
 * the state that later taps test. Using the cutter or the stick follows one path: check Selected,
 * raise the uwagaki cover, swap the item's icon for its siyougo element and start a timed
 * sequence. The sequence ends on a found item's card and leaves the cover up, since uwagakitap
 * takes the card away, lowers the cover and puts the item in the bar.
 */
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The art supplies with the canvas, the cardboard box in the corner of the back and right walls,
// and the gap under the sofa.
public sealed partial class velmohomescript
{
    public SceneObject canvasup = null!, canvaskaitaato = null!;
    public SceneObject danboolup = null!, danboolopenitemari = null!, danboolopenitemnasi = null!;
    public SceneObject sofasitaup = null!, sofasitabou = null!, sofasitabouidougo = null!, sofasitaboudake = null!;

    public void gazaitap() => (suujiekaita ? canvaskaitaato : canvasup).Show();

    public void gazaimodoru()
    {
        canvasup.Hide();
        canvaskaitaato.Hide();
    }

    public void canvastap()
    {
        if (!Selected(enogusetaikon, enogusettoggle)) return;
        sound.PlayOnce(ayasiioto);
        canvasup.Hide();
        canvaskaitaato.Show();
        suujiekaita = true;
        migidanboolaki.Hide();
        miginuridake.Hide();
        if (!tana4irotuketa)
        {
            // UseUpPaintSet is skipped while tana4irotuketa is unset, so the paint set is spent
            // here only when that flag was set first.
            migisuujidake.Show();
            return;
        }
        migisuujimonurimo.Show();
        UseUpPaintSet();
    }

    public void danboolititap() => (siyougocutter.IsShowing ? danboolopenitemnasi : danboolup).Show();

    public void danboolitimodoru()
    {
        danboolup.Hide();
        danboolopenitemari.Hide();
        danboolopenitemnasi.Hide();
    }

    public void danboonicutter()
    {
        if (!Selected(cutteraikon, cuttertoggle)) return;
        sound.PlayOnce(cutteroto);
        uwagaki.Show();
        cutteraikon.Hide();
        siyougocutter.Show();
        // CoverNeeded finds this name among the running sequences and keeps the cover up until the
        // sequence ends.
        StartSequence(nameof(danboolakeru));
    }

    /// <summary>
    /// The card comes 3.5 s after the cut: 1.5 s until the box opens, then 2 s with the item in
    /// view.
    /// </summary>
    private IEnumerable<Wait> danboolakeru()
    {
        yield return Wait.ForSeconds(1.5);
        sound.PlayOnce(karuimonookuoto);
        danboolup.Hide();
        danboolopenitemari.Show();
        // The wall beneath the close-up shows the box open at once; the other wall follows its rule.
        if (uraisuidougo.IsShowing)
        {
            uraisuidougo.Hide();
            uradanboolaki.Show();
        }
        else if (migi.IsShowing)
        {
            migi.Hide();
            migidanboolaki.Show();
        }
        yield return Wait.ForSeconds(2);
        sound.PlayOnce(itemgetnado);
        danboolopenitemari.Hide();
        danboolopenitemnasi.Show();
        kaigaget.Show();
    }

    public void sofatap()
    {
        // The gap stays closed to the player until parettouramita is set, and again once the stick
        // is used, so the smartphone is not fetched twice.
        if (parettouramita && !siyougobou.IsShowing) sofasitaup.Show();
    }

    public void sofamodoru()
    {
        // sofasitabou and sofasitabouidougo are left out because boudesumahotoru hides them
        // itself.
        sofasitaup.Hide();
        sofasitaboudake.Hide();
    }

    public void sofasukimatap()
    {
        if (!Selected(bouaikon, boutoggle)) return;
        sound.PlayOnce(tiisaioto);
        uwagaki.Show();
        bouaikon.Hide();
        siyougobou.Show();
        sofasitaup.Hide();
        sofasitabou.Show();
        StartSequence(nameof(boudesumahotoru));
    }

    private IEnumerable<Wait> boudesumahotoru()
    {
        yield return Wait.ForSeconds(1);
        sound.PlayOnce(karuimonookuoto);
        sofasitabou.Hide();
        sofasitabouidougo.Show();
        yield return Wait.ForSeconds(1.5);
        sound.PlayOnce(itemgetnado);
        sofasitabouidougo.Hide();
        sofasitaboudake.Show();
        sumahoget.Show();
    }
}
