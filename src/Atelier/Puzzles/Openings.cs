using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// How a lock that holds an item opens, the same for every box and every shelf: a chime, the
// open view with the item inside, then the item's got panel with the cover still up.
public sealed partial class velmohomescript
{
    /// <summary>
    /// A box: the chime, its input panel goes away, the lid opens on the item, the item is
    /// offered. <paramref name="atChime"/> runs with the chime (the items the box uses up).
    /// </summary>
    private IEnumerable<Wait> BoxOpening(SceneObject panel, SceneObject closed, SceneObject withItem, SceneObject empty,
        SceneObject got, Action? atChime = null)
    {
        yield return Wait.ForSeconds(0.5);
        sound.PlayOnce(itemgetnado);
        atChime?.Invoke();
        yield return Wait.ForSeconds(1.3);
        panel.Hide();
        yield return Wait.ForSeconds(1.3);
        sound.PlayOnce(karuimonookuoto);
        closed.Hide();
        withItem.Show();
        foreach (var step in Offer(withItem, empty, got)) yield return step;
    }

    /// <summary>
    /// A tap on a locked box's close-up: its input panel until its item has been found, after that
    /// the box open and empty.
    /// </summary>
    private void TapLockedBox(bool itemFound, SceneObject panel, SceneObject closed, SceneObject empty)
    {
        if (!itemFound)
        {
            panel.Show();
            return;
        }
        sound.PlayOnce(karuimonookuoto);
        closed.Hide();
        empty.Show();
    }

    /// <summary>
    /// One step of a wheel or dial of a lock; the step that lands on its target tests the lock's
    /// other wheels or dials and its own condition before the lock opens.
    /// </summary>
    private void StepRing(Ring[] rings, int r, Func<bool> condition, string opening, bool forward = true)
    {
        sound.PlayOnce(selecton);
        var landed = StepCycle(rings[r].Elements, forward) == rings[r].Target;
        OpenIfSolved(landed, rings.Length, r, other => rings[other].Elements[rings[other].Target].IsShowing, condition, opening);
    }

    /// <summary>
    /// The test of every combination lock, made only by the tap that brings one of its parts onto
    /// its place: every other part on its own place too, then the lock's own condition; then the
    /// cover goes up and the opening sequence starts.
    /// </summary>
    private void OpenIfSolved(bool landedOnTarget, int parts, int moved, Func<int, bool> onTarget, Func<bool> condition, string opening)
    {
        if (!landedOnTarget) return;
        for (var other = 0; other < parts; other++)
            if (other != moved && !onTarget(other)) return;
        if (!condition()) return;
        uwagaki.Show();
        StartSequence(opening);
    }

    /// <summary>A shelf: the chime, its door swings open on the item, the item is offered (when it holds one).</summary>
    private IEnumerable<Wait> ShelfOpening(SceneObject closed, SceneObject withItem, SceneObject? empty = null, SceneObject? got = null)
    {
        yield return Wait.ForSeconds(0.5);
        sound.PlayOnce(itemgetnado);
        yield return Wait.ForSeconds(1.3);
        sound.PlayOnce(dooropen);
        closed.Hide();
        withItem.Show();
        if (empty == null || got == null) yield break;
        foreach (var step in Offer(withItem, empty, got)) yield return step;
    }

    private IEnumerable<Wait> Offer(SceneObject withItem, SceneObject empty, SceneObject got)
    {
        yield return Wait.ForSeconds(2);
        sound.PlayOnce(itemgetnado);
        withItem.Hide();
        empty.Show();
        got.Show();
    }
}
