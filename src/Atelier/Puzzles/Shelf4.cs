/*
 * Shows shelf 4 as plain, coloured or open, colours it with the paint set and runs its digit lock.
 * Two flags steer the view: tana4irotuketa, set by colouring, and tana4hintmita, set when the door
 * has opened. The window taps go through StepRing, and the one that completes the digits starts
 * tana4hiraku. The paint set is shared with the canvas, so colouring uses it up only if
 * suujiekaita is already set.
 */
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// Shelf 4: coloured with the paint set, and locked by four digit windows that open it on
// 5, 9, 6, 8. Inside is what the table's letter lock needs.
public sealed partial class velmohomescript
{
    public SceneObject tana4 = null!, tana4ironurigo = null!, tana4open = null!;
    public SceneObject tana4suuji10 = null!, tana4suuji11 = null!, tana4suuji12 = null!, tana4suuji13 = null!, tana4suuji14 = null!, tana4suuji15 = null!, tana4suuji16 = null!, tana4suuji17 = null!, tana4suuji18 = null!, tana4suuji19 = null!;
    public SceneObject tana4suuji20 = null!, tana4suuji21 = null!, tana4suuji22 = null!, tana4suuji23 = null!, tana4suuji24 = null!, tana4suuji25 = null!, tana4suuji26 = null!, tana4suuji27 = null!, tana4suuji28 = null!, tana4suuji29 = null!;
    public SceneObject tana4suuji30 = null!, tana4suuji31 = null!, tana4suuji32 = null!, tana4suuji33 = null!, tana4suuji34 = null!, tana4suuji35 = null!, tana4suuji36 = null!, tana4suuji37 = null!, tana4suuji38 = null!, tana4suuji39 = null!;
    public SceneObject tana4suuji40 = null!, tana4suuji41 = null!, tana4suuji42 = null!, tana4suuji43 = null!, tana4suuji44 = null!, tana4suuji45 = null!, tana4suuji46 = null!, tana4suuji47 = null!, tana4suuji48 = null!, tana4suuji49 = null!;

    /// <summary>
    /// Kept after the first read, so the digit fields must be filled before then.
    /// </summary>
    private Ring[]? shelf4Windows;

    /// <summary>
    /// Index and digit are the same, so target 9 is the last element. A blank window shows 0 at the
    /// first tap and needs ten taps to reach 9.
    /// </summary>
    private Ring[] Shelf4Windows => shelf4Windows ??= new[]
    {
        new Ring(new[] { tana4suuji10, tana4suuji11, tana4suuji12, tana4suuji13, tana4suuji14, tana4suuji15, tana4suuji16, tana4suuji17, tana4suuji18, tana4suuji19 }, 5),
        new Ring(new[] { tana4suuji20, tana4suuji21, tana4suuji22, tana4suuji23, tana4suuji24, tana4suuji25, tana4suuji26, tana4suuji27, tana4suuji28, tana4suuji29 }, 9),
        new Ring(new[] { tana4suuji30, tana4suuji31, tana4suuji32, tana4suuji33, tana4suuji34, tana4suuji35, tana4suuji36, tana4suuji37, tana4suuji38, tana4suuji39 }, 6),
        new Ring(new[] { tana4suuji40, tana4suuji41, tana4suuji42, tana4suuji43, tana4suuji44, tana4suuji45, tana4suuji46, tana4suuji47, tana4suuji48, tana4suuji49 }, 8),
    };

    public void tana4tap()
    {
        // Tested before the colour flag, which stays set after the door has opened and would
        // otherwise bring the locked view back.
        if (tana4hintmita)
        {
            sound.PlayOnce(dooropen);
            tana4open.Show();
        }
        else if (tana4irotuketa) tana4ironurigo.Show();
        else tana4.Show();
    }

    public void tana4nurietap()
    {
        if (!Selected(enogusetaikon, enogusettoggle)) return;
        sound.PlayOnce(ayasiioto);
        tana4.Hide();
        tana4ironurigo.Show();
        // The shelves view and the front wall change along with the close-up, so the colour is
        // there when the player steps back.
        tanaupbotanari.Hide();
        tanaupironurigo.Show();
        syoumenbounasikaigaari.Hide();
        syoumenironurigo.Show();
        tana4irotuketa = true;
        // The paint set is used up by the second of its two uses, here or on the canvas.
        if (suujiekaita) UseUpPaintSet();
    }

    /// <summary>
    /// The condition is true for all four windows: the digits alone open the shelf, with no item or
    /// clue asked for.
    /// </summary>
    public void tana4botan1tap() => StepRing(Shelf4Windows, 0, () => true, nameof(tana4hiraku));
    public void tana4botan2tap() => StepRing(Shelf4Windows, 1, () => true, nameof(tana4hiraku));
    public void tana4botan3tap() => StepRing(Shelf4Windows, 2, () => true, nameof(tana4hiraku));
    public void tana4botan4tap() => StepRing(Shelf4Windows, 3, () => true, nameof(tana4hiraku));

    // Shelf 4 holds no item: once its door is open the room is given back.
    private IEnumerable<Wait> tana4hiraku()
    {
        // The steps have to be passed on one by one, because calling an iterator runs none of its
        // body. With no empty view or got panel given, ShelfOpening ends once the door is open.
        foreach (var step in ShelfOpening(tana4, tana4open)) yield return step;
        tana4hintmita = true;
        LowerCover(nameof(tana4hiraku));
    }

    /// <summary>
    /// The used-up mark must show when the icon goes: box 2 and shelf 2 read either one as proof
    /// that they were emptied.
    /// </summary>
    private void UseUpPaintSet()
    {
        enogusetaikon.Hide();
        siyougoenoguset.Show();
    }
}
