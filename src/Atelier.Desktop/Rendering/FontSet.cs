using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Atelier.Desktop.Rendering;

/// <summary>One character drawn at one pixel size: where it lies on its atlas page and how it sits on the line.</summary>
public readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// The one font of assets/fonts, drawn by Skia character by character into atlas pages on the
/// graphics card as the texts need them, at exactly the pixel size each text is drawn at. A
/// character is drawn once per size; the pages hold only what was shown at the window's
/// current scale and are emptied when the scale changes. A character the font lacks is drawn
/// as its question mark.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    // Large enough for the largest character (400 pixels); small enough to be made in a moment.
    private const int PageSize = 512;
    private const int Padding = 1;
    internal const int GlyphPadding = Padding;

    private readonly SKTypeface typeface;
    private readonly Dictionary<int, SizedFont> sizes = new();
    private readonly List<nint> pages = new();
    private SDL_Renderer* renderer;
    private int shelfX, shelfY, shelfHeight;

    private FontSet(SKTypeface typeface) => this.typeface = typeface;

    /// <summary>Changes whenever the pages are emptied.</summary>
    public int Version { get; private set; }

    /// <summary>The font file of assets/fonts; throws <see cref="AssetProblem"/>.</summary>
    public static FontSet Open(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, "fonts");
        var file = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file == null) throw new AssetProblem("assets/fonts", "there is no font file (.ttf or .otf) for the game's texts");
        var name = AssetProblem.Describe(assetsRoot, file);
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new AssetProblem(name, $"the font cannot be read ({e.Message})"); }
        if (FontFileFault(data) is { } fault) throw new AssetProblem(name, fault);
        var typeface = SKTypeface.FromData(SKData.CreateCopy(data));
        using var probe = typeface != null ? new SKFont(typeface) : null;
        if (typeface == null || probe!.GetGlyph('?') == 0) throw new AssetProblem(name, "is not a font the game can read");
        return new FontSet(typeface);
    }

    /// <summary>
    /// What is wrong with a font file, if anything a glance at its table directory shows: a
    /// cut-short file is refused here rather than trusted to the glyph reader.
    /// </summary>
    public static string? FontFileFault(byte[] d)
    {
        uint U32(int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
        if (d.Length < 12) return "is not a font file";
        var version = U32(0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            return "is not a TrueType or OpenType font";
        var count = d[4] << 8 | d[5];
        if (count == 0 || 12 + count * 16 > d.Length) return "is cut short: its table directory is incomplete";
        var tables = new HashSet<string>();
        for (var i = 0; i < count; i++)
        {
            var at = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, at, 4);
            if ((ulong)U32(at + 8) + U32(at + 12) > (ulong)d.Length) return $"is cut short: its '{tag.Trim()}' table runs past the end of the file";
            tables.Add(tag);
        }
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.Contains(needed)) return $"has no '{needed}' table";
        if (!tables.Contains("CFF ") && !(tables.Contains("glyf") && tables.Contains("loca"))) return "has no glyph outlines";
        return null;
    }

    /// <summary>The renderer the pages are made for (main thread).</summary>
    public void AttachRenderer(SDL_Renderer* r) => renderer = r;

    /// <summary>The font at a pixel size: the height of a line from the top of its tallest letters to the bottom of its lowest.</summary>
    public SizedFont At(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 2, 400);
        if (!sizes.TryGetValue(pixelSize, out var f)) sizes[pixelSize] = f = new SizedFont(this, typeface, pixelSize);
        return f;
    }

    /// <summary>Empties the pages: the window's scale changed, and the characters are drawn again at the new sizes as they are shown.</summary>
    public void Clear()
    {
        foreach (var p in pages) SDL_DestroyTexture((SDL_Texture*)p);
        pages.Clear();
        foreach (var f in sizes.Values) f.Dispose();
        sizes.Clear();
        shelfX = shelfY = shelfHeight = 0;
        Version++;
    }

    public SDL_Texture* Page(int index) => (SDL_Texture*)pages[index];

    /// <summary>Finds room for a glyph's pixels on a page, opening a new one when the last is full; false when the card refuses one.</summary>
    internal bool Place(int width, int height, out int page, out int x, out int y)
    {
        page = x = y = 0;
        var (w, h) = (width + 2 * Padding, height + 2 * Padding);
        if (w > PageSize || h > PageSize) return false;
        if (pages.Count > 0 && shelfX + w > PageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if ((pages.Count == 0 || shelfY + h > PageSize) && !NewPage()) return false;
        page = pages.Count - 1;
        x = shelfX + Padding;
        y = shelfY + Padding;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private bool NewPage()
    {
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, PageSize, PageSize);
        if (texture == null) return false;
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        // The page is not cleared: each glyph is written with its transparent padding, and
        // nothing else of the page is ever drawn.
        pages.Add((nint)texture);
        shelfX = shelfY = shelfHeight = 0;
        return true;
    }

    /// <summary>Writes a glyph's pixels, its padding included, to the page: <paramref name="rgba"/> holds the padded box.</summary>
    internal void Upload(int page, int x, int y, int width, int height, byte[] rgba)
    {
        var rect = new SDL_Rect { x = x - Padding, y = y - Padding, w = width + 2 * Padding, h = height + 2 * Padding };
        fixed (byte* p = rgba) SDL_UpdateTexture((SDL_Texture*)pages[page], &rect, (IntPtr)p, rect.w * 4);
    }

    public void Dispose()
    {
        Clear();
        typeface.Dispose();
    }
}

/// <summary>The font at one pixel size: the widths the layout needs, and each character's glyph once drawn.</summary>
public sealed unsafe class SizedFont : IDisposable
{
    private readonly FontSet set;
    private readonly SKTypeface typeface;
    private readonly SKFont font;
    private readonly Dictionary<int, float> advances = new();
    private readonly Dictionary<int, Glyph?> glyphs = new();
    private readonly float baseline;

    internal SizedFont(FontSet set, SKTypeface typeface, int pixelSize)
    {
        this.set = set;
        this.typeface = typeface;
        PixelSize = pixelSize;
        font = new SKFont(typeface, pixelSize) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        // The size is the line's height, ascent to descent, as the layouts were made for.
        var m = font.Metrics;
        var span = m.Descent - m.Ascent;
        if (span > 0) font.Size = pixelSize * pixelSize / span;
        baseline = -font.Metrics.Ascent;
    }

    public int PixelSize { get; }

    private ushort GlyphId(int codepoint)
    {
        var id = font.GetGlyph(codepoint);
        return id != 0 ? id : font.GetGlyph('?');
    }

    /// <summary>How far the line moves on after a character.</summary>
    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a;
        var id = GlyphId(codepoint);
        a = font.GetGlyphWidths(new[] { id }, out _)[0];
        return advances[codepoint] = a;
    }

    /// <summary>The character's glyph on its page, drawn now if it was not yet; null for one with no pixels (a space).</summary>
    public Glyph? GlyphOf(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        return glyphs[codepoint] = Draw(codepoint);
    }

    private Glyph? Draw(int codepoint)
    {
        var id = GlyphId(codepoint);
        var advance = Advance(codepoint);
        using var path = font.GetGlyphPath(id);
        if (path == null || path.IsEmpty) return null;
        var bounds = path.Bounds;
        var left = (int)MathF.Floor(bounds.Left) - 1;
        var top = (int)MathF.Floor(bounds.Top) - 1;
        var width = (int)MathF.Ceiling(bounds.Right) + 1 - left;
        var height = (int)MathF.Ceiling(bounds.Bottom) + 1 - top;
        if (width <= 0 || height <= 0) return null;
        if (!set.Place(width, height, out var page, out var x, out var y)) return null;
        var alpha = new byte[width * height];
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        fixed (byte* a = alpha)
        {
            using var surface = SKSurface.Create(info, (IntPtr)a, width);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            surface.Canvas.Translate(-left, -top);
            surface.Canvas.DrawPath(path, paint);
            surface.Flush();
        }
        // White, its coverage in the alpha: drawn in any colour by the texture's colour; the
        // padding round it transparent.
        var padded = width + 2 * FontSet.GlyphPadding;
        var rgba = new byte[padded * (height + 2 * FontSet.GlyphPadding) * 4];
        for (var row = 0; row < height; row++)
        {
            var into = ((row + FontSet.GlyphPadding) * padded + FontSet.GlyphPadding) * 4;
            for (var col = 0; col < width; col++, into += 4)
            {
                rgba[into] = rgba[into + 1] = rgba[into + 2] = 255;
                rgba[into + 3] = alpha[row * width + col];
            }
        }
        set.Upload(page, x, y, width, height, rgba);
        return new Glyph(page, x, y, width, height, left, baseline + top, advance);
    }

    public void Dispose() => font.Dispose();
}
