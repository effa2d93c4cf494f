/*
 * Turns nested .NET values into property list XML and back. Write starts Value at the root, and
 * Value calls itself for each dictionary entry, indenting one tab deeper. Read checks the plist
 * element and hands its one child to Node, which calls Dict for dictionaries and itself for array
 * items. The two sides use different types, so what Read returns cannot be passed straight to
 * Write.
 */
using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace Atelier.Packaging;

/// <summary>
/// XML property lists, as far as the bundle needs them: dictionaries (written with their keys
/// in order, so a file is the same each time it is made), strings, data, integers and booleans.
/// </summary>
public static class Plist
{
    public static byte[] Write(SortedDictionary<string, object> root)
    {
        var s = new StringBuilder();
        s.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        s.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        s.Append("<plist version=\"1.0\">\n");
        Value(s, root, 0);
        s.Append("</plist>\n");
        return new UTF8Encoding(false).GetBytes(s.ToString());
    }

    private static void Value(StringBuilder s, object v, int depth)
    {
        var pad = new string('\t', depth);
        switch (v)
        {
            // Only the sorted kind is accepted. A plain Dictionary, such as Read returns, or a
            // list falls through to the exception.
            case SortedDictionary<string, object> d:
                s.Append(pad).Append("<dict>\n");
                foreach (var (k, x) in d)
                {
                    s.Append(pad).Append('\t').Append("<key>").Append(Escape(k)).Append("</key>\n");
                    Value(s, x, depth + 1);
                }
                s.Append(pad).Append("</dict>\n");
                break;
            case string t: s.Append(pad).Append("<string>").Append(Escape(t)).Append("</string>\n"); break;
            // The base64 text stands on a line of its own. Read drops all white space before
            // decoding, so the line breaks and tabs do no harm.
            case byte[] b: s.Append(pad).Append("<data>\n").Append(pad).Append(Convert.ToBase64String(b)).Append('\n').Append(pad).Append("</data>\n"); break;
            case bool f: s.Append(pad).Append(f ? "<true/>\n" : "<false/>\n"); break;
            // Both widths are written alike, and Read gives back a long for either, so an int does
            // not return as an int.
            case int or long: s.Append(pad).Append("<integer>").Append(Convert.ToString(v, CultureInfo.InvariantCulture)).Append("</integer>\n"); break;
            default: throw new ArgumentException($"a {v.GetType().Name} has no place in a property list");
        }
    }

    /// <summary>
    /// The ampersand must go first. Done last, it would turn the &amp;lt; made from &lt; into
    /// &amp;amp;lt;.
    /// </summary>
    private static string Escape(string t) => t.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>Reads a property list: dictionaries as Dictionary&lt;string, object&gt;, arrays as List&lt;object&gt;.</summary>
    public static object Read(byte[] xml)
    {
        XDocument doc;
        using (var stream = new MemoryStream(xml))
            doc = XDocument.Load(stream, LoadOptions.None);
        // An empty plist element gives null here, as another root element does, and both are
        // refused below.
        var root = doc.Root is { Name.LocalName: "plist" } p ? p.Elements().SingleOrDefault() : null;
        return root == null ? throw new InvalidDataException("not a property list") : Node(root);
    }

    private static object Node(XElement e) => e.Name.LocalName switch
    {
        "dict" => Dict(e),
        "array" => e.Elements().Select(Node).ToList(),
        "string" => e.Value,
        "data" => Convert.FromBase64String(string.Concat(e.Value.Where(c => !char.IsWhiteSpace(c)))),
        "integer" => long.Parse(e.Value.Trim(), CultureInfo.InvariantCulture),
        "true" => true,
        "false" => false,
        var other => throw new InvalidDataException($"a property list element <{other}> is not read here"),
    };

    private static Dictionary<string, object> Dict(XElement e)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        // Elements leaves out white space and comments, so keys stand at even places and their
        // values at odd ones.
        var items = e.Elements().ToList();
        if (items.Count % 2 != 0) throw new InvalidDataException("a dictionary with a key and no value");
        for (var i = 0; i < items.Count; i += 2)
        {
            if (items[i].Name.LocalName != "key") throw new InvalidDataException("a dictionary's value without its key");
            // A repeated key is refused, so neither value silently wins. Keys compare by ordinal,
            // so two that differ in case are different.
            if (!d.TryAdd(items[i].Value, Node(items[i + 1]))) throw new InvalidDataException($"the key {items[i].Value} twice");
        }
        return d;
    }
}
