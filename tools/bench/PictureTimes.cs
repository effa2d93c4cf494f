#:project ../../src/Atelier.Desktop/Atelier.Desktop.csproj
#:property InvariantGlobalization=true
// How long one screen's pictures take to draw at a window size the picture cache has never seen,
// with the game's own rasteriser, all of the screen's pictures at once on the thread pool as the
// window asks for them. Prints the median over the sizes, in milliseconds, then each size's time.
//
//   dotnet run tools/bench/PictureTimes.cs -- ASSETS SCREEN [--before] WxH...
//
// --before draws the way the game did before its pictures went straight to the screen: each
// picture on one thread, then encoded as PNG for the disk cache and decoded again before it
// could be shown.
using System.Diagnostics;
using System.Globalization;
using Atelier;
using Atelier.Desktop.Pictures;
using Atelier.Desktop.Window;
using Atelier.Engine.Adverts;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length < 3) { Console.Error.WriteLine("usage: PictureTimes.cs ASSETS SCREEN [--before] WxH..."); return 2; }
var assets = new AssetCatalog(args[0], Behaviours.All);
var layout = assets.Screen(args[1]);
var before = args.Contains("--before");
var sizes = args.Skip(2).Where(a => a != "--before").Select(a => a.Split('x').Select(int.Parse).ToArray()).ToList();

// Skia and the SVG reader start once per process, as in the game before its first picture.
_ = SvgRasterizer.TryParse(File.ReadAllBytes(assets.PicturePath(layout.Elements.First(e => e.Pictures.Count > 0).Pictures[0])))?.Render(8, 8);

var times = new List<double>();
foreach (var s in sizes)
{
    var requests = ScreenPictures.For(layout, Letterbox.For(s[0], s[1])).Distinct()
        .Where(r => File.Exists(assets.PicturePath(r.Picture))).ToList();
    var clock = Stopwatch.StartNew();
    Parallel.ForEach(requests, new ParallelOptions { MaxDegreeOfParallelism = requests.Count }, r =>
    {
        var source = new PictureSource(r.Picture, assets.PicturePath(r.Picture), r.Picture);
        var rgba = source.Rasterize(r.Width, r.Height, mostBands: before ? 1 : SvgRasterizer.MostBands);
        if (before) _ = PngFiles.Decode(PngFiles.Encode(r.Width, r.Height, rgba), r.Width, r.Height);
    });
    times.Add(clock.Elapsed.TotalMilliseconds);
}
var sorted = times.Order().ToList();
var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
Console.WriteLine($"{median:F1} {string.Join(' ', times.Select(t => t.ToString("F1")))}");
return 0;
