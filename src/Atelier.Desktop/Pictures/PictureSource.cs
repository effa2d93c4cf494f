using System.Security.Cryptography;

namespace Atelier.Desktop.Pictures;

/// <summary>One SVG file: its bytes and their hash read once, its parsed form made on first need.</summary>
public sealed class PictureSource
{
    private readonly Lazy<SvgRasterizer> parsed;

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
        Hash = Convert.ToHexStringLower(SHA256.HashData(Content));
        parsed = new Lazy<SvgRasterizer>(() => SvgRasterizer.TryParse(Content)
            ?? throw new AssetProblem(displayName, "is not an SVG picture that can be drawn"), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Picture { get; }
    public string Path { get; }
    public string DisplayName { get; }
    public byte[] Content { get; }
    public string Hash { get; }

    public SvgRasterizer Parsed => parsed.Value;
}
