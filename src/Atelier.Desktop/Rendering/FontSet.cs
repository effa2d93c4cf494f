using System.Collections.Concurrent;
using System.Text;
using Raylib_cs;

namespace Atelier.Desktop.Rendering;

/// <summary>The bundled font at one pixel size, as raylib draws it, with the widths the layout needs.</summary>
public sealed unsafe class SizedFont
{
    private readonly Dictionary<int, int> index = new();
    private readonly int fallback;

    public SizedFont(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index[font.Glyphs[i].Value] = i;
            if (font.Glyphs[i].Value == '?') fallback = i;
        }
    }

    public Font Font { get; }
    public int PixelSize => Font.BaseSize;

    /// <summary>How far raylib moves on after a character drawn at the size.</summary>
    public float Advance(int codepoint, float size)
    {
        var i = index.TryGetValue(codepoint, out var found) ? found : fallback;
        var a = Font.Glyphs[i].AdvanceX;
        return (a > 0 ? a : Font.Recs[i].Width) * size / Font.BaseSize;
    }

    public bool Covers(int codepoint) => index.ContainsKey(codepoint);
}

/// <summary>
/// The one font of assets/fonts, loaded by raylib at each pixel size the window's texts need,
/// with exactly the characters the game's texts use. Glyph rasterising and atlas packing (what
/// LoadFontEx does) run on worker threads; the main thread only uploads the atlas, so a resize
/// never stalls input. Until a size is ready the nearest loaded one is drawn scaled.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private const int Padding = 2;

    private readonly byte[] fileData;
    private readonly int[] codepoints;
    private readonly Dictionary<int, SizedFont> fonts = new();
    private readonly HashSet<int> requested = new();
    private readonly ConcurrentQueue<(int Size, IntPtr Glyphs, IntPtr Recs, Image Atlas)> ready = new();
    private readonly ConcurrentQueue<AssetProblem> problems = new();
    private readonly SemaphoreSlim arrived = new(0);
    private HashSet<int> wanted = new();

    private FontSet(string file, string displayName, byte[] data, int[] codepoints)
    {
        File = file;
        DisplayName = displayName;
        fileData = data;
        this.codepoints = codepoints;
    }

    public string File { get; }
    public string DisplayName { get; }
    public IReadOnlyList<int> Codepoints => codepoints;
    public int Version { get; private set; }

    /// <summary>The font file of assets/fonts and the characters of every text; throws <see cref="AssetProblem"/>.</summary>
    public static FontSet Open(string assetsRoot, IEnumerable<string> texts)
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
        var set = new SortedSet<int>(Enumerable.Range(32, 95));
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (!Rune.IsControl(r)) set.Add(r.Value);
        return new FontSet(file, name, data, set.ToArray());
    }

    /// <summary>
    /// What is wrong with a font file, if anything a glance at its table directory shows. The
    /// glyph reader trusts the tables' offsets, so a cut-short file would crash it rather than fail.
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

    /// <summary>Asks for these sizes (in pixels); sizes no longer wanted are dropped once the new ones are in.</summary>
    public void Want(IEnumerable<int> pixelSizes)
    {
        wanted = pixelSizes.Select(s => Math.Clamp(s, 4, 400)).ToHashSet();
        foreach (var size in wanted)
        {
            if (fonts.ContainsKey(size) || !requested.Add(size)) continue;
            ThreadPool.UnsafeQueueUserWorkItem(_ => Build(size), null);
        }
    }

    public bool HasAll => wanted.All(fonts.ContainsKey);

    public AssetProblem? TakeProblem() => problems.TryDequeue(out var p) ? p : null;

    /// <summary>The font loaded at that size, else the nearest loaded one (drawn scaled).</summary>
    public SizedFont? Get(int pixelSize)
    {
        if (fonts.TryGetValue(pixelSize, out var f)) return f;
        SizedFont? best = null;
        foreach (var candidate in fonts.Values)
            if (best == null || Math.Abs(candidate.PixelSize - pixelSize) < Math.Abs(best.PixelSize - pixelSize)) best = candidate;
        return best;
    }

    /// <summary>
    /// Uploads finished atlases (main thread), one a call unless told otherwise: an atlas is a
    /// big texture, and the loop must get back to polling input within a few milliseconds.
    /// </summary>
    public bool Upload(bool all = false)
    {
        var changed = false;
        while ((all || !changed) && ready.TryDequeue(out var item))
        {
            var font = new Font
            {
                BaseSize = item.Size,
                GlyphCount = codepoints.Length,
                GlyphPadding = Padding,
                Glyphs = (GlyphInfo*)item.Glyphs,
                Recs = (Rectangle*)item.Recs,
                Texture = Raylib.LoadTextureFromImage(item.Atlas),
            };
            Raylib.UnloadImage(item.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (fonts.Remove(item.Size, out var replaced)) Raylib.UnloadFont(replaced.Font);
            fonts[item.Size] = new SizedFont(font);
            requested.Remove(item.Size);
            changed = true;
        }
        if (changed && HasAll)
        {
            foreach (var size in fonts.Keys.Where(s => !wanted.Contains(s)).ToList())
            {
                Raylib.UnloadFont(fonts[size].Font);
                fonts.Remove(size);
            }
        }
        if (changed) Version++;
        return changed;
    }

    /// <summary>Waits, uploading as they come, until every wanted size is loaded (main thread).</summary>
    public void WaitForAll(TimeSpan timeout)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!HasAll && problems.IsEmpty)
        {
            Upload(all: true);
            if (HasAll) break;
            var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero) break;
            arrived.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    private void Build(int size)
    {
        try
        {
            GlyphInfo* glyphs;
            fixed (byte* data = fileData)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, fileData.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                problems.Enqueue(new AssetProblem(DisplayName, "is not a font the game can read"));
                return;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (atlas.Data == null)
            {
                problems.Enqueue(new AssetProblem(DisplayName, $"its glyphs could not be laid out at {size} pixels"));
                return;
            }
            // Drawing reads the atlas only: the glyphs' own bitmaps can go.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            ready.Enqueue((size, (IntPtr)glyphs, (IntPtr)recs, atlas));
        }
        finally { arrived.Release(); }
    }

    public void Dispose()
    {
        // Atlases never uploaded (the window may never have opened) are freed as they are.
        while (ready.TryDequeue(out var item))
        {
            Raylib.UnloadImage(item.Atlas);
            Raylib.UnloadFontData((GlyphInfo*)item.Glyphs, codepoints.Length);
            Raylib.MemFree((void*)item.Recs);
        }
        foreach (var f in fonts.Values) Raylib.UnloadFont(f.Font);
        fonts.Clear();
    }
}
