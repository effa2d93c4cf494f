using System.Globalization;
using System.Xml.Linq;

namespace Atelier.Tools.SvgLayers;

/// <summary>
/// Moves <c>opacity</c> off the shapes that do not need it. An element's opacity is drawn by
/// painting the element into a layer of its own, the size of the picture, and blending that layer
/// down: for a shape that paints only its fill, or only its stroke, the same pixels come from
/// painting that one paint at the lower opacity, with no layer at all. So:
/// <list type="bullet">
/// <item>a shape with only a fill gets <c>fill-opacity</c> (times any it inherits) in place of <c>opacity</c>;
/// a shape with only a stroke (every line) gets <c>stroke-opacity</c>;</item>
/// <item>a group of one element hands its opacity down to that element, which then folds it the same way;</item>
/// <item>a shape that paints both (its stroke lies over its own fill) and a group of several
/// elements (they may overlap) keep their layer: fading them part by part would show what the
/// layer hides.</item>
/// </list>
/// Anything it cannot read with certainty (a <c>style</c> attribute or style sheet, a filter or
/// mask, content of definitions) is left as it is. Running it on its own output changes nothing.
/// </summary>
public static class OpacityFolding
{
    private static readonly HashSet<string> Shapes = new() { "rect", "circle", "ellipse", "line", "path", "polygon", "polyline" };

    // What is drawn only where it is referenced, or not drawn at all: opacity there means something else or nothing.
    private static readonly HashSet<string> NotDrawnInPlace = new() { "defs", "clipPath", "mask", "pattern", "marker", "symbol", "linearGradient", "radialGradient", "filter", "style" };

    /// <summary>The picture with its needless opacity folded; the same text when there is none.</summary>
    public static string Fold(string svg) => Fold(svg, out _);

    /// <summary>The picture with its needless opacity folded, and how many elements were changed.</summary>
    public static string Fold(string svg, out int folded)
    {
        var doc = XDocument.Parse(svg, LoadOptions.PreserveWhitespace);
        folded = 0;
        var root = doc.Root;
        // A style sheet could set any of the properties read here: such a picture is left alone.
        if (root == null || root.Descendants().Any(e => e.Name.LocalName == "style")) return svg;
        foreach (var child in root.Elements().ToList()) Walk(child, ref folded);
        if (folded == 0) return svg;
        var text = root.ToString(SaveOptions.DisableFormatting);
        return doc.Declaration != null ? doc.Declaration + text : text;
    }

    private static void Walk(XElement e, ref int folded)
    {
        var name = e.Name.LocalName;
        if (NotDrawnInPlace.Contains(name)) return;
        if (Opacity(e) is { } o && CanTouch(e))
        {
            if (Shapes.Contains(name) && FoldIntoPaint(e, o)) folded++;
            else if (name == "g" && e.Elements().Count() == 1 && CanTouch(e.Elements().Single()))
            {
                // The one element takes the group's opacity; folded into its paint below, or kept as its layer.
                var only = e.Elements().Single();
                SetNumber(only, "opacity", o * (Opacity(only) ?? 1));
                e.Attribute("opacity")!.Remove();
                folded++;
            }
        }
        foreach (var child in e.Elements().ToList()) Walk(child, ref folded);
    }

    /// <summary>Folds a shape's opacity into the one paint it has; false when it paints both or cannot be read.</summary>
    private static bool FoldIntoPaint(XElement shape, double opacity)
    {
        var fills = shape.Name.LocalName != "line" && Inherited(shape, "fill", "black") != "none";
        var strokeWidth = Inherited(shape, "stroke-width", "1");
        var strokes = Inherited(shape, "stroke", "none") != "none" && !IsZero(strokeWidth);
        if (fills && strokes) return false;
        if (fills || strokes)
        {
            var property = fills ? "fill-opacity" : "stroke-opacity";
            if (!TryNumber(Inherited(shape, property, "1"), out var inherited)) return false;
            SetNumber(shape, property, Math.Clamp(inherited, 0, 1) * opacity);
        }
        // A shape that paints nothing stays invisible without its layer.
        shape.Attribute("opacity")!.Remove();
        return true;
    }

    private static bool CanTouch(XElement e) =>
        e.Attribute("style") == null && e.Attribute("filter") == null && e.Attribute("mask") == null
        && e.Attribute("class") == null && e.Ancestors().All(a => a.Attribute("style") == null && a.Attribute("class") == null);

    /// <summary>The element's opacity when it is a plain number below 1.</summary>
    private static double? Opacity(XElement e) =>
        e.Attribute("opacity") is { } a && TryNumber(a.Value, out var v) && v < 1 ? Math.Max(0, v) : null;

    /// <summary>An inherited presentation attribute: the element's own, else the nearest ancestor's, else the default.</summary>
    private static string Inherited(XElement e, string attribute, string fallback)
    {
        for (var x = e; x != null; x = x.Parent)
            if (x.Attribute(attribute) is { } a && a.Value.Trim() is var v && v != "inherit")
                return v;
        return fallback;
    }

    private static bool IsZero(string length) =>
        TryNumber(length.EndsWith("px", StringComparison.Ordinal) ? length[..^2] : length, out var v) && v == 0;

    private static bool TryNumber(string s, out double v)
    {
        s = s.Trim();
        var percent = s.EndsWith('%');
        var ok = double.TryParse(percent ? s[..^1] : s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
        if (percent) v /= 100;
        return ok;
    }

    private static void SetNumber(XElement e, string attribute, double value) =>
        e.SetAttributeValue(attribute, Math.Round(value, 4).ToString("0.####", CultureInfo.InvariantCulture));
}
