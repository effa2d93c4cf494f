namespace Atelier.Desktop.Pictures;

/// <summary>
/// One SVG file: its bytes and their hash, read once. Its parsed form is made when a size of it
/// has to be rasterised and freed once that is done (a parsed picture takes far more memory than
/// its PNG), unless it was read ahead for a size not yet known. One picture is rasterised at a
/// time; different pictures go in parallel.
/// </summary>
public sealed class PictureSource
{
    private readonly object gate = new();
    private SvgRasterizer? parsed;

    public PictureSource(string picture, string path, string displayName)
    {
        Picture = picture;
        Path = path;
        DisplayName = displayName;
        try { Content = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetProblem(displayName, $"the picture cannot be read ({e.Message})");
        }
        Hash = ContentHash.Hex(Content);
    }

    public string Picture { get; }
    public string Path { get; }
    public string DisplayName { get; }
    public byte[] Content { get; }
    public string Hash { get; }

    /// <summary>Parses the picture now, for a size that will be asked for soon.</summary>
    public void ParseAhead()
    {
        lock (gate) Parse();
    }

    /// <summary>Draws the picture at a size (straight RGBA) and frees its parsed form.</summary>
    public byte[] Rasterize(int width, int height, int mostBands = SvgRasterizer.MostBands)
    {
        lock (gate)
        {
            try { return Parse().Render(width, height, mostBands); }
            finally
            {
                parsed?.Dispose();
                parsed = null;
            }
        }
    }

    private SvgRasterizer Parse() => parsed ??= SvgRasterizer.TryParse(Content)
        ?? throw new AssetProblem(DisplayName, "is not an SVG picture that can be drawn");
}
