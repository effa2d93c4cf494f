/*
 * Turns shapes and texts given in canvas units into SDL draw calls in window pixels. Rounded
 * fills, outlines, circles, lines and triangles are converted through Box, collected in shared
 * vertex and index lists and submitted by Flush as triangles; square fills, textures and glyphs go
 * to SDL directly. RoundedOutline leaves its points in a third shared list that the next call
 * overwrites. Box must hold the current window mapping before anything is drawn, and GlyphScale
 * the scale for texts. Because of the shared lists, one draw has to finish before the next begins.
 */
using System.Numerics;
using Atelier.Desktop.Window;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Rendering;

/// <summary>Drawing in canvas units: fills, texts and the shapes the advert panels are made of.</summary>
public sealed unsafe class Painter(FontSet fonts, SDL_Renderer* renderer)
{
    /// <summary>
    /// Each quarter arc gets 13 points, both ends included, so an outline has 52 points whatever
    /// its radius. Outline relies on that constant count to pair its two edges.
    /// </summary>
    private const int CornerSegments = 12;

    /// <summary>
    /// Reused between draws to spare allocations. The indices are positions in this list, so both
    /// lists are cleared together before a shape is built.
    /// </summary>
    private readonly List<SDL_Vertex> vertices = new();
    private readonly List<int> indices = new();
    private readonly List<Vector2> outline = new();

    public Letterbox Box { get; set; }

    /// <summary>The scale texts' glyphs are made at: the window's settled scale, while a drag goes on they are stretched.</summary>
    public float GlyphScale { get; set; } = 1;

    public SDL_Renderer* Renderer => renderer;

    /// <summary>A colour multiplied by an element's colour; an alpha above 1 draws opaque.</summary>
    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, Math.Clamp(a.A, 0, 1) * Math.Clamp(b.A, 0, 1));

    /// <summary>
    /// Brings channels into 0 to 1 before they are multiplied, so an overbright element colour
    /// cannot brighten its fill or text.
    /// </summary>
    public static Rgba Clamped(Rgba c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>
    /// Takes 0xRRGGBB: 0x4f8f8b gives 79/255, 143/255 and 139/255, about 0.31, 0.56 and 0.55.
    /// </summary>
    public static Rgba Hex(uint rgb, float alpha = 1) => new((rgb >> 16 & 0xff) / 255f, (rgb >> 8 & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);

    /// <summary>
    /// NaN is replaced first because Math.Clamp would let it through.
    /// </summary>
    private static float Channel(float v) => Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1);

    private static SDL_FColor ToColor(Rgba c) => new() { r = Channel(c.R), g = Channel(c.G), b = Channel(c.B), a = Channel(c.A) };

    public RectF Pixels(RectF r) => Box.ToPixels(r);

    /// <summary>The whole window in one colour: the bars round the canvas.</summary>
    public void Clear(Rgba colour)
    {
        var c = ToColor(colour);
        // Alpha is fixed at 1, so the colour's own alpha has no effect here.
        SDL_SetRenderDrawColorFloat(renderer, c.r, c.g, c.b, 1);
        SDL_RenderClear(renderer);
    }

    /// <summary>A rectangle with corners rounded by a radius in canvas units.</summary>
    public void Fill(RectF r, Rgba colour, float radius = 0)
    {
        var c = ToColor(colour);
        if (c.a <= 0) return;
        var px = Pixels(r);
        if (px.W <= 0 || px.H <= 0) return;
        if (radius <= 0)
        {
            SDL_SetRenderDrawColorFloat(renderer, c.r, c.g, c.b, c.a);
            var rect = new SDL_FRect { x = px.X, y = px.Y, w = px.W, h = px.H };
            SDL_RenderFillRect(renderer, &rect);
            return;
        }
        // The radius is limited to half the shorter side inside, so an oversized one gives a pill
        // shape.
        RoundedOutline(px, radius * Box.Scale);
        var centre = new Vector2(px.X + px.W / 2, px.Y + px.H / 2);
        vertices.Clear();
        indices.Clear();
        // A fan of triangles round the centre fills the shape; this works because a rounded
        // rectangle is convex.
        vertices.Add(Vertex(centre, c));
        foreach (var p in outline) vertices.Add(Vertex(p, c));
        for (var i = 0; i < outline.Count; i++)
        {
            indices.Add(0);
            indices.Add(1 + i);
            // The remainder closes the fan: with 52 points the last triangle is 0, 52, 1.
            indices.Add(1 + (i + 1) % outline.Count);
        }
        Flush();
    }

    /// <summary>A rectangle's outline, drawn inside a rectangle grown by some pixels.</summary>
    public void Outline(RectF r, Rgba colour, float thicknessPixels, float radius = 0, float growPixels = 0)
    {
        var c = ToColor(colour);
        if (c.a <= 0) return;
        var px = Pixels(r);
        // The growth applies to each side, hence twice in width and height.
        px = new RectF(px.X - growPixels, px.Y - growPixels, px.W + 2 * growPixels, px.H + 2 * growPixels);
        // The radius grows with the rectangle so the corners stay concentric: radius 10 at scale 2
        // grown by 3 gives 23. Square corners stay square.
        var rounding = radius <= 0 ? 0 : radius * Box.Scale + growPixels;
        RoundedOutline(px, rounding);
        // Copied because the next RoundedOutline call clears and refills the same list.
        var outer = outline.ToList();
        // At half the shorter side the inner edge has collapsed and the shape is solid; a thicker
        // band would turn the inner rectangle inside out.
        var t = Math.Min(thicknessPixels, Math.Min(px.W, px.H) / 2);
        // Shrinking the radius by the thickness keeps the band equally wide round the corners.
        RoundedOutline(new RectF(px.X + t, px.Y + t, px.W - 2 * t, px.H - 2 * t), Math.Max(0, rounding - t));
        vertices.Clear();
        indices.Clear();
        // Both outlines have the same number of points, corner for corner.
        var n = outer.Count;
        for (var i = 0; i < n; i++)
        {
            vertices.Add(Vertex(outer[i], c));
            vertices.Add(Vertex(outline[i], c));
        }
        for (var i = 0; i < n; i++)
        {
            // Outer points have even indices, inner ones odd. For i = 0 the triangles are 0, 1, 2
            // and 2, 1, 3; the last step wraps back to 0 and 1.
            int a = 2 * i, b = 2 * i + 1, a2 = 2 * ((i + 1) % n), b2 = 2 * ((i + 1) % n) + 1;
            indices.AddRange(new[] { a, b, a2, a2, b, b2 });
        }
        Flush();
    }

    public void Circle(float cx, float cy, float radius, Rgba colour)
    {
        var c = ToColor(colour);
        var r = radius * Box.Scale;
        if (c.a <= 0 || r <= 0) return;
        var centre = new Vector2(Box.ToPixelsX(cx), Box.ToPixelsY(cy));
        // Larger circles get more segments to stay round: a radius of 40 pixels gives 30, while 16
        // is the least and 96, reached at 128 pixels, the most.
        var segments = Math.Clamp((int)(r * 0.75f), 16, 96);
        vertices.Clear();
        indices.Clear();
        vertices.Add(Vertex(centre, c));
        for (var i = 0; i < segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            vertices.Add(Vertex(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r, c));
            indices.AddRange(new[] { 0, 1 + i, 1 + (i + 1) % segments });
        }
        Flush();
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Rgba colour)
    {
        var c = ToColor(colour);
        if (c.a <= 0) return;
        var a = new Vector2(Box.ToPixelsX(x1), Box.ToPixelsY(y1));
        var b = new Vector2(Box.ToPixelsX(x2), Box.ToPixelsY(y2));
        var along = b - a;
        // A line without length has no direction, and normalising it would give NaN.
        if (along.LengthSquared() <= 0) return;
        // The line's direction turned a quarter, half the thickness long. The thickness is at
        // least one pixel, so thin lines survive a small window.
        var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (Math.Max(1, thickness * Box.Scale) / 2);
        vertices.Clear();
        indices.Clear();
        vertices.Add(Vertex(a + across, c));
        vertices.Add(Vertex(b + across, c));
        vertices.Add(Vertex(b - across, c));
        vertices.Add(Vertex(a - across, c));
        indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        Flush();
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba colour)
    {
        var col = ToColor(colour);
        if (col.a <= 0) return;
        Vector2 P(Vector2 v) => new(Box.ToPixelsX(v.X), Box.ToPixelsY(v.Y));
        vertices.Clear();
        indices.Clear();
        vertices.Add(Vertex(P(a), col));
        vertices.Add(Vertex(P(b), col));
        vertices.Add(Vertex(P(c), col));
        indices.AddRange(new[] { 0, 1, 2 });
        Flush();
    }

    /// <summary>A texture's part drawn into a rectangle of pixels, its colours multiplied by a colour.</summary>
    public void Texture(SDL_Texture* texture, RectF source, RectF destination, Rgba colour)
    {
        var c = ToColor(colour);
        if (c.a <= 0) return;
        // The tint stays on the texture after the draw, so it is set again each time. Unlike the
        // shapes, the destination is already in pixels.
        SDL_SetTextureColorModFloat(texture, c.r, c.g, c.b);
        SDL_SetTextureAlphaModFloat(texture, c.a);
        var src = new SDL_FRect { x = source.X, y = source.Y, w = source.W, h = source.H };
        var dst = new SDL_FRect { x = destination.X, y = destination.Y, w = destination.W, h = destination.H };
        SDL_RenderTexture(renderer, texture, &src, &dst);
    }

    /// <summary>How wide one line of text is in canvas units at a font size in canvas units.</summary>
    public float TextWidth(string line, float fontSize)
    {
        var glyphScale = GlyphScale > 0 ? GlyphScale : Box.Scale;
        var pixelSize = (int)MathF.Round(fontSize * glyphScale);
        if (pixelSize <= 0 || Box.Scale <= 0) return 0;
        var font = fonts.At(pixelSize);
        // Advances are measured at the rounded glyph size and divided back to canvas units: 300
        // pixels at scale 1.5 are 200 units.
        return TextLayout.Width(line, cp => font.Advance(cp)) / glyphScale;
    }

    /// <summary>
    /// A text word-wrapped to the rectangle's width and centred on its height; the font size is
    /// in canvas units. Lines are placed on whole pixels so the glyphs stay sharp.
    /// </summary>
    public void Text(string text, RectF r, float fontSize, Rgba colour, TextAlign align = TextAlign.Center)
    {
        if (text.Length == 0) return;
        var c = ToColor(colour);
        if (c.a <= 0) return;
        var glyphScale = GlyphScale > 0 ? GlyphScale : Box.Scale;
        var pixelSize = (int)MathF.Round(fontSize * glyphScale);
        if (pixelSize <= 0) return;
        var font = fonts.At(pixelSize);
        // Glyphs of the settled scale stretched to the window's scale now; 1 once it settles.
        var k = Box.Scale / glyphScale;
        var size = font.PixelSize * k;
        var px = Pixels(r);
        // Wrapping, alignment and glyph steps share this stretched advance, so measured widths
        // match what is drawn.
        Func<int, float> advance = cp => font.Advance(cp) * k;
        var lines = TextLayout.Wrap(text, px.W, advance);
        var lineHeight = MathF.Round(size * 1.3f);
        // The last line counts only its size, without the gap below: three lines of size 20 and
        // line height 26 take 72. A block taller than the rectangle overflows equally above and
        // below.
        var blockHeight = size + (lines.Count - 1) * lineHeight;
        var y = MathF.Round(px.Y + (px.H - blockHeight) / 2);
        // The page last tinted, -1 for none yet; consecutive glyphs from one page then need no
        // repeated tint calls.
        var tinted = -1;
        foreach (var line in lines)
        {
            // An empty line draws nothing but still moves y down.
            if (line.Length > 0)
            {
                var w = TextLayout.Width(line, advance);
                var x = align switch
                {
                    TextAlign.Left => px.X,
                    TextAlign.Right => px.X + px.W - w,
                    _ => px.X + (px.W - w) / 2,
                };
                x = MathF.Round(x);
                foreach (var rune in line.EnumerateRunes())
                {
                    if (font.GlyphOf(rune.Value) is { } g)
                    {
                        var page = fonts.Page(g.Page);
                        if (tinted != g.Page)
                        {
                            SDL_SetTextureColorModFloat(page, c.r, c.g, c.b);
                            SDL_SetTextureAlphaModFloat(page, c.a);
                            tinted = g.Page;
                        }
                        var src = new SDL_FRect { x = g.X, y = g.Y, w = g.Width, h = g.Height };
                        // Only the drawn position is rounded; x keeps its fraction, so rounding
                        // errors do not add up along the line.
                        var dst = new SDL_FRect { x = MathF.Round(x + g.OffsetX * k), y = y + g.OffsetY * k, w = g.Width * k, h = g.Height * k };
                        SDL_RenderTexture(renderer, page, &src, &dst);
                    }
                    // A character without a glyph still takes up its advance, as it did when the
                    // line was measured.
                    x += advance(rune.Value);
                }
            }
            y += lineHeight;
        }
    }

    private static SDL_Vertex Vertex(Vector2 p, SDL_FColor c) => new() { position = new SDL_FPoint { x = p.X, y = p.Y }, color = c };

    /// <summary>The points round a rectangle with rounded corners, clockwise from the top left corner's start.</summary>
    private void RoundedOutline(RectF px, float radius)
    {
        outline.Clear();
        // The sides must not be negative, as Math.Clamp throws when its upper bound is below the
        // lower. At radius 0 each corner's points coincide, but their number stays the same.
        radius = Math.Clamp(radius, 0, Math.Min(px.W, px.H) / 2);
        // Each corner's arc centre and starting angle. Since y grows downwards, rising angles run
        // clockwise on screen: pi points left, 1.5 pi up.
        var corners = new[]
        {
            (new Vector2(px.X + radius, px.Y + radius), MathF.PI),
            (new Vector2(px.X + px.W - radius, px.Y + radius), 1.5f * MathF.PI),
            (new Vector2(px.X + px.W - radius, px.Y + px.H - radius), 0f),
            (new Vector2(px.X + radius, px.Y + px.H - radius), 0.5f * MathF.PI),
        };
        foreach (var (centre, start) in corners)
            for (var i = 0; i <= CornerSegments; i++)
            {
                var angle = start + i * (MathF.PI / 2) / CornerSegments;
                outline.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            }
    }

    private void Flush()
    {
        // The spans look straight into the lists' own storage, so nothing may be added to the
        // lists until SDL has been called.
        var v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        var i = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices);
        fixed (SDL_Vertex* pv = v)
        fixed (int* pi = i)
            SDL_RenderGeometry(renderer, null, pv, v.Length, pi, i.Length);
    }
}
