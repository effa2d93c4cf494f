namespace Atelier.Tests;

public class WalkthroughTests
{
    /// <summary>
    /// The whole game from the title to the ending and back, in four sittings: each part saves and
    /// quits, and the next continues from that save in a new process.
    /// </summary>
    [Fact]
    public void TheWholeGamePlaysThroughInFourSittingsWithThreeSaves()
    {
        var store = Directory.CreateTempSubdirectory("atelier-walkthrough-").FullName;
        for (var part = 1; part <= 4; part++)
        {
            var r = Executable.Run("--headless", "--store", store, "--script", Path.Combine(Scripts.Folder, $"walkthrough-{part}.script"));
            Assert.True(r.Code == 0, $"part {part}: {r.Errors}");
        }
    }
}
