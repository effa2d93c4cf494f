namespace Atelier.Tests;

public class WindowWalkthroughTests
{
    /// <summary>
    /// The four-sitting walkthrough again, in the real window at the real frame rate, with its
    /// screenshots of every stage; each must be a picture, not a blank window.
    /// </summary>
    [Fact]
    public void TheWalkthroughPlaysInTheWindowAndItsScreenshotsShowTheGame()
    {
        if (Environment.GetEnvironmentVariable("ATELIER_NO_WINDOW") == "1") return;
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "the window tests need an X display (./test.sh starts one); set ATELIER_NO_WINDOW=1 to leave them out");
        var work = Directory.CreateTempSubdirectory("atelier-window-walk-").FullName;
        var store = Path.Combine(work, "store");
        for (var part = 1; part <= 4; part++)
        {
            var r = Executable.RunIn(work, "--store", store, "--script", Path.Combine(Scripts.Folder, $"walkthrough-{part}.script"));
            Assert.True(r.Code == 0, $"part {part}: {r.Errors}");
        }
        var shots = Directory.GetFiles(Path.Combine(work, "screenshots"), "*.png");
        Assert.Equal(24, shots.Length);
        foreach (var shot in shots)
        {
            var bytes = File.ReadAllBytes(shot);
            Assert.True(bytes.Length > 20_000, $"{Path.GetFileName(shot)} is only {bytes.Length} bytes");
        }
    }
}
