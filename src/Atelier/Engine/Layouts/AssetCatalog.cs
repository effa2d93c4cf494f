using System.Globalization;
using Atelier.Engine.Files;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;

namespace Atelier.Engine.Layouts;

/// <summary>
/// The game's assets folder: layouts, pictures, sound recipes and texts. Every layout is checked
/// against its controller when it is read, so a fault shows at start-up, not at the first tap:
/// the catalogue is made for the game's own controllers and components, which a game run on it
/// then makes its screens with.
/// </summary>
public sealed partial class AssetCatalog
{
    private readonly Dictionary<string, ScreenLayout> screens = new();
    private readonly Dictionary<string, SoundRecipe> recipes = new();

    public AssetCatalog(string root, BehaviourKinds behaviours)
    {
        Root = Path.GetFullPath(root);
        Behaviours = behaviours;
        Texts = LoadTexts();
    }

    public string Root { get; }

    /// <summary>The controllers and components the layouts may name, and are checked against.</summary>
    public BehaviourKinds Behaviours { get; }

    public string ScreensFolder => Path.Combine(Root, "screens");
    public string PicturesFolder => Path.Combine(Root, "pictures");
    public string SoundsFolder => Path.Combine(Root, "sounds");
    /// <summary>The game's words, by language and key.</summary>
    public Texts Texts { get; }

    /// <summary>
    /// The assets folder beside the program (in a macOS app, in its Resources folder), or the
    /// repository's when run from a checkout.
    /// </summary>
    public static AssetCatalog Locate(BehaviourKinds behaviours)
    {
        var env = Environment.GetEnvironmentVariable("ATELIER_ASSETS");
        if (!string.IsNullOrEmpty(env)) return new AssetCatalog(env, behaviours);
        return new AssetCatalog(FindFolder(AppContext.BaseDirectory, Directory.GetCurrentDirectory())
            ?? throw new DirectoryNotFoundException("the game's assets folder (assets/screens) was not found beside the program"), behaviours);
    }

    /// <summary>The first assets folder in one of the folders or above it, looked for in that order.</summary>
    internal static string? FindFolder(params string[] starts)
    {
        foreach (var start in starts)
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                foreach (var candidate in new[] { Path.Combine(d.FullName, "assets"), Path.Combine(d.FullName, "Resources", "assets") })
                    if (Directory.Exists(Path.Combine(candidate, "screens"))) return candidate;
            }
        }
        return null;
    }

    public IEnumerable<string> ScreenNames =>
        Directory.EnumerateFiles(ScreensFolder, "*.layout").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order();

    /// <summary>The checked layout of a screen; throws <see cref="LayoutException"/> with every fault.</summary>
    public ScreenLayout Screen(string name)
    {
        lock (screens)
        {
            if (screens.TryGetValue(name, out var s)) return s;
            var faults = new List<LayoutFault>();
            var path = Path.Combine(ScreensFolder, name + ".layout");
            var rel = Path.GetRelativePath(Root, path);
            if (!File.Exists(path)) throw new LayoutException(new[] { new LayoutFault(rel, 0, name, "no such screen") });
            var layout = LayoutParser.Parse(ReadAsset(path), rel, faults, Texts.Languages);
            Check(layout, faults);
            if (faults.Count > 0) throw new LayoutException(faults);
            return screens[name] = layout;
        }
    }

    public SoundRecipe Recipe(string name)
    {
        lock (recipes)
        {
            if (recipes.TryGetValue(name, out var r)) return r;
            var path = Path.Combine(SoundsFolder, name + ".sound");
            return recipes[name] = SoundRecipe.Parse(name, ReadAsset(path), Path.GetRelativePath(Root, path));
        }
    }

    /// <summary>The largest layout, recipe or text file the game reads: some twenty times its largest.</summary>
    public const int AssetFileLimit = 1 << 20;

    /// <summary>
    /// The text of a layout, recipe or text file: a regular file of at most <see cref="AssetFileLimit"/>
    /// bytes, or a fault of the file (a fifo would block the game, a device never end).
    /// </summary>
    private string ReadAsset(string path)
    {
        var rel = Path.GetRelativePath(Root, path);
        var kind = FileKinds.Of(path);
        if (FileKinds.IsSpecial(kind)) throw new LayoutException(new[] { new LayoutFault(rel, 0, "-", $"is {FileKinds.Describe(kind)}, not a regular file") });
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        byte[] bytes;
        try { bytes = BoundedRead.ReadAtMost(fs, AssetFileLimit); }
        catch (BoundedRead.TooLarge) { throw new LayoutException(new[] { new LayoutFault(rel, 0, "-", $"is larger than {AssetFileLimit >> 20} MB") }); }
        // bytes that are no UTF-8 read as \xNN, so a fault quoting them shows what they were
        return ByteEscapingFallback.Utf8.GetString(bytes).TrimStart('\uFEFF');
    }

    public string PicturePath(string picture) => Path.Combine(PicturesFolder, picture);

    /// <summary>The text an element shows: its own, or the one its key names in the language or languages it shows in.</summary>
    public string TextOf(ElementLayout e) => e.TextRef is { } r ? Texts.Of(r) : e.Text ?? "";

    private void Check(ScreenLayout layout, List<LayoutFault> faults)
    {
        var f = layout.File;
        var names = layout.Elements.Select(e => e.Name).ToHashSet();
        foreach (var e in layout.Elements)
        {
            foreach (var p in e.Pictures)
            {
                if (p.Contains("..") || Path.IsPathRooted(p))
                    faults.Add(new(f, e.Line, e.Name, $"picture {LayoutParser.Q(p)} must be a path inside assets/pictures"));
                else if (FileKinds.Of(PicturePath(p)) is var found && found != FileKind.RegularFile)
                {
                    // a fifo would hold the window's reader for ever
                    if (FileKinds.IsSpecial(found))
                        faults.Add(new(f, e.Line, e.Name, $"picture {LayoutParser.Q(p)} is {FileKinds.Describe(found)}, not a regular file"));
                    else if (!File.Exists(PicturePath(p)))
                        faults.Add(new(f, e.Line, e.Name, $"picture {LayoutParser.Q(p)} does not exist in assets/pictures"));
                }
            }
            if (e.TextKey != null && !Texts.Has(e.TextKey))
                faults.Add(new(f, e.Line, e.Name, $"text '@{e.TextKey}' is not in assets/text"));
            if (e.TextLanguage != null && !Texts.Speaks(e.TextLanguage))
                faults.Add(new(f, e.Line, e.Name, $"text in {LayoutParser.Q(e.TextLanguage)}: assets/text has no {Quote.Excerpt(e.TextLanguage, 30)}.txt"));
            else if (e.FontKey != null && e.TextLanguage != null) CheckFont(e, e.TextLanguage, f, faults);
            if (e.ToggleIcon != null && !names.Contains(e.ToggleIcon))
                faults.Add(new(f, e.Line, e.Name, $"toggle icon {LayoutParser.Q(e.ToggleIcon)} is not an element of the screen"));
        }
        var clipLines = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in layout.Clips)
        {
            if (!clipLines.TryAdd(c.Field, c.Line))
                faults.Add(new(f, c.Line, c.Field, $"the clip is already declared on line {clipLines[c.Field]}"));
            CheckRecipe(c.Recipe, f, c.Line, c.Field, faults);
        }
        if (layout.Music != null) CheckRecipe(layout.Music, f, layout.MusicLine, "music", faults);

        if (layout.Controller == null)
        {
            faults.Add(new(f, 1, layout.Name, "the layout names no controller"));
            return;
        }
        var kind = Behaviours.Named(layout.Controller);
        if (kind == null)
        {
            faults.Add(new(f, layout.ControllerLine, layout.Controller, "no such controller in the game"));
            return;
        }
        // A name given twice is already a fault of the parser's; the first element keeps it.
        var byName = new Dictionary<string, ElementLayout>(StringComparer.Ordinal);
        foreach (var e in layout.Elements) byName.TryAdd(e.Name, e);
        var clipFields = layout.Clips.Select(c => c.Field).ToHashSet();
        CheckBound(kind, layout.ControllerLine);
        foreach (var (c, line) in layout.Components)
        {
            var component = Behaviours.Named(c);
            if (component == null) faults.Add(new(f, line, c, "no such component in the game"));
            else if (component == kind) faults.Add(new(f, line, c, "is the screen's controller already, so it cannot also be a component"));
            // A component's fields are filled from the layout like the controller's, so the layout must hold them too.
            else CheckBound(component, line);
        }

        void CheckBound(BehaviourKind kind, int line)
        {
            foreach (var field in kind.BoundFields)
            {
                if (field.FieldType == typeof(SoundClip))
                {
                    if (!clipFields.Contains(field.Name))
                        faults.Add(new(f, line, field.Name, $"{kind.Name} needs a clip '{field.Name}', which the layout does not declare"));
                }
                else if (!byName.TryGetValue(field.Name, out var el))
                    faults.Add(new(f, line, field.Name, $"{kind.Name} needs an element '{field.Name}', which the layout lacks"));
                else if (field.FieldType == typeof(ItemToggle) && el.ToggleGroup == null)
                    faults.Add(new(f, el.Line, field.Name, $"{kind.Name} reads '{field.Name}' as a toggle, but the element is not one"));
            }
        }
        foreach (var e in layout.Elements)
            foreach (var h in e.Taps)
                if (kind.Handler(h) == null)
                    faults.Add(new(f, e.Line, e.Name, $"tap handler {LayoutParser.Q(h)} is not a public method of {kind.Name} without arguments"));
    }

    private void CheckRecipe(string recipe, string file, int line, string name, List<LayoutFault> faults)
    {
        var path = Path.Combine(SoundsFolder, recipe + ".sound");
        if (!File.Exists(path))
        {
            faults.Add(new(file, line, name, $"sound recipe {LayoutParser.Q(recipe)} does not exist in assets/sounds"));
            return;
        }
        try { Recipe(recipe); }
        catch (RecipeException e) { faults.Add(new(e.FileName, e.Line, recipe, e.Reason)); }
        catch (LayoutException e) { faults.AddRange(e.Faults); }
    }

    /// <summary>A size the element's language gives its font: a number within a font's range.</summary>
    private void CheckFont(ElementLayout e, string language, string file, List<LayoutFault> faults)
    {
        var key = e.FontKey!;
        if (!Texts.Has(key))
        {
            faults.Add(new(file, e.Line, e.Name, $"font '@{Quote.Excerpt(key, 30)}' is not in assets/text"));
            return;
        }
        var value = Texts.In(language, key);
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && LayoutParser.IsFontSize(size))
            e.FontSize = size;
        else
            faults.Add(new(file, e.Line, e.Name, $"font '@{Quote.Excerpt(key, 30)}' reads {LayoutParser.Q(value)} in {language}.txt, not a size above 0 and at most {LayoutParser.MaxFontSize}"));
    }

    /// <summary>The words of every language, from assets/text; throws <see cref="LayoutException"/> with every fault of its files.</summary>
    private Texts LoadTexts()
    {
        var faults = new List<LayoutFault>();
        var texts = Texts.Read(Path.Combine(Root, "text"), ReadAsset, file => Path.GetRelativePath(Root, file), faults);
        if (faults.Count > 0) throw new LayoutException(faults);
        return texts;
    }
}
