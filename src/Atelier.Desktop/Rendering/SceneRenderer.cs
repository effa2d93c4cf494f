using Atelier.Desktop.Input;
using Atelier.Desktop.Pictures;
using Atelier.Platform;

namespace Atelier.Desktop.Rendering;

/// <summary>What the window shows beyond the screen itself on a frame.</summary>
public readonly record struct Decorations(bool OutlineControls, LayerControl? Focus);

/// <summary>
/// Draws a screen the way its layout says: each showing element in order, its fill, its picture
/// layers stretched to its rectangle and its text, all multiplied by the element's colour; a
/// selected slot gets the selection picture over it. The advert panel, the keyboard's outlines
/// and focus ring come above everything.
/// </summary>
public sealed class SceneRenderer(AssetCatalog assets, PictureLibrary pictures, Painter painter)
{
    private static readonly Rgba Bars = Painter.Hex(0x2b211b);
    private static readonly Rgba HintOutline = Painter.Hex(0xd9a84e, 0.95f);
    private static readonly Rgba FocusOutline = Painter.Hex(0x4f8f8b);

    private readonly AdvertPanels adverts = new(painter, assets.Texts);

    /// <summary>Canvas font sizes the window's own panels use.</summary>
    public static IEnumerable<float> OwnFontSizes => AdvertPanels.FontSizes;

    public void Draw(Game game, Decorations decorations)
    {
        var screen = game.Screen;
        var house = game.House;
        painter.Clear(Bars);
        if (screen != null)
            foreach (var e in screen.Elements)
                if (e.IsShowing) DrawElement(e);
        adverts.DrawBanner(house?.BannerShowing);
        if (house?.Overlay is { } overlay) adverts.DrawOverlay(overlay, house);
        if (decorations.OutlineControls)
            foreach (var t in game.Layers.ControlsInSight())
                painter.Outline(t.Rect, HintOutline, Math.Max(2, 4 * painter.Box.Scale), growPixels: 1);
        if (decorations.Focus is { } focus)
            painter.Outline(focus.Rect, FocusOutline, Math.Max(3, 6 * painter.Box.Scale), radius: 10, growPixels: 3);
    }

    private void DrawElement(SceneObject e)
    {
        var colour = Painter.Clamped(e.Color);
        if (colour.A <= 0) return;
        var layout = e.Layout;
        if (layout.Fill is { } fill) painter.Fill(e.Rect, Painter.Multiply(fill, colour), layout.Radius);
        foreach (var p in layout.Pictures) DrawPicture(p, e.Rect, colour);
        var text = assets.TextOf(layout);
        if (text.Length > 0) painter.Text(text, e.Rect, layout.FontSize, Painter.Multiply(layout.TextColor, colour), layout.Align);
        if (e.Toggle?.ShowsSelected == true) DrawPicture(PictureLibrary.SelectedPicture, e.Rect, colour);
    }

    private unsafe void DrawPicture(string picture, RectF rect, Rgba colour)
    {
        var (w, h) = painter.Box.PixelSize(rect);
        var t = pictures.Get(picture, w, h);
        if (t == null || t.IsEmpty) return;
        var dst = painter.Pixels(rect);
        var box = t.Box;
        // Where the kept box of the picture lies in the element's rectangle.
        var sx = dst.W / box.FullWidth;
        var sy = dst.H / box.FullHeight;
        var part = new RectF(dst.X + box.X * sx, dst.Y + box.Y * sy, box.Width * sx, box.Height * sy);
        painter.Texture(t.Handle, new RectF(0, 0, box.Width, box.Height), part, colour);
    }
}
