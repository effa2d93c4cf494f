/*
 * Runs two finds on the table. Tapping the newspaper raises the cover and starts angoumitukeru,
 * which ends on the code paper's card. Tapping the box goes through TapLockedBox, and on the wheel
 * panel eight handlers step a wheel with StepRing; the step that completes the letters while
 * tana4hintmita is set starts tablehakohiraku, which leads to the key. A wheel's reading is held
 * only in which of its letter elements is showing, so closing the panel, which hides them, also
 * clears the entry.
 */
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The table: the newspaper hides the code paper, and the small box with four letter wheels holds
// the key. The box opens on c, u, z, n once shelf 4 has been opened.
public sealed partial class velmohomescript
{
    public SceneObject tableup = null!, tableupangou = null!, tableupsinbunnasi = null!, tablehakoopenitemari = null!, tablehakoopenitemnasi = null!, tablehakonyuryoku = null!;
    /// <summary>
    /// The digit is the wheel and the last character its letter; a wheel with none of its 26
    /// elements showing is blank.
    /// </summary>
    public SceneObject alfabet1a = null!, alfabet1b = null!, alfabet1c = null!, alfabet1d = null!, alfabet1e = null!, alfabet1f = null!, alfabet1g = null!, alfabet1h = null!, alfabet1i = null!, alfabet1j = null!, alfabet1k = null!, alfabet1l = null!, alfabet1m = null!, alfabet1n = null!, alfabet1o = null!, alfabet1p = null!, alfabet1q = null!, alfabet1r = null!, alfabet1s = null!, alfabet1t = null!, alfabet1u = null!, alfabet1v = null!, alfabet1w = null!, alfabet1x = null!, alfabet1y = null!, alfabet1z = null!;
    public SceneObject alfabet2a = null!, alfabet2b = null!, alfabet2c = null!, alfabet2d = null!, alfabet2e = null!, alfabet2f = null!, alfabet2g = null!, alfabet2h = null!, alfabet2i = null!, alfabet2j = null!, alfabet2k = null!, alfabet2l = null!, alfabet2m = null!, alfabet2n = null!, alfabet2o = null!, alfabet2p = null!, alfabet2q = null!, alfabet2r = null!, alfabet2s = null!, alfabet2t = null!, alfabet2u = null!, alfabet2v = null!, alfabet2w = null!, alfabet2x = null!, alfabet2y = null!, alfabet2z = null!;
    public SceneObject alfabet3a = null!, alfabet3b = null!, alfabet3c = null!, alfabet3d = null!, alfabet3e = null!, alfabet3f = null!, alfabet3g = null!, alfabet3h = null!, alfabet3i = null!, alfabet3j = null!, alfabet3k = null!, alfabet3l = null!, alfabet3m = null!, alfabet3n = null!, alfabet3o = null!, alfabet3p = null!, alfabet3q = null!, alfabet3r = null!, alfabet3s = null!, alfabet3t = null!, alfabet3u = null!, alfabet3v = null!, alfabet3w = null!, alfabet3x = null!, alfabet3y = null!, alfabet3z = null!;
    public SceneObject alfabet4a = null!, alfabet4b = null!, alfabet4c = null!, alfabet4d = null!, alfabet4e = null!, alfabet4f = null!, alfabet4g = null!, alfabet4h = null!, alfabet4i = null!, alfabet4j = null!, alfabet4k = null!, alfabet4l = null!, alfabet4m = null!, alfabet4n = null!, alfabet4o = null!, alfabet4p = null!, alfabet4q = null!, alfabet4r = null!, alfabet4s = null!, alfabet4t = null!, alfabet4u = null!, alfabet4v = null!, alfabet4w = null!, alfabet4x = null!, alfabet4y = null!, alfabet4z = null!;

    // Each wheel is its 26 letter elements and reads the letter that is showing.
    private Ring[]? wheels;

    /// <summary>
    /// Built on first use and then kept, because the element fields are still null while the object
    /// is constructed; they must be filled before anything reads this. The arrays must stay in
    /// alphabetical order, as the second argument is the target's zero-based place in them: 'c' -
    /// 'a' is 2, then 20 for u, 25 for z and 13 for n.
    /// </summary>
    private Ring[] Wheels => wheels ??= new[]
    {
        new Ring(new[] { alfabet1a, alfabet1b, alfabet1c, alfabet1d, alfabet1e, alfabet1f, alfabet1g, alfabet1h, alfabet1i, alfabet1j, alfabet1k, alfabet1l, alfabet1m, alfabet1n, alfabet1o, alfabet1p, alfabet1q, alfabet1r, alfabet1s, alfabet1t, alfabet1u, alfabet1v, alfabet1w, alfabet1x, alfabet1y, alfabet1z }, 'c' - 'a'),
        new Ring(new[] { alfabet2a, alfabet2b, alfabet2c, alfabet2d, alfabet2e, alfabet2f, alfabet2g, alfabet2h, alfabet2i, alfabet2j, alfabet2k, alfabet2l, alfabet2m, alfabet2n, alfabet2o, alfabet2p, alfabet2q, alfabet2r, alfabet2s, alfabet2t, alfabet2u, alfabet2v, alfabet2w, alfabet2x, alfabet2y, alfabet2z }, 'u' - 'a'),
        new Ring(new[] { alfabet3a, alfabet3b, alfabet3c, alfabet3d, alfabet3e, alfabet3f, alfabet3g, alfabet3h, alfabet3i, alfabet3j, alfabet3k, alfabet3l, alfabet3m, alfabet3n, alfabet3o, alfabet3p, alfabet3q, alfabet3r, alfabet3s, alfabet3t, alfabet3u, alfabet3v, alfabet3w, alfabet3x, alfabet3y, alfabet3z }, 'z' - 'a'),
        new Ring(new[] { alfabet4a, alfabet4b, alfabet4c, alfabet4d, alfabet4e, alfabet4f, alfabet4g, alfabet4h, alfabet4i, alfabet4j, alfabet4k, alfabet4l, alfabet4m, alfabet4n, alfabet4o, alfabet4p, alfabet4q, alfabet4r, alfabet4s, alfabet4t, alfabet4u, alfabet4v, alfabet4w, alfabet4x, alfabet4y, alfabet4z }, 'n' - 'a'),
    };

    public void tabletap() => tableup.Show();

    public void tableitimodoru()
    {
        // tableupangou needs no hiding here, as angoumitukeru swaps it for tableupsinbunnasi after
        // one second.
        tableup.Hide();
        tableupsinbunnasi.Hide();
        tablehakoopenitemnasi.Hide();
    }

    public void sinbuntap()
    {
        // The code paper is found once, whether it is now held or used up. Its icon appears only
        // when uwagakitap closes the card, so until then the cover raised below is what keeps a
        // second tap from starting the sequence again.
        if (angouaikon.IsShowing || siyougoangou.IsShowing) return;
        sound.PlayOnce(kamimekuruoto);
        uwagaki.Show();
        tableup.Hide();
        tableupangou.Show();
        StartSequence(nameof(angoumitukeru));
    }

    private IEnumerable<Wait> angoumitukeru()
    {
        yield return Wait.ForSeconds(1);
        sound.PlayOnce(itemgetnado);
        tableupangou.Hide();
        tableupsinbunnasi.Show();
        angouget.Show();
    }

    public void tablehakotap() => TapLockedBox(kagiaikon.IsShowing, tablehakonyuryoku, tableup, tablehakoopenitemnasi);

    // Only the step that lands on a wheel's own letter of c, u, z, n looks at the other wheels and
    // at shelf 4; a blank wheel goes to a forwards and to z backwards.
    public void alfabet1susumu() => StepRing(Wheels, 0, () => tana4hintmita, nameof(tablehakohiraku));
    /// <summary>
    /// With c, t, z, n showing, this step turns t into u, finds the other three in place and opens
    /// the box if tana4hintmita is set. If the flag is unset nothing opens, and setting it later
    /// does not open the box by itself: a wheel must land on its letter again.
    /// </summary>
    public void alfabet2susumu() => StepRing(Wheels, 1, () => tana4hintmita, nameof(tablehakohiraku));
    public void alfabet3susumu() => StepRing(Wheels, 2, () => tana4hintmita, nameof(tablehakohiraku));
    public void alfabet4susumu() => StepRing(Wheels, 3, () => tana4hintmita, nameof(tablehakohiraku));
    public void alfabet1modoru() => StepRing(Wheels, 0, () => tana4hintmita, nameof(tablehakohiraku), forward: false);
    public void alfabet2modoru() => StepRing(Wheels, 1, () => tana4hintmita, nameof(tablehakohiraku), forward: false);
    /// <summary>
    /// On a blank wheel one step back lands on z, this wheel's own letter, so that single tap can
    /// complete the code.
    /// </summary>
    public void alfabet3modoru() => StepRing(Wheels, 2, () => tana4hintmita, nameof(tablehakohiraku), forward: false);
    public void alfabet4modoru() => StepRing(Wheels, 3, () => tana4hintmita, nameof(tablehakohiraku), forward: false);

    /// <summary>
    /// BoxOpening also serves the TV box, so the order of arguments matters: input panel, close-up,
    /// box with its item, box without it, the item's card.
    /// </summary>
    private IEnumerable<Wait> tablehakohiraku() =>
        BoxOpening(tablehakonyuryoku, tableup, tablehakoopenitemari, tablehakoopenitemnasi, kagiget);

    public void tablehakonyuryokumodoru()
    {
        tablehakonyuryoku.Hide();
        // Hiding all 4 x 26 = 104 letters leaves every wheel blank, so the next visit starts
        // afresh and a half-dialled code is not kept.
        foreach (var wheel in Wheels)
            foreach (var letter in wheel.Elements) letter.Hide();
    }
}
