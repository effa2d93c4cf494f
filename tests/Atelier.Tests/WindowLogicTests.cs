using Atelier.Desktop;
using Atelier.Desktop.Input;
using Atelier.Desktop.Pictures;
using Atelier.Desktop.Rendering;
using Atelier.Desktop.Window;
using Atelier.Engine.Scene;

namespace Atelier.Tests;

/// <summary>The window's own reckoning, without a window: where the canvas sits, how texts break, the ring's order, what is kept on disk.</summary>
public sealed class WindowLogicTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("atelier-window-logic-").FullName;

    [Theory]
    // A window of the canvas's own shape fills; a wider one has bars at the sides, a taller one above and below.
    [InlineData(720, 1392, 1.0f, 0, 0)]
    [InlineData(1440, 1392, 1.0f, 360, 0)]
    [InlineData(360, 1000, 0.5f, 0, 152)]
    [InlineData(541, 1044, 0.75f, 0, 0)]
    public void TheCanvasIsScaledToFitAndCentredOnWholePixels(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal((ox, oy), (box.OffsetX, box.OffsetY));
        // A canvas point and back.
        var (cx, cy) = box.ToCanvas(box.ToPixelsX(600), box.ToPixelsY(1200));
        Assert.Equal(600, cx, 2);
        Assert.Equal(1200, cy, 2);
        // The banner strip under the canvas takes no taps; the bars neither.
        Assert.True(Letterbox.OnCanvas(cx, cy));
        Assert.False(Letterbox.OnCanvas(360, Letterbox.CanvasHeight + 10));
        Assert.False(Letterbox.OnCanvas(-1, 10));
    }

    [Fact]
    public void ADegenerateWindowStillMapsAndAFirstWindowTakesMostOfTheDisplay()
    {
        Assert.True(Letterbox.For(0, 0).Scale > 0);
        var (w, h) = Letterbox.OpeningSize(1920, 1080, null, null);
        Assert.Equal(918, h);
        Assert.Equal(475, w);
        Assert.Equal((400, 773), Letterbox.OpeningSize(1920, 1080, 400, null));
        // A display on its side limits the width.
        Assert.True(Letterbox.OpeningSize(300, 2000, null, null).Width <= 270);
    }

    private static float Fixed(int codepoint) => TextLayout.IsWide(codepoint) ? 20 : 10;

    [Theory]
    [InlineData("one two three", 75, new[] { "one two", "three" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("first\nsecond", 500, new[] { "first", "second" })]
    // Closing marks never start a line, opening brackets never end one.
    [InlineData("あいう。えお", 60, new[] { "あい", "う。え", "お" })]
    [InlineData("あい「うえ」", 60, new[] { "あい", "「う", "え」" })]
    [InlineData("テレビ台の小さな箱には、\n4本のバー", 400, new[] { "テレビ台の小さな箱には、", "4本のバー" })]
    public void TextsBreakWhereTheyMay(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, Fixed));
    }

    private static LayerControl Control(string name, float x, float y, float w = 80, float h = 80) => new(ScreenLayer.LayerName, new RectF(x, y, w, h), name, name, null);

    [Fact]
    public void TheRingGoesRowByRowAndCarriesOnFromAControlThatWentOutOfSight()
    {
        // Two rows: b and c share a row though c sits a little lower; a is above them.
        var a = Control("a", 300, 0);
        var b = Control("b", 400, 200);
        var c = Control("c", 100, 220);
        var d = Control("d", 0, 600);
        var inSight = ControlsInSight.ReadingOrder(new[] { d, b, a, c });
        Assert.Equal(new[] { "a", "c", "b", "d" }, inSight.Select(t => t.Name));

        var ring = new FocusRing();
        Assert.Null(ring.Current(inSight));
        ring.Move(inSight, backwards: false);
        Assert.Equal("a", ring.Current(inSight)?.Name);
        ring.Move(inSight, backwards: true);
        Assert.Equal("d", ring.Current(inSight)?.Name);
        ring.Move(inSight, backwards: false);
        ring.Move(inSight, backwards: false);
        Assert.Equal("c", ring.Current(inSight)?.Name);

        // c goes out of sight: the next step is the one after where it stood.
        var without = inSight.Where(t => t.Name != "c").ToList();
        Assert.Null(ring.Current(without));
        ring.Move(without, backwards: false);
        Assert.Equal("b", ring.Current(without)?.Name);

        ring.Reset();
        Assert.False(ring.Visible);
        ring.Move(Array.Empty<LayerControl>(), backwards: false);
        Assert.False(ring.Visible);
    }

    [Theory]
    [InlineData("540 1044\n", 540, 1044, false)]
    [InlineData("540 1044 full", 540, 1044, true)]
    [InlineData("540", 0, 0, false)]
    [InlineData("540 1044 big", 0, 0, false)]
    [InlineData("-5 1044", 0, 0, false)]
    [InlineData("540 x", 0, 0, false)]
    public void TheWindowIsRememberedBySizeAndFullScreen(string file, int w, int h, bool full)
    {
        var m = WindowMemory.Parse(file);
        if (w == 0) Assert.Null(m);
        else
        {
            Assert.Equal(new WindowMemory(w, h, full), m);
            Assert.Equal(m, WindowMemory.Parse(m!.Value.Format()));
        }
    }

    [Fact]
    public void TheDiskCacheDropsTheScalesUsedLeastLatelyAndItsStaleTemporaries()
    {
        var roomy = RasterCache.In(work, cap: 1 << 20);
        var png = new byte[1000];
        var past = DateTime.UtcNow.AddHours(-1);
        foreach (var (scale, age) in new[] { (0.5f, 3), (0.6f, 1), (0.7f, 2) })
        {
            roomy.UseScale(scale);
            roomy.Write("hash", 10, 10, png);
            roomy.Write("other", 10, 10, png);
            Directory.SetLastWriteTimeUtc(Path.Combine(work, "pictures", RasterCache.ScaleName(scale)), past.AddMinutes(-age));
        }
        // The scale in use stays, however old; of the rest the oldest goes first until the cap holds.
        var cache = RasterCache.In(work, cap: 4000);
        cache.UseScale(0.5f);
        cache.Trim();
        var left = Directory.GetDirectories(Path.Combine(work, "pictures")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { RasterCache.ScaleName(0.5f), RasterCache.ScaleName(0.6f) }, left);
        Assert.Equal(4000, cache.Bytes());

        var stale = Path.Combine(work, "pictures", RasterCache.ScaleName(0.5f), ".hash-10x10.png.123.1.tmp");
        var fresh = stale.Replace(".123.", ".124.");
        File.WriteAllBytes(stale, png);
        File.WriteAllBytes(fresh, png);
        File.SetLastWriteTimeUtc(stale, past);
        var oldLayout = Path.Combine(work, "hash-10x10.png");
        File.WriteAllBytes(oldLayout, png);
        cache.RemoveStale();
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(oldLayout));
        // One being written by a game running now stays.
        Assert.True(File.Exists(fresh));
    }

    [Theory]
    // A size from a larger display, or from an edited file, fits the display's usable area;
    // a tiny one grows to the smallest window; an unknown display still bounds it.
    [InlineData(19999, 19999, 1280, 1000, 1280, 1000)]
    [InlineData(540, 1044, 1920, 1050, 540, 1044)]
    [InlineData(540, 1200, 1920, 1050, 540, 1050)]
    [InlineData(5, 5, 1920, 1050, 180, 348)]
    [InlineData(19999, 19999, 0, 0, 4096, 4096)]
    public void ARememberedSizeOpensWithinTheDisplay(int w, int h, int usableW, int usableH, int openW, int openH)
    {
        Assert.Equal(new WindowMemory(openW, openH, true), new WindowMemory(w, h, true).ClampTo(usableW, usableH));
        Assert.Equal(w <= WindowMemory.Plausible && h <= WindowMemory.Plausible, new WindowMemory(w, h, false).IsPlausible);
    }

    [Fact]
    public void ANonsenseWindowSizeFileIsIgnoredWithOneLine()
    {
        var said = new StringWriter();
        var before = WriteProblems.Output;
        WriteProblems.Output = said;
        try
        {
            var cache = RasterCache.In(work);
            var file = Path.Combine(cache.Folder!, "window-size");
            File.WriteAllText(file, "wide and tall\n");
            Assert.Null(OpeningSizeMemory.Recall(cache));
            Assert.Null(OpeningSizeMemory.Recall(cache));
            File.WriteAllText(file, new string('9', 5000));
            Assert.Null(OpeningSizeMemory.Recall(cache));
            File.WriteAllText(file, "400 800\n");
            Assert.Equal(new WindowMemory(400, 800, false), OpeningSizeMemory.Recall(cache));
        }
        finally { WriteProblems.Output = before; }
        var lines = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].Contains("window-size is ignored"), said.ToString());
    }

    [Fact]
    public void TheDiskCacheStaysUnderItsCapWhileTheWindowGoesThroughSizes()
    {
        // Each size's pictures are written as they are made, the last ones before the next size
        // comes: the cache never waits for a quiet moment to make room.
        var cache = RasterCache.In(work, cap: 10_000);
        var most = 0L;
        for (var size = 1; size <= 12; size++)
        {
            cache.UseScale(0.3f + size / 100f);
            for (var picture = 0; picture < 4; picture++)
            {
                cache.Write($"picture{picture}", 10 * size, 10 * size, new byte[900 + 10 * size]);
                most = Math.Max(most, cache.Bytes());
            }
        }
        Assert.InRange(most, 1, 10_000);
        // What the window shows now is all there.
        for (var picture = 0; picture < 4; picture++) Assert.True(File.Exists(cache.PathFor($"picture{picture}", 120, 120)));
    }

    [Fact]
    public void AFailedCacheWriteIsSaidOnceAndTheGameGoesOn()
    {
        var said = new StringWriter();
        var before = WriteProblems.Output;
        WriteProblems.Output = said;
        try
        {
            // A file where the cache's folder should be: nothing can be written under it.
            var blocked = Path.Combine(work, "blocked");
            File.WriteAllText(blocked, "");
            var cache = RasterCache.In(blocked);
            cache.UseScale(1);
            cache.Write("hash", 10, 10, new byte[10]);
            cache.Write("hash", 20, 20, new byte[10]);
            Assert.Null(cache.TryRead("hash", 10, 10));
        }
        finally { WriteProblems.Output = before; }
        var lines = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].Contains("picture cache"), said.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
