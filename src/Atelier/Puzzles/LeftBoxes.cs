/*
 * Runs the taps on the left wall's two locked boxes, from close-up to input panel to opened lid. A
 * tap on a closed box goes through TapLockedBox, which shows the input panel or, once the item is
 * found, the empty box. Button presses and dial steps end in OpenIfSolved, which raises the cover
 * and starts hidarihako1hiraku or hidarihako2hiraku by name; both hand over to BoxOpening. The
 * lock state lives in the scene: a button is pressed, or a digit chosen, when its object shows, so
 * hiding the objects resets the lock.
 */
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The two boxes on the left wall. Box 1 is locked by sixteen push buttons, box 2 by three
// number dials; both share the two-box close-up and its two ways back.
public sealed partial class velmohomescript
{
    /// <summary>
    /// The null! only quiets the compiler: these references must be filled before Box1Buttons or
    /// Box2Dials is first read.
    /// </summary>
    public SceneObject hidari2tunohakoup = null!, hidarihako1up = null!, hidarihako1openitemari = null!, hidarihako1openitemnasi = null!, hidarihako1nyuryoku = null!;
    public SceneObject hidarihako1botan1 = null!, hidarihako1botan2 = null!, hidarihako1botan3 = null!, hidarihako1botan4 = null!, hidarihako1botan5 = null!, hidarihako1botan6 = null!, hidarihako1botan7 = null!, hidarihako1botan8 = null!, hidarihako1botan9 = null!, hidarihako1botan10 = null!, hidarihako1botan11 = null!, hidarihako1botan12 = null!, hidarihako1botan13 = null!, hidarihako1botan14 = null!, hidarihako1botan15 = null!, hidarihako1botan16 = null!;
    public SceneObject hidarihako2up = null!, hidarihako2openitemari = null!, hidarihako2openitemnasi = null!, hidarihako2nyuryoku = null!;
    public SceneObject hidarihako2hidaribotan0 = null!, hidarihako2hidaribotan1 = null!, hidarihako2hidaribotan2 = null!, hidarihako2hidaribotan3 = null!, hidarihako2hidaribotan4 = null!, hidarihako2hidaribotan5 = null!, hidarihako2hidaribotan6 = null!, hidarihako2hidaribotan7 = null!, hidarihako2hidaribotan8 = null!, hidarihako2hidaribotan9 = null!;
    public SceneObject hidarihako2mannakabotan0 = null!, hidarihako2mannakabotan1 = null!, hidarihako2mannakabotan2 = null!, hidarihako2mannakabotan3 = null!, hidarihako2mannakabotan4 = null!, hidarihako2mannakabotan5 = null!, hidarihako2mannakabotan6 = null!, hidarihako2mannakabotan7 = null!, hidarihako2mannakabotan8 = null!, hidarihako2mannakabotan9 = null!;
    public SceneObject hidarihako2migibotan0 = null!, hidarihako2migibotan1 = null!, hidarihako2migibotan2 = null!, hidarihako2migibotan3 = null!, hidarihako2migibotan4 = null!, hidarihako2migibotan5 = null!, hidarihako2migibotan6 = null!, hidarihako2migibotan7 = null!, hidarihako2migibotan8 = null!, hidarihako2migibotan9 = null!;

    // Box 1 opens with buttons 2, 5, 15 and 16 pressed and the other twelve released.
    private static readonly bool[] Box1Pattern =
        { false, true, false, false, true, false, false, false, false, false, false, false, false, false, true, true };

    /// <summary>
    /// Built on first read and then kept. An array built before the button fields were filled would
    /// go on holding nulls, and an object assigned later would not reach it.
    /// </summary>
    private SceneObject[]? box1Buttons;
    private SceneObject[] Box1Buttons => box1Buttons ??= new[] { hidarihako1botan1, hidarihako1botan2, hidarihako1botan3, hidarihako1botan4, hidarihako1botan5, hidarihako1botan6, hidarihako1botan7, hidarihako1botan8, hidarihako1botan9, hidarihako1botan10, hidarihako1botan11, hidarihako1botan12, hidarihako1botan13, hidarihako1botan14, hidarihako1botan15, hidarihako1botan16 };

    private Ring[]? box2Dials;

    /// <summary>
    /// The elements stand in digit order, so a target of 4 is both the array index and the digit. A
    /// blank dial is on no target, not even the right dial's 0. From blank the first tap shows 0,
    /// so 4, 2, 0 takes five, three and one taps.
    /// </summary>
    private Ring[] Box2Dials => box2Dials ??= new[]
    {
        new Ring(new[] { hidarihako2hidaribotan0, hidarihako2hidaribotan1, hidarihako2hidaribotan2, hidarihako2hidaribotan3, hidarihako2hidaribotan4, hidarihako2hidaribotan5, hidarihako2hidaribotan6, hidarihako2hidaribotan7, hidarihako2hidaribotan8, hidarihako2hidaribotan9 }, 4),
        new Ring(new[] { hidarihako2mannakabotan0, hidarihako2mannakabotan1, hidarihako2mannakabotan2, hidarihako2mannakabotan3, hidarihako2mannakabotan4, hidarihako2mannakabotan5, hidarihako2mannakabotan6, hidarihako2mannakabotan7, hidarihako2mannakabotan8, hidarihako2mannakabotan9 }, 2),
        new Ring(new[] { hidarihako2migibotan0, hidarihako2migibotan1, hidarihako2migibotan2, hidarihako2migibotan3, hidarihako2migibotan4, hidarihako2migibotan5, hidarihako2migibotan6, hidarihako2migibotan7, hidarihako2migibotan8, hidarihako2migibotan9 }, 0),
    };

    public void hidari2tunohakoititap() => hidari2tunohakoup.Show();
    public void hidari2tunohakoitimodoru() => hidari2tunohakoup.Hide();
    public void hidarihako1tap() => hidarihako1up.Show();

    /// <summary>
    /// The item counts as found while its icon shows or once its used-up mark shows, so using it
    /// does not bring the lock back.
    /// </summary>
    public void hidarihako1uptap() =>
        TapLockedBox(enoguaikon.IsShowing || siyougoenogu.IsShowing, hidarihako1nyuryoku, hidarihako1up, hidarihako1openitemnasi);

    /// <summary>
    /// Handlers count the buttons from 1 and the arrays from 0: button 16 passes 15.
    /// </summary>
    public void hidarihaoko1botan1tap() => PressBox1Button(0);
    public void hidarihaoko1botan2tap() => PressBox1Button(1);
    public void hidarihaoko1botan3tap() => PressBox1Button(2);
    public void hidarihaoko1botan4tap() => PressBox1Button(3);
    public void hidarihaoko1botan5tap() => PressBox1Button(4);
    public void hidarihaoko1botan6tap() => PressBox1Button(5);
    public void hidarihaoko1botan7tap() => PressBox1Button(6);
    public void hidarihaoko1botan8tap() => PressBox1Button(7);
    public void hidarihaoko1botan9tap() => PressBox1Button(8);
    public void hidarihaoko1botan10tap() => PressBox1Button(9);
    public void hidarihaoko1botan11tap() => PressBox1Button(10);
    public void hidarihaoko1botan12tap() => PressBox1Button(11);
    public void hidarihaoko1botan13tap() => PressBox1Button(12);
    public void hidarihaoko1botan14tap() => PressBox1Button(13);
    public void hidarihaoko1botan15tap() => PressBox1Button(14);
    public void hidarihaoko1botan16tap() => PressBox1Button(15);

    /// <summary>
    /// Presses or releases one button. Only the tap that brings it to its place in the pattern
    /// tests the other fifteen, then that the code paper is held and the phone's screen was seen.
    /// </summary>
    private void PressBox1Button(int b)
    {
        sound.PlayOnce(selecton);
        var button = Box1Buttons[b];
        // Taken before the toggle, so it holds the state the button is about to have.
        var pressed = !button.IsShowing;
        if (pressed) button.Show();
        else button.Hide();
        // Button 2 (index 1) must be down, so pressing it tests the rest; button 3 (index 2) must
        // be up, so only releasing it does. If the pattern is right but the condition fails,
        // nothing is retried later: a button has to leave its place and come back to it.
        OpenIfSolved(pressed == Box1Pattern[b], Box1Buttons.Length, b, other => Box1Buttons[other].IsShowing == Box1Pattern[other],
            () => angouaikon.IsShowing && sumahogamenmita, nameof(hidarihako1hiraku));
    }

    // The code paper and the smartphone are used up with the chime.
    private IEnumerable<Wait> hidarihako1hiraku() =>
        BoxOpening(hidarihako1nyuryoku, hidarihako1up, hidarihako1openitemari, hidarihako1openitemnasi, enoguget, () =>
        {
            // Runs as BoxOpening's atChime, half a second into the sequence, while the input panel
            // is still up.
            angouaikon.Hide();
            siyougoangou.Show();
            sumahoaikon.Hide();
            siyougosumaho.Show();
        });

    /// <summary>
    /// One way back serves both boxes, so the views of both are hidden whichever was open. The
    /// views with an item are left out because Offer swaps them for the empty ones.
    /// </summary>
    public void hidarikobetuupmodoru()
    {
        hidarihako1up.Hide();
        hidarihako1openitemnasi.Hide();
        hidarihako2up.Hide();
        hidarihako2openitemnasi.Hide();
    }

    /// <summary>
    /// Leaving the panel throws away what was entered: box 1's buttons are all released and box 2's
    /// dials go blank, so the next try starts from nothing.
    /// </summary>
    public void hidarihakonyuryokumodoru()
    {
        hidarihako1nyuryoku.Hide();
        foreach (var b in Box1Buttons) b.Hide();
        hidarihako2nyuryoku.Hide();
        foreach (var dial in Box2Dials)
            foreach (var d in dial.Elements) d.Hide();
    }

    public void hidarihako2tap() => hidarihako2up.Show();

    /// <summary>
    /// The paint set tells that box 2 is done: its icon while it can be used, its used-up mark
    /// after UseUpPaintSet.
    /// </summary>
    public void hidarihako2uptap() =>
        TapLockedBox(enogusetaikon.IsShowing || siyougoenoguset.IsShowing, hidarihako2nyuryoku, hidarihako2up, hidarihako2openitemnasi);

    // Box 2 opens on 4, 2, 0 once the numbers have been seen on the TV.
    public void hidarihako2hidaribotantap() => StepRing(Box2Dials, 0, () => tvsuujimita, nameof(hidarihako2hiraku));
    /// <summary>
    /// The TV condition is read only when a dial lands on its target with the other two already
    /// right. Digits set before the numbers were seen stay without effect until a dial is turned
    /// round to its target again.
    /// </summary>
    public void hidarihako2mannakabotantap() => StepRing(Box2Dials, 1, () => tvsuujimita, nameof(hidarihako2hiraku));
    public void hidarihako2migibotantap() => StepRing(Box2Dials, 2, () => tvsuujimita, nameof(hidarihako2hiraku));

    // The remote control is used up with the chime.
    private IEnumerable<Wait> hidarihako2hiraku() =>
        BoxOpening(hidarihako2nyuryoku, hidarihako2up, hidarihako2openitemari, hidarihako2openitemnasi, hudeget, () =>
        {
            // Hidden here rather than at the tap, so the icon stays until the chime sounds.
            rimokonaikon.Hide();
            siyougorimokon.Show();
        });
}
