// Folds needless opacity in the game's SVG pictures (see OpacityFolding.cs), checking every
// rewritten picture's pixels against the picture as it was before it is written:
//
//   dotnet run --project tools/SvgLayers -c Release [-- [--check] [FOLDER...]]
//
// FOLDER defaults to assets/pictures. Prints, for each picture it changes, its layers before and
// after and how far its pixels moved; then the totals. A picture whose pixels would move more
// than the tolerance (PixelTolerance) is reported and left as it is. With --check nothing is
// written: the exit status is 1 when some picture would change. Running it again changes nothing.
using System.Globalization;
using Atelier.Tools.SvgLayers;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var check = args.Contains("--check");
var folders = args.Where(a => a != "--check").ToList();
if (folders.Count == 0) folders.Add(Path.Combine(FindRoot(), "assets", "pictures"));

var files = folders.SelectMany(f => Directory.EnumerateFiles(f, "*.svg", SearchOption.AllDirectories)).Order(StringComparer.Ordinal).ToList();
int changed = 0, refused = 0, layersBefore = 0, layersAfter = 0;
var results = new (string File, string? Output, int Before, int After, Difference Pixels)[files.Count];
Parallel.For(0, files.Count, i =>
{
    var file = files[i];
    var svg = File.ReadAllText(file);
    var folded = OpacityFolding.Fold(svg);
    var before = Pictures.Layers(svg);
    if (folded == svg)
    {
        results[i] = (file, null, before, before, default);
        return;
    }
    results[i] = (file, folded, before, Pictures.Layers(folded), PixelCheck.Between(svg, folded));
});
foreach (var r in results)
{
    layersBefore += r.Before;
    if (r.Output == null)
    {
        layersAfter += r.Before;
        continue;
    }
    var name = Path.GetRelativePath(Directory.GetCurrentDirectory(), r.File);
    var within = PixelCheck.Within(r.Pixels);
    Console.WriteLine($"{name}: layers {r.Before} -> {r.After}; pixels {r.Pixels}{(within ? "" : "; REFUSED, past the tolerance: left as it is")}");
    if (!within)
    {
        refused++;
        layersAfter += r.Before;
        continue;
    }
    changed++;
    layersAfter += r.After;
    if (!check) File.WriteAllText(r.File, r.Output);
}
Console.WriteLine($"{files.Count} pictures, {changed} {(check ? "would change" : "changed")}, {refused} refused; layers {layersBefore} -> {layersAfter}");
return refused > 0 || check && changed > 0 ? 1 : 0;

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Atelier.slnx"))) return d.FullName;
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Atelier.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("the repository's root (Atelier.slnx) was not found; name the folder of pictures");
}
