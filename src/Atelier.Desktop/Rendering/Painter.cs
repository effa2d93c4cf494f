using System.Numerics;
using Atelier.Desktop.Window;
using Atelier.Platform;
using Raylib_cs;

namespace Atelier.Desktop.Rendering;

/// <summary>Drawing in canvas units: fills, texts and the shapes the advert panels are made of.</summary>
public sealed class Painter(FontSet fonts)
{
    public Letterbox Box { get; set; }

    public static Color ToColor(Rgba c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>A colour multiplied by an element's colour; an alpha above 1 draws opaque.</summary>
    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, Math.Clamp(a.A, 0, 1) * Math.Clamp(b.A, 0, 1));

    public static Rgba Clamped(Rgba c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    public static Rgba Hex(uint rgb, float alpha = 1) => new((rgb >> 16 & 0xff) / 255f, (rgb >> 8 & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);

    private static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1) * 255);

    public Rectangle Pixels(RectF r) => Box.ToPixels(r);

    /// <summary>A rectangle with corners rounded by a radius in canvas units.</summary>
    public void Fill(RectF r, Rgba colour, float radius = 0)
    {
        var c = ToColor(colour);
        if (c.A == 0) return;
        var px = Pixels(r);
        if (radius <= 0 || px.Width <= 0 || px.Height <= 0)
        {
            Raylib.DrawRectangleRec(px, c);
            return;
        }
        var roundness = Math.Min(1f, 2 * radius * Box.Scale / Math.Min(px.Width, px.Height));
        Raylib.DrawRectangleRounded(px, roundness, 12, c);
    }

    public void Outline(RectF r, Rgba colour, float thicknessPixels, float radius = 0, float growPixels = 0)
    {
        var px = Pixels(r);
        px = new Rectangle(px.X - growPixels, px.Y - growPixels, px.Width + 2 * growPixels, px.Height + 2 * growPixels);
        var roundness = radius <= 0 ? 0 : Math.Min(1f, 2 * (radius * Box.Scale + growPixels) / Math.Min(px.Width, px.Height));
        Raylib.DrawRectangleRoundedLinesEx(px, roundness, 12, thicknessPixels, ToColor(colour));
    }

    public void Circle(float cx, float cy, float radius, Rgba colour) =>
        Raylib.DrawCircleV(new Vector2(Box.ToPixelsX(cx), Box.ToPixelsY(cy)), radius * Box.Scale, ToColor(colour));

    public void Line(float x1, float y1, float x2, float y2, float thickness, Rgba colour) =>
        Raylib.DrawLineEx(new Vector2(Box.ToPixelsX(x1), Box.ToPixelsY(y1)), new Vector2(Box.ToPixelsX(x2), Box.ToPixelsY(y2)), Math.Max(1, thickness * Box.Scale), ToColor(colour));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba colour)
    {
        Vector2 P(Vector2 v) => new(Box.ToPixelsX(v.X), Box.ToPixelsY(v.Y));
        // raylib wants the corners counter-clockwise on screen.
        var (pa, pb, pc) = (P(a), P(b), P(c));
        var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0) (pb, pc) = (pc, pb);
        Raylib.DrawTriangle(pa, pb, pc, ToColor(colour));
    }

    /// <summary>
    /// A text word-wrapped to the rectangle's width and centred on its height; the font size is
    /// in canvas units. Lines are placed on whole pixels so the glyphs stay sharp.
    /// </summary>
    public void Text(string text, RectF r, float fontSize, Rgba colour, TextAlign align = TextAlign.Center)
    {
        if (text.Length == 0) return;
        var c = ToColor(colour);
        if (c.A == 0) return;
        var size = fontSize * Box.Scale;
        var pixelSize = (int)MathF.Round(size);
        var font = fonts.Get(pixelSize);
        if (font == null || pixelSize <= 0) return;
        // At its own size the font is drawn unscaled.
        if (font.PixelSize == pixelSize) size = pixelSize;
        var px = Pixels(r);
        Func<int, float> advance = cp => font.Advance(cp, size);
        var lines = TextLayout.Wrap(text, px.Width, advance);
        var lineHeight = MathF.Round(size * 1.3f);
        var blockHeight = size + (lines.Count - 1) * lineHeight;
        var y = MathF.Round(px.Y + (px.Height - blockHeight) / 2);
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                var w = TextLayout.Width(line, advance);
                var x = align switch
                {
                    TextAlign.Left => px.X,
                    TextAlign.Right => px.X + px.Width - w,
                    _ => px.X + (px.Width - w) / 2,
                };
                Raylib.DrawTextEx(font.Font, line, new Vector2(MathF.Round(x), y), size, 0, c);
            }
            y += lineHeight;
        }
    }
}
