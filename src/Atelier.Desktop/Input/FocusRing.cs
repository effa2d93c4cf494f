using Atelier.Platform;

namespace Atelier.Desktop.Input;

/// <summary>
/// The keyboard's way round the controls: Tab moves a visible ring through the controls in
/// sight in reading order (Shift+Tab goes back), Enter or Space taps the one it is on. The ring
/// is hidden until Tab is first pressed, and forgets its place when the screen changes.
/// </summary>
public sealed class FocusRing
{
    private SceneObject? element;
    private bool onClose;
    private RectF? lastRect;

    public bool Visible { get; private set; }

    /// <summary>The control the ring is on, if it is still in sight.</summary>
    public TapTarget? Current(IReadOnlyList<TapTarget> inSight)
    {
        if (!Visible) return null;
        foreach (var t in inSight)
            if (t.Element != null ? t.Element == element : onClose && t.Element == null) return t;
        return null;
    }

    public void Move(IReadOnlyList<TapTarget> inSight, bool backwards)
    {
        if (inSight.Count == 0) return;
        var at = -1;
        var current = Current(inSight);
        if (current != null)
        {
            for (var i = 0; i < inSight.Count; i++)
                if (inSight[i] == current.Value) at = i;
        }
        int next;
        if (at >= 0) next = (at + (backwards ? -1 : 1) + inSight.Count) % inSight.Count;
        else if (Visible && lastRect is { } r)
        {
            // The control it was on went out of sight: carry on from where it stood.
            next = backwards ? inSight.Count - 1 : 0;
            var ordered = ControlsInSight.ReadingOrder(inSight.Append(new TapTarget(r, null))).ToList();
            var place = ordered.FindIndex(t => t.Element == null && t.Rect == r);
            if (place >= 0)
            {
                var after = backwards ? place - 1 : place;
                next = ((after % inSight.Count) + inSight.Count) % inSight.Count;
            }
        }
        else next = backwards ? inSight.Count - 1 : 0;
        Visible = true;
        element = inSight[next].Element;
        onClose = element == null;
        lastRect = inSight[next].Rect;
    }

    public void Reset()
    {
        element = null;
        onClose = false;
        lastRect = null;
        Visible = false;
    }
}
