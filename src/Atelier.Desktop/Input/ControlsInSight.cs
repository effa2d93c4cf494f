using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier.Desktop.Input;

/// <summary>The order the keyboard and the gamepad go round the controls in sight.</summary>
public static class ControlsInSight
{
    /// <summary>Every control in sight in reading order: rows top to bottom, each row left to right.</summary>
    public static List<LayerControl> InReadingOrder(Game game) => ReadingOrder(game.Layers.ControlsInSight());

    /// <summary>
    /// Controls whose vertical middles lie within half the smaller one's height share a row;
    /// rows go top to bottom and each row left to right.
    /// </summary>
    public static List<LayerControl> ReadingOrder(IEnumerable<LayerControl> controls)
    {
        var byTop = controls.OrderBy(t => t.Rect.CenterY).ThenBy(t => t.Rect.X).ToList();
        var rows = new List<List<LayerControl>>();
        foreach (var t in byTop)
        {
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row != null && row.Any(o => Math.Abs(o.Rect.CenterY - t.Rect.CenterY) <= Math.Min(o.Rect.H, t.Rect.H) / 2))
                row.Add(t);
            else
                rows.Add(new List<LayerControl> { t });
        }
        return rows.SelectMany(r => r.OrderBy(t => t.Rect.X)).ToList();
    }
}
