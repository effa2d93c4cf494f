using System.Collections.Concurrent;
using System.Xml.Linq;
using Atelier.Tools.SvgLayers;

namespace Atelier.Tests;

/// <summary>
/// Opacity on one shape costs a layer the size of the picture; the pictures draw without those
/// (tools/SvgLayers folds it into the shape's fill or stroke opacity), and the folding keeps the
/// pixels within the tolerance of <see cref="PixelCheck"/>: no pixel channel more than 64 of 255
/// away, at most 0.1 % of the pixels more than 4 away, and 50 dB PSNR over the picture.
/// </summary>
public class PictureLayerTests
{
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"200\" viewBox=\"0 0 200 200\">"
        + "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#c8955f\"/><stop offset=\"1\" stop-color=\"#2f6461\" stop-opacity=\"0.5\"/></linearGradient>"
        + "<clipPath id=\"c\"><circle cx=\"100\" cy=\"100\" r=\"70\"/></clipPath></defs>"
        + "<rect width=\"200\" height=\"200\" fill=\"#f3e6cf\"/>";

    [Theory]
    // a shape that paints one thing: its layer goes
    [InlineData("<rect x='20' y='20' width='120' height='90' rx='12' fill='#4a3426' opacity='0.4'/>", 1, 0)]
    [InlineData("<line x1='10' y1='10' x2='190' y2='150' stroke='#4a3426' stroke-width='6' stroke-linecap='round' opacity='0.35'/>", 1, 0)]
    [InlineData("<circle cx='90' cy='90' r='50' fill='none' stroke='#2f6461' stroke-width='9' opacity='0.5'/>", 1, 0)]
    [InlineData("<ellipse cx='100' cy='80' rx='70' ry='40' fill='url(#g)' opacity='0.6'/>", 1, 0)]
    [InlineData("<path d='M20,150 C60,20 140,20 180,150 Z' fill='#e59a7e' fill-opacity='0.5' opacity='0.6' clip-path='url(#c)'/>", 1, 0)]
    // inherited paint and opacity count
    [InlineData("<g fill='#2f6461' fill-opacity='0.5'><rect x='30' y='30' width='100' height='100' opacity='0.5'/></g>", 1, 0)]
    [InlineData("<g fill='none' stroke='#4a3426' stroke-width='4'><polygon points='20,180 100,20 180,180' opacity='0.3'/></g>", 1, 0)]
    // a group of one hands its opacity down, through any depth
    [InlineData("<g opacity='0.5' transform='translate(10 20) rotate(10)'><g opacity='0.8'><rect x='30' y='30' width='100' height='60' fill='#4a3426'/></g></g>", 2, 0)]
    [InlineData("<g opacity='0.5' clip-path='url(#c)'><rect x='0' y='0' width='150' height='150' fill='#c8955f'/></g>", 1, 0)]
    // layers that are needed stay: a stroke over its own fill, children that overlap
    [InlineData("<rect x='20' y='20' width='120' height='90' fill='#c8955f' stroke='#4a3426' stroke-width='10' opacity='0.5'/>", 1, 1)]
    [InlineData("<g opacity='0.5'><rect x='20' y='20' width='100' height='100' fill='#c8955f'/><rect x='60' y='60' width='100' height='100' fill='#2f6461'/></g>", 1, 1)]
    [InlineData("<g opacity='0.5'><circle cx='100' cy='100' r='60' fill='#c8955f' stroke='#4a3426' stroke-width='8'/></g>", 1, 1)]
    // what it cannot read for sure it leaves
    [InlineData("<rect x='20' y='20' width='120' height='90' style='fill:#4a3426' opacity='0.4'/>", 1, 1)]
    public void FoldingDropsTheLayersAShapeDoesNotNeedAndKeepsItsPixels(string body, int layersBefore, int layersAfter)
    {
        var before = Head + body.Replace('\'', '"') + "</svg>";
        var after = OpacityFolding.Fold(before);
        Assert.Equal(layersBefore, Pictures.Layers(before));
        Assert.Equal(layersAfter, Pictures.Layers(after));
        var moved = PixelCheck.Between(before, after);
        Assert.True(PixelCheck.Within(moved), $"pixels moved: {moved}\n{after}");
        Assert.Equal(after, OpacityFolding.Fold(after));
    }

    /// <summary>
    /// Every shipped picture is as the folding leaves it (new art is run through the tool before
    /// it ships), and every layer it still makes is one an element's opacity truly needs.
    /// </summary>
    [Fact]
    public void TheShippedPicturesMakeNoNeedlessLayers()
    {
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(ShippedPictures(), file =>
        {
            var svg = File.ReadAllText(file);
            var name = Path.GetRelativePath(TestGame.Assets.Root, file);
            if (OpacityFolding.Fold(svg) != svg)
                problems.Add($"{name}: has opacity on a single shape (run: dotnet run --project tools/SvgLayers -c Release)");
            var layers = Pictures.Layers(svg);
            var opacities = XDocument.Parse(svg).Descendants().Count(e => e.Attribute("opacity") is { } a && double.Parse(a.Value, System.Globalization.CultureInfo.InvariantCulture) < 1);
            if (layers > opacities) problems.Add($"{name}: {layers} layers for {opacities} elements with opacity");
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Order()));
    }

    /// <summary>
    /// The folding on the real art: each shipped picture with its fill and stroke opacities put
    /// back as layers (the form the art was drawn in) folds back to the same pixels and fewer layers.
    /// </summary>
    [Fact]
    public void FoldingTheShippedArtInItsLayeredFormKeepsItsPixels()
    {
        var problems = new ConcurrentBag<string>();
        long layered = 0, folded = 0;
        Parallel.ForEach(ShippedPictures(), file =>
        {
            var before = Layered(File.ReadAllText(file));
            var after = OpacityFolding.Fold(before);
            Interlocked.Add(ref layered, Pictures.Layers(before));
            Interlocked.Add(ref folded, Pictures.Layers(after));
            var moved = PixelCheck.Between(before, after);
            if (!PixelCheck.Within(moved)) problems.Add($"{Path.GetRelativePath(TestGame.Assets.Root, file)}: {moved}");
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Order()));
        Assert.True(folded * 10 < layered, $"{layered} layers folded to {folded}");
    }

    private static IEnumerable<string> ShippedPictures() =>
        Directory.EnumerateFiles(Path.Combine(TestGame.Assets.Root, "pictures"), "*.svg", SearchOption.AllDirectories);

    /// <summary>The picture with each shape's own fill or stroke opacity drawn as an opacity of the whole shape instead.</summary>
    private static string Layered(string svg)
    {
        string? Inherited(XElement e, string attribute) => e.AncestorsAndSelf().Select(x => x.Attribute(attribute)?.Value).FirstOrDefault(v => v != null);
        var doc = XDocument.Parse(svg);
        var shapes = doc.Descendants().Where(e => e.Name.LocalName is "rect" or "circle" or "ellipse" or "line" or "path" or "polygon" or "polyline"
            && e.Attribute("opacity") == null && !e.Ancestors().Any(a => a.Name.LocalName is "defs" or "clipPath"));
        foreach (var e in shapes)
        {
            var line = e.Name.LocalName == "line";
            var own = !line && (Inherited(e, "stroke") ?? "none") == "none" ? e.Attribute("fill-opacity")
                : line || Inherited(e, "fill") == "none" ? e.Attribute("stroke-opacity") : null;
            if (own == null) continue;
            e.SetAttributeValue("opacity", own.Value);
            own.Remove();
        }
        return doc.Root!.ToString(SaveOptions.DisableFormatting);
    }
}
