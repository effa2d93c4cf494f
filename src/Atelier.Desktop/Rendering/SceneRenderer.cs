using System.Numerics;
using Atelier.Desktop.Pictures;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier.Desktop.Rendering;

/// <summary>
/// What the window shows beyond the screen itself on a frame: the keyboard's outlines and ring,
/// the control a tap has just lit, and the clear screen's confetti at its frame.
/// </summary>
public readonly record struct Decorations(bool OutlineControls, LayerControl? Focus, (RectF Rect, float Strength)? Press = null, long ConfettiFrame = 0);

/// <summary>
/// Draws a screen the way its layout says: each showing element in order, its fill, its picture
/// layers stretched to its rectangle and its text, all multiplied by the element's colour; a
/// selected slot gets the selection picture over it. The advert panel, the question asked before
/// the window closes, the keyboard's outlines and focus ring come above everything.
/// </summary>
public sealed class SceneRenderer(AssetCatalog assets, PictureLibrary pictures, Painter painter)
{
    private static readonly Rgba Bars = Painter.Hex(0x2b211b);
    private static readonly Rgba HintOutline = Painter.Hex(0xd9a84e, 0.95f);
    private static readonly Rgba FocusOutline = Painter.Hex(0x4f8f8b);
    private static readonly Rgba PressGlow = Painter.Hex(0xfbf6ea);
    private static readonly Rgba PressRing = Painter.Hex(0xd9a84e);
    private static readonly Rgba PressEdge = Painter.Hex(0x4a3426);

    private readonly AdvertPanels adverts = new(painter, assets.Texts);
    private readonly QuitPanel quit = new(painter, assets.Texts);

    /// <summary>Canvas font sizes the window's own panels use.</summary>
    public static IEnumerable<float> OwnFontSizes => AdvertPanels.FontSizes.Concat(QuitPanel.FontSizes);

    public void Draw(Game game, Decorations decorations)
    {
        var screen = game.Screen;
        var house = game.House;
        painter.Clear(Bars);
        if (screen != null)
        {
            // The confetti falls over the clear screen's picture, under its words and button.
            var clear = screen.WithRole(ElementRole.Clear);
            foreach (var e in screen.Elements)
            {
                if (!e.IsShowing) continue;
                DrawElement(e);
                if (e == clear)
                    DrawConfetti(decorations.ConfettiFrame, screen.WithRole(ElementRole.Thanks) is { IsShowing: true } words ? words.Rect : null);
            }
        }
        if (screen != null)
            foreach (var c in screen.Components)
                if (c is IShowsWords words && words.WordAt(game.FrameNumber) is { } word) DrawWord(word, screen.Layout.Width);
        adverts.DrawBanner(house?.BannerShowing);
        if (house?.Overlay is { } overlay) adverts.DrawOverlay(overlay, house);
        if (game.Layers.Quit.IsAsking) quit.Draw(game.Layers.Quit);
        if (decorations.Press is var (pressed, strength)) DrawPress(pressed, strength);
        if (decorations.OutlineControls)
            foreach (var t in game.Layers.ControlsInSight())
                painter.Outline(t.Rect, HintOutline, Math.Max(2, 4 * painter.Box.Scale), growPixels: 1);
        if (decorations.Focus is { } focus)
            painter.Outline(focus.Rect, FocusOutline, Math.Max(3, 6 * painter.Box.Scale), radius: 10, growPixels: 3);
    }

    /// <summary>
    /// A tap's answer: the control it reached glows and gets a warm ring with a dark edge, so it
    /// reads on a light newspaper as well as on a dark shelf.
    /// </summary>
    private void DrawPress(RectF r, float strength)
    {
        var radius = Math.Min(18, Math.Min(r.W, r.H) / 2);
        var width = Math.Max(2, 5 * painter.Box.Scale);
        painter.Fill(r, PressGlow with { A = 0.32f * strength }, radius);
        painter.Outline(r, PressEdge with { A = 0.55f * strength }, width + Math.Max(2, 3 * painter.Box.Scale), radius);
        painter.Outline(r, PressRing with { A = 0.95f * strength }, width, radius);
    }

    private static readonly Rgba WordCard = Painter.Hex(0xfbf6ea, 0.96f);
    private static readonly Rgba WordEdge = Painter.Hex(0x4a3426, 0.5f);
    private static readonly Rgba WordInk = Painter.Hex(0x4a3426);
    private const float WordFont = 26;

    /// <summary>
    /// A word the room says about a tap: a paper card just above where the tap landed (below it
    /// near the top), kept inside the room's view, fading at its end.
    /// </summary>
    private void DrawWord(SpokenWord word, float canvasWidth)
    {
        var lines = word.Text.Split('\n');
        var width = lines.Max(l => painter.TextWidth(l, WordFont)) + 2 * 22;
        width = Math.Min(width, canvasWidth - 24);
        var height = lines.Length * WordFont * 1.3f + 2 * 14;
        var x = Math.Clamp(word.X - width / 2, 12, canvasWidth - 12 - width);
        var above = word.Y - 56 - height;
        var y = above >= 116 ? above : word.Y + 56;
        y = Math.Min(y, 1068 - height);
        var card = new RectF(x, y, width, height);
        var a = word.Strength;
        painter.Fill(card with { X = card.X + 3, Y = card.Y + 4 }, Painter.Hex(0x4a3426, 0.18f * a), 16);
        painter.Fill(card, WordCard with { A = WordCard.A * a }, 16);
        painter.Outline(card, WordEdge with { A = WordEdge.A * a }, Math.Max(1.5f, 2.5f * painter.Box.Scale), 16);
        painter.Text(word.Text, card, WordFont, WordInk with { A = a });
    }

    private void DrawConfetti(long frame, RectF? clearOf)
    {
        foreach (var p in Confetti.At(frame))
        {
            var fade = clearOf is { } r ? Confetti.Clearance(p, r) : 1;
            if (fade <= 0) continue;
            var c = Painter.Hex(Confetti.Colours[p.Colour], fade);
            var (cos, sin) = (MathF.Cos(p.Angle), MathF.Sin(p.Angle));
            switch (p.Shape)
            {
                case 0:
                    // A paper strip, turning as it falls.
                    var u = new Vector2(cos, sin) * p.Size;
                    var v = new Vector2(-sin, cos) * p.Size * 0.45f * MathF.Abs(MathF.Cos(p.Angle * 1.7f));
                    var o = new Vector2(p.X, p.Y);
                    painter.Triangle(o - u - v, o + u - v, o + u + v, c);
                    painter.Triangle(o - u - v, o + u + v, o - u + v, c);
                    break;
                case 1:
                    painter.Circle(p.X, p.Y, p.Size * 0.5f, c);
                    break;
                default:
                    // A curl of ribbon.
                    var a = new Vector2(p.X - cos * p.Size, p.Y - sin * p.Size);
                    var m = new Vector2(p.X - sin * p.Size * 0.4f, p.Y + cos * p.Size * 0.4f);
                    var b = new Vector2(p.X + cos * p.Size, p.Y + sin * p.Size);
                    painter.Line(a.X, a.Y, m.X, m.Y, 5, c);
                    painter.Line(m.X, m.Y, b.X, b.Y, 5, c);
                    break;
            }
        }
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
        if (e.Toggle?.ShowsSelected == true) DrawPicture(ScreenPictures.SelectedPicture, e.Rect, colour);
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
