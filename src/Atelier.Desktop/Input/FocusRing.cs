using Atelier.Engine.Scene;

namespace Atelier.Desktop.Input;

/// <summary>
/// The keyboard's and the gamepad's way round the controls: Tab (or the D-pad) moves a visible
/// ring through the controls in sight in reading order, Shift+Tab goes back, Enter, Space or
/// the gamepad's A taps the one it is on. The ring is hidden until first moved, and forgets its
/// place when the screen changes.
/// </summary>
public sealed class FocusRing
{
    private (string Layer, string Name)? on;
    private RectF? lastRect;

    public bool Visible { get; private set; }

    /// <summary>The control the ring is on, if it is still in sight.</summary>
    public LayerControl? Current(IReadOnlyList<LayerControl> inSight)
    {
        if (!Visible || on == null) return null;
        foreach (var t in inSight)
            if ((t.Layer, t.Name) == on.Value) return t;
        return null;
    }

    public void Move(IReadOnlyList<LayerControl> inSight, bool backwards)
    {
        if (inSight.Count == 0) return;
        var at = -1;
        if (Current(inSight) is { } current)
            for (var i = 0; i < inSight.Count; i++)
                if (inSight[i] == current) at = i;
        int next;
        if (at >= 0) next = (at + (backwards ? -1 : 1) + inSight.Count) % inSight.Count;
        else if (Visible && lastRect is { } r)
        {
            // The control it was on went out of sight: carry on from where it stood.
            var marker = new LayerControl("", r, "", "", null);
            var place = ControlsInSight.ReadingOrder(inSight.Append(marker)).IndexOf(marker);
            var after = backwards ? place - 1 : place;
            next = ((after % inSight.Count) + inSight.Count) % inSight.Count;
        }
        else next = backwards ? inSight.Count - 1 : 0;
        Visible = true;
        on = (inSight[next].Layer, inSight[next].Name);
        lastRect = inSight[next].Rect;
    }

    public void Reset()
    {
        on = null;
        lastRect = null;
        Visible = false;
    }
}
