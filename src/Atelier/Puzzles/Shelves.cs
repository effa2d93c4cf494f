/*
 * Opens the shelves view and the single shelves, takes the presses on shelves 1 and 2, and clears
 * all four shelves on the way back. Which view a tap shows follows from the icons, used-up marks
 * and flags. Each press order is a row of flags with one at most set, passed along by a right
 * press and cleared or restarted by a wrong one. Shelf 1 opens straight from its last black press,
 * while shelf 2 opens from the release sequence that follows each press.
 */
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The shelf unit on the front wall: the shelves view, the one way back from every single shelf,
// and shelves 1 and 2 with their press orders.
public sealed partial class velmohomescript
{
    public SceneObject tanaup = null!, tanaupbotanari = null!, tanaupironurigo = null!;
    public SceneObject tana1 = null!, tana1botanari = null!, tana1openitemari = null!, tana1openitemnasi = null!;
    public SceneObject tana2 = null!, tana2tatebotanhekomu = null!, tana2yokobotanhekomu = null!, tana2openitemari = null!, tana2openitemnasi = null!;

    // Shelf 1 takes green, green, black, green, green, black; each counter is the order so far.
    public bool tana1count1, tana1count2, tana1count3, tana1count4, tana1count5;
    // Shelf 2 takes vertical, vertical, horizontal, vertical, vertical, horizontal, horizontal.
    public bool tana2count1, tana2count2, tana2count3, tana2count4, tana2count5, tana2count6, tana2owari;

    /// <summary>
    /// The latest state is tested first: siyougobotan still shows after shelf 4 was coloured, so
    /// the other order would hide the colour.
    /// </summary>
    public void tanaititap()
    {
        if (tana4irotuketa) tanaupironurigo.Show();
        else if (siyougobotan.IsShowing) tanaupbotanari.Show();
        else tanaup.Show();
    }

    public void tanaitimodoru()
    {
        tanaup.Hide();
        tanaupbotanari.Hide();
        tanaupironurigo.Hide();
    }

    /// <summary>
    /// Serves every shelf, so it resets all of them whichever was open.
    /// </summary>
    public void tanakobetukaramodoru()
    {
        foreach (var view in new[] { tana1, tana1botanari, tana1openitemnasi, tana2, tana2openitemnasi, tana3,
                     tana3openitemari, tana3openitemnasi, tana4, tana4ironurigo, tana4open })
            view.Hide();
        // An order left halfway is lost and must start again. tana2owari is not cleared with the
        // others.
        tana1count1 = tana1count2 = tana1count3 = tana1count4 = tana1count5 = false;
        tana2count1 = tana2count2 = tana2count3 = tana2count4 = tana2count5 = tana2count6 = false;
        // Bare is also the first paw's target, so that paw is in place again after this.
        foreach (var paw in Paws)
            foreach (var colour in paw.Colours) colour.Hide();
        foreach (var window in Shelf4Windows)
            foreach (var digit in window.Elements) digit.Hide();
    }

    public void tana1tap()
    {
        // The cutter shows that the shelf was emptied, whether it is still held or already used.
        if (cutteraikon.IsShowing || siyougocutter.IsShowing)
        {
            sound.PlayOnce(dooropen);
            tana1openitemnasi.Show();
        }
        else if (siyougobotan.IsShowing) tana1botanari.Show();
        else tana1.Show();
    }

    public void tana1botantukeru()
    {
        // Only the selected button item can be attached.
        if (!Selected(botanaikon, botantoggle)) return;
        sound.PlayOnce(swicthon);
        botanaikon.Hide();
        siyougobotan.Show();
        tana1.Hide();
        tana1botanari.Show();
        tanaup.Hide();
        tanaupbotanari.Show();
        // The front wall has a view with the stick and one without, and the swap must start from
        // the one now up.
        if (BouTaken)
        {
            syoumenbounasibotannasi.Hide();
            syoumenbounasibotanari.Show();
        }
        else
        {
            syoumen.Hide();
            syoumenbouaribotanari.Show();
        }
    }

    public void tana1midoribotantap()
    {
        sound.PlayOnce(selecton);
        // Presses click but count for nothing until the chair has been moved.
        if (!isuidou) return;
        // The right order runs count1, count2, black to count3, count4, count5, then black opens.
        // A third green in a row finds only count2 set and falls to the last branch, so one more
        // green is needed before black.
        if (tana1count4) (tana1count4, tana1count5) = (false, true);
        else if (tana1count3) (tana1count3, tana1count4) = (false, true);
        else if (tana1count1) (tana1count1, tana1count2) = (false, true);
        else
        {
            // A wrong green counts as the first green of a new try.
            tana1count1 = true;
            tana1count2 = tana1count3 = tana1count4 = tana1count5 = false;
        }
    }

    public void tana1kurobotantap()
    {
        sound.PlayOnce(selecton);
        if (!isuidou) return;
        // Black fits only after count2 or count5; anywhere else it clears the order, as it cannot
        // begin one.
        if (tana1count5)
        {
            uwagaki.Show();
            StartSequence(nameof(tana1hiraku));
        }
        else if (tana1count2) (tana1count2, tana1count3) = (false, true);
        else tana1count1 = tana1count2 = tana1count3 = tana1count4 = tana1count5 = false;
    }

    private IEnumerable<Wait> tana1hiraku() => ShelfOpening(tana1botanari, tana1openitemari, tana1openitemnasi, cutterget);

    public void tana2tap()
    {
        // Any of these four marks shelf 2 as emptied, so it stays open when the palette's own icon
        // is no longer showing.
        if (parettoaikon.IsShowing || parettoenoguaikon.IsShowing || enogusetaikon.IsShowing || siyougoenoguset.IsShowing)
        {
            sound.PlayOnce(dooropen);
            tana2openitemnasi.Show();
        }
        else tana2.Show();
    }

    public void tana2tatebotantap()
    {
        // The press is shown and its release started before the order is checked, so the button
        // moves even while presses do not count.
        PressShelf2(tana2tatebotanhekomu);
        if (!gizayajirusimita) return;
        // Vertical presses lead to count1, count2, count4 and count5; the horizontal ones give
        // count3, count6 and tana2owari.
        if (tana2count4) (tana2count4, tana2count5) = (false, true);
        else if (tana2count3) (tana2count3, tana2count4) = (false, true);
        else if (tana2count1) (tana2count1, tana2count2) = (false, true);
        else
        {
            tana2count1 = true;
            tana2count2 = tana2count3 = tana2count4 = tana2count5 = tana2count6 = false;
        }
    }

    public void tana2yokobotantap()
    {
        PressShelf2(tana2yokobotanhekomu);
        if (!gizayajirusimita) return;
        // The seventh press sets tana2owari in time, since switchugoki reads it only after its 0.3
        // s wait.
        if (tana2count6) (tana2count6, tana2owari) = (false, true);
        else if (tana2count5) (tana2count5, tana2count6) = (false, true);
        else if (tana2count2) (tana2count2, tana2count3) = (false, true);
        else tana2count1 = tana2count2 = tana2count3 = tana2count4 = tana2count5 = tana2count6 = false;
    }

    /// <summary>A press shows the button pushed in behind the cover; the release comes 0.3 s later.</summary>
    private void PressShelf2(SceneObject pressedView)
    {
        sound.PlayOnce(swicthon);
        uwagaki.Show();
        tana2.Hide();
        pressedView.Show();
        StartSequence(nameof(switchugoki));
    }

    private IEnumerable<Wait> switchugoki()
    {
        yield return Wait.ForSeconds(0.3);
        // Both pushed-in views are hidden, so the sequence need not know which button was pressed.
        tana2tatebotanhekomu.Hide();
        tana2yokobotanhekomu.Hide();
        tana2.Show();
        // An unfinished order gets the room back at once. A finished one keeps the cover up
        // through the opening until the got panel shows.
        if (!tana2owari)
        {
            LowerCover(nameof(switchugoki));
            yield break;
        }
        foreach (var step in ShelfOpening(tana2, tana2openitemari, tana2openitemnasi, parettoget)) yield return step;
    }
}
