using Atelier.Engine.Scene;

namespace Atelier;

// The step shared by the letter wheels, the number dials and the digit windows: the elements of
// one ring are tested in order, the first showing one is hidden and its neighbour shown.
public sealed partial class velmohomescript
{
    /// <summary>A letter wheel, number dial or digit window: its elements in order and the place it must show.</summary>
    private sealed record Ring(SceneObject[] Elements, int Target);

    /// <summary>
    /// Steps a ring of elements by one and returns the place it landed on. Forwards the last is
    /// never tested: when none before it shows (it shows, or the ring is blank) the last is hidden
    /// and the first shown. Backwards the same from the other end.
    /// </summary>
    private static int StepCycle(SceneObject[] ring, bool forward = true)
    {
        var last = ring.Length - 1;
        if (forward)
        {
            for (var k = 0; k < last; k++)
            {
                if (!ring[k].IsShowing) continue;
                ring[k].Hide();
                ring[k + 1].Show();
                return k + 1;
            }
            ring[last].Hide();
            ring[0].Show();
            return 0;
        }
        for (var k = last; k > 0; k--)
        {
            if (!ring[k].IsShowing) continue;
            ring[k].Hide();
            ring[k - 1].Show();
            return k - 1;
        }
        ring[0].Hide();
        ring[last].Show();
        return last;
    }
}
