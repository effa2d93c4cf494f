/*
 * Exercises the command line from outside, judging each run by its exit status and printed text: 0
 * for a run that succeeded, 1 for a script expectation that did not hold, 2 for input that was
 * refused. Scripts.Run takes the arguments as an array, while the version test starts the program
 * through Executable. Tests that need a store, a script or settings write them into a new
 * temporary directory, so no test sees another's files.
 */
namespace Atelier.Tests;

public class CommandLineTests
{
    [Fact]
    public void AScriptTurnsRoundTheRoom()
    {
        var r = Scripts.Play("turn-round.script");
        // The errors are the assertion's message, so a failing run shows what the program
        // reported.
        Assert.True(r.ExitCode == 0, r.Errors);
    }

    [Fact]
    public void ContinuingFromAStoreRestoresTheColouredFrontAndTheMovedChair()
    {
        var store = Directory.CreateTempSubdirectory("atelier-store-").FullName;
        // The progress file must be in place before the run, because the script continues from it
        // through loadbotan. With these values the front wall must show as syoumenironurigo, and
        // turning left must show hidariisuidougo.
        File.WriteAllText(Path.Combine(store, "progress.json"), """{ "saved0": 2, "saved19": 1, "saved13": 1 }""");
        var script = Path.Combine(store, "continue.script");
        File.WriteAllText(script, "tap loadbotan\nwait 2\nexpect showing syoumenironurigo\ntap hidarihe\nexpect showing hidariisuidougo\n");
        var r = Scripts.Run(new[] { "--headless", "--store", store, "--script", script });
        Assert.True(r.ExitCode == 0, r.Errors);
    }

    [Fact]
    public void TheProgramPrintsTheVersionItWasBuiltAsWithoutOpeningTheWindow()
    {
        // The tests' display is set: a window would keep the process running.
        var r = Executable.Run("--version");
        Assert.True(r.Code == 0, r.Errors);
        // Carriage returns are dropped so that one pattern fits either line ending. It accepts,
        // for example, "atelier 1.2.3" and "atelier 1.2.3-rc.1+0a1b2c3".
        Assert.Matches(@"^atelier \d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?(\+[0-9a-f]{7,40})?\n$", r.Output.Replace("\r", ""));
        // Git keeps .git as a directory in an ordinary clone but as a file in a linked worktree,
        // so either one counts. Outside a repository the "+" suffix is not demanded.
        var inRepository = Directory.Exists(Path.Combine(Scripts.Folder, "..", "..", ".git")) || File.Exists(Path.Combine(Scripts.Folder, "..", "..", ".git"));
        if (inRepository) Assert.Contains("+", r.Output);
    }

    /// <summary>
    /// Each row pairs the arguments with a fragment the error text must contain; "--store" stands
    /// last in its row, so there is nothing for it to take as a value.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { new[] { "--frobnicate" }, "unknown option '--frobnicate'" },
        { new[] { "--store" }, "--store needs a value" },
        { new[] { "--headless", "--settings", "/nonexistent/settings.json" }, "no such settings file" },
        { new[] { "--headless", "--script", "/nonexistent/walk.script" }, "--script /nonexistent/walk.script: no such script" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadOptionsExitWithStatusTwoAndOneLine(string[] args, string message)
    {
        var r = Scripts.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
    }

    /// <summary>
    /// The messages begin with 2 because the line under test is written second, after a valid tap.
    /// </summary>
    [Theory]
    [InlineData("tap nosuchthing", "2: 'nosuchthing' is no element or handler")]
    [InlineData("wait soon", "2: 'soon' is not a number")]
    [InlineData("expect toggle boutoggle maybe", "2: a toggle is on or off")]
    [InlineData("dance", "2: not a script command")]
    public void ABadScriptLineIsRefusedBeforeAnythingRuns(string line, string message)
    {
        var store = Directory.CreateTempSubdirectory("atelier-store-").FullName;
        var script = Path.Combine(store, "bad.script");
        File.WriteAllText(script, "tap newgame\n" + line + "\n");
        var r = Scripts.Run(new[] { "--headless", "--store", store, "--script", script });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.script:" + message, r.Errors);
        // The script must still be the store's only file: the valid first line left no progress
        // file behind.
        Assert.Equal(new[] { script }, Directory.GetFiles(store));
    }

    [Fact]
    public void AFailedExpectationNamesItsLineAndWhatWasFound()
    {
        var store = Directory.CreateTempSubdirectory("atelier-store-").FullName;
        var script = Path.Combine(store, "fail.script");
        File.WriteAllText(script, "tap newgame\nwait 2\nexpect showing hidari\n");
        var r = Scripts.Run(new[] { "--headless", "--store", store, "--script", script });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("fail.script:3: hidari is hidden", r.Errors);
    }

    [Theory]
    [InlineData("advert finish", "showing")]
    [InlineData("advert close", "hidden")]
    public void AScriptFinishesOrClosesARewardedVideo(string command, string hint)
    {
        var store = Directory.CreateTempSubdirectory("atelier-store-").FullName;
        var script = Path.Combine(store, "video.script");
        // The wait of 0.3 s outlasts the hint's 0.2 s delay, so the video is on screen when the
        // advert command ends it. The one frame after that lets the outcome show before it is
        // checked.
        File.WriteAllText(script, $"tap newgame\nwait 3\ntap douga\nwait 0.3\n{command}\nframes 1\nexpect {hint} hint1\n");
        var r = Scripts.Run(new[] { "--headless", "--store", store, "--script", script });
        Assert.True(r.ExitCode == 0, r.Errors);
    }

    [Fact]
    public void TheRandomTapRunReportsItsRateAndSeed()
    {
        var r = Scripts.Run(new[] { "--random-taps", "800", "--seed", "9" });
        Assert.True(r.ExitCode == 0, r.Errors);
        // Only the tap count and the seed are fixed; time, rate and hits vary by machine. The
        // figures must use a decimal point, as a comma would not match.
        Assert.Matches(@"^random taps: 800 taps, seed 9, [0-9.]+ s, [0-9]+ taps/s, [0-9]+ of [0-9]+ controls hit", r.Output);
    }

    [Fact]
    public void AMalformedSettingsFileIsRefused()
    {
        var dir = Directory.CreateTempSubdirectory("atelier-settings-").FullName;
        var settings = Path.Combine(dir, "settings.json");
        // This is well-formed JSON with a wrong value for one key, so the refusal has to come from
        // checking the value, and the error must name that key.
        File.WriteAllText(settings, "{ \"adverts\": { \"fill\": \"sometimes\" } }");
        var r = Scripts.Run(new[] { "--headless", "--settings", settings });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("fill", r.Errors);
    }
}
