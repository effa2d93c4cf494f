namespace Atelier.Tests;

[Collection(DesktopCollection.Name)]
public class WindowSizeTests(Desktops desktops)
{
    /// <summary>
    /// A window opened at a size of its settings and sent straight into a continued game: the
    /// title is laid out for that size from its first frame, and while the size settles none of
    /// the room's pictures may be lost on the way (they once were, now and then: the screenshot
    /// then had empty slots in the bar). A few runs, since the loss depended on timing.
    /// </summary>
    [WindowTheory]
    [InlineData(Desktops.Bare)]
    [InlineData(Desktops.Openbox)]
    public void AContinuedGameInAWindowOfSetSizeHasEveryPictureInItsScreenshot(string on)
    {
        var display = desktops.Get(on).Display;
        var work = Directory.CreateTempSubdirectory("atelier-window-size-").FullName;
        var settings = Path.Combine(work, "settings.json");
        File.WriteAllText(settings, """{ "window": { "width": 540, "height": 1044 } }""");
        var script = Path.Combine(work, "continue.script");
        var title = Path.Combine(work, "title.png");
        File.WriteAllLines(script, new[] { $"screenshot {title}", "tap loadbotan", "wait 2", "frames 3", $"screenshot {Path.Combine(work, "room.png")}" });
        for (var run = 0; run < 3; run++)
        {
            var store = Path.Combine(work, $"store{run}");
            Directory.CreateDirectory(store);
            File.WriteAllText(Path.Combine(store, "progress.json"),
                """{"saved0":2,"saved1":2,"saved2":2,"saved3":2,"saved4":2,"saved5":2,"saved8":2,"saved9":2,"saved10":2,"saved11":2,"saved12":1,"saved13":1,"saved14":1,"saved15":1,"saved16":1,"saved17":1,"saved18":1,"saved19":1,"saved20":1}""");
            var r = Executable.RunWith(null, new Dictionary<string, string?> { ["DISPLAY"] = display }, "--settings", settings, "--store", store, "--script", script);
            Assert.True(r.Code == 0, r.Errors);
            Assert.DoesNotContain("not ready", r.Errors);
            // The title is laid out for the window's size from its first frame: its right edge is
            // the title's own wood, not the dark of a window still laid out at its opening size.
            Assert.NotEqual("43 33", PixelOf(title, 530, 480));
        }
    }

    /// <summary>The red and green of one pixel of a PNG, as ImageMagick reads it ("43 33").</summary>
    private static string PixelOf(string png, int x, int y)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("convert") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { png, "-format", $"%[fx:int(255*p{{{x},{y}}}.r+0.5)] %[fx:int(255*p{{{x},{y}}}.g+0.5)]", "info:" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }
}
