using Atelier.Platform;

namespace Atelier.Desktop.Input;

/// <summary>A control the player could tap now: a screen element, or the advert panel's close control.</summary>
public readonly record struct TapTarget(RectF Rect, SceneObject? Element)
{
    public float X => Rect.CenterX;
    public float Y => Rect.CenterY;
}

/// <summary>Which controls are in sight: the ones a tap at their centre would reach.</summary>
public static class ControlsInSight
{
    /// <summary>Every control in sight in reading order: rows top to bottom, each row left to right.</summary>
    public static List<TapTarget> InReadingOrder(Screen? screen, HouseAdverts? house)
    {
        if (house?.Overlay != null) return new() { new TapTarget(HouseAdverts.CloseControl, null) };
        var found = new List<TapTarget>();
        if (screen == null) return found;
        foreach (var e in screen.ShowingControls)
            if (screen.TakesTapAt(e)) found.Add(new TapTarget(e.Rect, e));
        return ReadingOrder(found);
    }

    /// <summary>
    /// Controls whose vertical middles lie within half the smaller one's height share a row;
    /// rows go top to bottom and each row left to right.
    /// </summary>
    public static List<TapTarget> ReadingOrder(IEnumerable<TapTarget> targets)
    {
        var byTop = targets.OrderBy(t => t.Rect.CenterY).ThenBy(t => t.Rect.X).ToList();
        var rows = new List<List<TapTarget>>();
        foreach (var t in byTop)
        {
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row != null && row.Any(o => Math.Abs(o.Rect.CenterY - t.Rect.CenterY) <= Math.Min(o.Rect.H, t.Rect.H) / 2))
                row.Add(t);
            else
                rows.Add(new List<TapTarget> { t });
        }
        return rows.SelectMany(r => r.OrderBy(t => t.Rect.X)).ToList();
    }

    /// <summary>The control a key taps: the topmost showing one bound to the key that a tap at its centre reaches.</summary>
    public static TapTarget? ForKey(Screen? screen, HouseAdverts? house, string key)
    {
        // While an advert is up, Escape closes it: its close control is the only one in reach.
        if (house?.Overlay != null) return key == "escape" ? new TapTarget(HouseAdverts.CloseControl, null) : null;
        if (screen == null) return null;
        for (var i = screen.Elements.Count - 1; i >= 0; i--)
        {
            var e = screen.Elements[i];
            if (e.Layout.Key == key && e.IsShowing && screen.TakesTapAt(e)) return new TapTarget(e.Rect, e);
        }
        return null;
    }

    /// <summary>Whether a tap at this canvas point would be taken: the pointer shows a hand there.</summary>
    public static bool TakesTapAt(Screen? screen, HouseAdverts? house, float x, float y)
    {
        if (house?.Overlay != null) return HouseAdverts.CloseControl.Contains(x, y);
        return screen?.HitTest(x, y) is { IsControl: true };
    }
}
