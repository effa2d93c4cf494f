/*
 * Handles the hanger close-up, taking the stick, hanging the painting and the tapping order of the
 * four paintings. Whether the painting hangs and whether the stick is gone decide which view is
 * shown, and boutap and kaigaset swap the close-up and the front wall together so the two agree.
 * Each painting tap raises the cover, shows a moved view and starts a timed sequence that puts the
 * still view back and lowers the cover. The order is held in three flags, and gizayajirusimita
 * records that it was completed.
 */
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The hanger with the stick, and the paintings beside it: once the painting from the cardboard
// box hangs, tapping the paintings 2, 1, 3, 4 makes painting 4 come off over a zigzag arrow.
public sealed partial class velmohomescript
{
    public SceneObject hungerbouarikaiganasi = null!, hungerbounasikaiganasi = null!, hungerbouarikaigaari = null!, hungerbounasikaigaari = null!;
    public SceneObject kaigaupnasi = null!, kaigaupari = null!, kaiga1ugoki = null!, kaiga2ugoki = null!, kaiga3ugoki = null!, kaiga4ugoki = null!, kaiga4hazureru = null!;
    public SceneObject gizayajirusiup = null!;

    // The order so far: 2; 2, 1; 2, 1, 3. Unlike the shelves' orders they last until the room reloads.
    public bool kaigacount1, kaigacount2, kaigacount3;

    /// <summary>
    /// The used-up mark of the painting doubles as the state, so there is no separate flag to keep
    /// in step.
    /// </summary>
    private bool KaigaHung => siyougokaiga.IsShowing;

    public void hungerititap()
    {
        if (KaigaHung) (BouTaken ? hungerbounasikaigaari : hungerbouarikaigaari).Show();
        else (BouTaken ? hungerbounasikaiganasi : hungerbouarikaiganasi).Show();
    }

    /// <summary>
    /// Hides the four variants without asking which one is up, since the stick or the painting may
    /// have changed it meanwhile.
    /// </summary>
    public void hungeritimodoru()
    {
        hungerbounasikaigaari.Hide();
        hungerbouarikaigaari.Hide();
        hungerbounasikaiganasi.Hide();
        hungerbouarikaiganasi.Hide();
    }

    /// <summary>
    /// The cover goes up with the got panel and is not lowered here.
    /// </summary>
    public void boutap()
    {
        uwagaki.Show();
        bouget.Show();
        sound.PlayOnce(itemgetnado);
        if (KaigaHung)
        {
            hungerbouarikaigaari.Hide();
            hungerbounasikaigaari.Show();
            syoumenbouarikaigaari.Hide();
            syoumenbounasikaigaari.Show();
            return;
        }
        hungerbouarikaiganasi.Hide();
        hungerbounasikaiganasi.Show();
        // Without the painting, the front wall view also depends on whether shelf 1's button has
        // been attached.
        if (siyougobotan.IsShowing)
        {
            syoumenbouaribotanari.Hide();
            syoumenbounasibotanari.Show();
        }
        else
        {
            syoumen.Hide();
            syoumenbounasibotannasi.Show();
        }
    }

    public void kaigatap() => (KaigaHung ? kaigaupari : kaigaupnasi).Show();

    public void kaigaset()
    {
        // Nothing happens unless the painting is the selected item.
        if (!Selected(kaigaaikon, kaigatoggle)) return;
        sound.PlayOnce(karuimonookuoto);
        kaigaaikon.Hide();
        siyougokaiga.Show();
        kaigaupnasi.Hide();
        kaigaupari.Show();
        if (bouaikon.IsShowing)
        {
            hungerbounasikaiganasi.Hide();
            hungerbounasikaigaari.Show();
            syoumenbounasibotanari.Hide();
            syoumenbounasikaigaari.Show();
        }
        else
        {
            hungerbouarikaiganasi.Hide();
            hungerbouarikaigaari.Show();
            syoumenbouaribotanari.Hide();
            syoumenbouarikaigaari.Show();
        }
    }

    public void kaiga1tap()
    {
        if (!MovePainting(kaiga1ugoki)) return;
        // The flag moves on rather than adding up, so one at most is set: after 2, 1 only
        // kaigacount2 is true, and a second tap on 1 clears the order.
        if (kaigacount1) (kaigacount1, kaigacount2) = (false, true);
        else ClearPaintingOrder();
    }

    public void kaiga2tap()
    {
        // Painting 2 starts a new order from any point, so 2, 1, 2, 1, 3, 4 still solves it.
        if (!MovePainting(kaiga2ugoki)) return;
        (kaigacount1, kaigacount2, kaigacount3) = (true, false, false);
    }

    public void kaiga3tap()
    {
        if (!MovePainting(kaiga3ugoki)) return;
        if (kaigacount2) (kaigacount2, kaigacount3) = (false, true);
        else ClearPaintingOrder();
    }

    public void kaiga4tap()
    {
        sound.PlayOnce(karuimonookuoto);
        // Once solved, painting 4 comes off at a tap, with no swing and no cover.
        if (gizayajirusimita)
        {
            kaigaupari.Hide();
            kaiga4hazureru.Show();
            return;
        }
        uwagaki.Show();
        kaigaupari.Hide();
        kaiga4ugoki.Show();
        if (kaigacount3)
        {
            // Set at the tap, before the sequence has run, and from then on MovePainting refuses
            // paintings 1 to 3.
            gizayajirusimita = true;
            StartSequence(nameof(kaigahazurete));
        }
        else
        {
            ClearPaintingOrder();
            StartSequence(nameof(ugokasitaemodoru));
        }
    }

    /// <summary>Swings a painting behind the cover for 0.4 s; paintings 1 to 3 are still once solved.</summary>
    private bool MovePainting(SceneObject moved)
    {
        // False tells the caller to leave the order flags alone.
        if (gizayajirusimita) return false;
        sound.PlayOnce(karuimonookuoto);
        uwagaki.Show();
        kaigaupari.Hide();
        moved.Show();
        StartSequence(nameof(ugokasitaemodoru));
        return true;
    }

    private void ClearPaintingOrder() => kaigacount1 = kaigacount2 = kaigacount3 = false;

    /// <summary>
    /// Hides all four moved views, so one sequence serves every painting without being told which
    /// one swung.
    /// </summary>
    private IEnumerable<Wait> ugokasitaemodoru()
    {
        yield return Wait.ForSeconds(0.4);
        kaiga1ugoki.Hide();
        kaiga2ugoki.Hide();
        kaiga3ugoki.Hide();
        kaiga4ugoki.Hide();
        kaigaupari.Show();
        LowerCover(nameof(ugokasitaemodoru));
    }

    /// <summary>
    /// Painting 4 swings back at 0.4 s, the chime follows at 0.9 s and the painting comes off at
    /// 1.9 s, with the cover up until then.
    /// </summary>
    private IEnumerable<Wait> kaigahazurete()
    {
        yield return Wait.ForSeconds(0.4);
        kaiga4ugoki.Hide();
        kaigaupari.Show();
        yield return Wait.ForSeconds(0.5);
        sound.PlayOnce(itemgetnado);
        yield return Wait.ForSeconds(1);
        sound.PlayOnce(karuimonookuoto);
        kaigaupari.Hide();
        kaiga4hazureru.Show();
        LowerCover(nameof(kaigahazurete));
    }

    public void kaigaitimodoru() => HidePaintingsCloseup();
    public void kaigaupmodoru() => HidePaintingsCloseup();

    /// <summary>
    /// The order flags are not touched, so closing the close-up halfway keeps the progress.
    /// </summary>
    private void HidePaintingsCloseup()
    {
        kaigaupari.Hide();
        kaigaupnasi.Hide();
        kaiga4hazureru.Hide();
    }

    public void gizayajirusitap() => gizayajirusiup.Show();
    public void gizayajirusimodoru() => gizayajirusiup.Hide();
}
