/*
 * Plays the room with RoomSolver from many starting positions and checks that it either wins or
 * names the step that can no longer be made. Save builds an in-memory store for a position,
 * TestGame runs a game over it, and RoomSolver.Solve plays on from there. MidGameSaves holds
 * positions that must be won, and LostSaves holds positions that must be reported as lost. The
 * last tests reach the solver through the command line and through RandomTaps, where the same kind
 * of loss shows up as an exit code and as failure text.
 */
using Atelier.Automation;
using Atelier.Engine.Store;

namespace Atelier.Tests;

public class SolverTests
{
    /// <summary>
    /// Each pair is written under "saved" plus its key, so (13, 1) becomes saved13 = 1. The value 2
    /// for saved0 goes in first, so a pair with key 0 would override it. Keys that are not listed
    /// stay unset.
    /// </summary>
    private static MemoryProgressStore Save(params (int Key, int Value)[] values)
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        foreach (var (k, v) in values) store.SetInt("saved" + k, v);
        return store;
    }

    [Fact]
    public void TheSolverClearsTheRoomFromANewGame()
    {
        var g = new TestGame();
        var result = RoomSolver.Solve(g.Game);
        Assert.True(result.Won, result.ToString());
        Assert.True(g.Showing("kuriagamen"));
        // Winning must also leave saved0 reading 0, where Save writes 2 for a game under way. The
        // screen check alone would not show this.
        Assert.Equal(0, g.Store.GetInt("saved0"));
    }

    /// <summary>
    /// The text in each row only labels a failed assertion. The pairs go to Save and decide the
    /// position.
    /// </summary>
    public static TheoryData<string, (int, int)[]> MidGameSaves => new()
    {
        { "the chair moved", new[] { (13, 1) } },
        { "the palette found, its back not seen", new[] { (1, 1), (2, 1), (3, 2), (4, 2), (5, 2), (6, 1), (13, 1), (14, 1) } },
        { "the paints held beside the palette", new[] { (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (6, 1), (9, 2), (10, 1), (13, 1), (14, 1), (15, 1), (16, 1) } },
        { "the paint set used up, shelf 4 not open", new[] { (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (8, 2), (9, 2), (10, 2), (11, 2), (13, 1), (14, 1), (15, 1), (16, 1), (17, 1), (18, 1), (19, 1) } },
        { "the key held", new[] { (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (8, 1), (9, 2), (10, 2), (11, 2), (12, 1), (13, 1), (14, 1), (15, 1), (16, 1), (17, 1), (20, 1) } },
    };

    [Theory]
    [MemberData(nameof(MidGameSaves))]
    public void TheSolverContinuesAMidGameSaveToTheClearScreen(string what, (int, int)[] save)
    {
        var g = new TestGame(Save(save));
        var result = RoomSolver.Solve(g.Game);
        Assert.True(result.Won, $"{what}: {result}");
    }

    [Fact]
    public void TheSolverWorksFromTheMiddleOfThings()
    {
        // Paws stepped at random on an open shelf 3, a close-up open over it, and a video on show.
        var g = new TestGame(Save((1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (7, 1), (9, 2), (10, 2), (13, 1), (14, 1), (15, 1), (16, 1))).EnterRoom(continuing: true);
        g.Tap("tanaititap");
        g.Tap("tana3tap");
        foreach (var p in new[] { 2, 2, 5, 1, 6, 6, 6 }) g.Tap($"nekote{p}tap");
        g.Select("parettoenogu");
        g.Tap("parettoenogutoggle");
        // The video has to be loaded before douga is tapped. The overlay check further down then
        // proves that Solve really starts with something covering the room, and not from an easier
        // position.
        g.Until(() => g.House.RewardedVideo.IsLoaded(), "the video to load");
        g.Tap("itemkakudaimodoru");
        g.Tap("douga");
        g.Wait(0.2);
        Assert.NotNull(g.House.Overlay);

        var result = RoomSolver.Solve(g.Game);
        Assert.True(result.Won, result.ToString());
    }

    /// <summary>
    /// The first row is the third MidGameSaves row without saved10 = 1, and that one value turns a
    /// room that can be won into a lost one. The last string must equal result.Failure exactly, so
    /// rewording a solver step means changing it here too.
    /// </summary>
    public static TheoryData<string, (int, int)[], string> LostSaves => new()
    {
        { "paints never found", new[] { (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (6, 1), (9, 2), (13, 1), (14, 1), (15, 1), (16, 1) },
            "open left box 1: the code paper is used up" },
        { "the stick used, no smartphone", new[] { (1, 2), (2, 1), (3, 2), (4, 2), (5, 2), (6, 1), (13, 1), (14, 1), (15, 1) },
            "take the smartphone from under the sofa: the stick is used up" },
        { "the cutter used, no painting", new[] { (1, 1), (3, 2), (4, 2), (13, 1) },
            "cut open the cardboard box: the cutter is used up" },
    };

    [Theory]
    [MemberData(nameof(LostSaves))]
    public void TheSolverNamesTheStepALostSaveCannotMake(string what, (int, int)[] save, string step)
    {
        var result = RoomSolver.Solve(new TestGame(Save(save)).Game);
        Assert.False(result.Won, what);
        Assert.Equal(step, result.Failure);
        // Shelf 4 opens on its code with nothing held: with the codes known, the room is still won.
        Assert.NotNull(result.LostClue);
    }

    /// <summary>
    /// The save is the second LostSaves row with saved18 and saved19 set to 1. Those two values are
    /// all that separates this win from that loss.
    /// </summary>
    [Fact]
    public void AStuckChainIsStillWonWhenTheCanvasAndTheColouredShelfShowShelfFoursCode()
    {
        // The stick used with no smartphone found, but the numbers painted and the shelf coloured.
        var result = RoomSolver.Solve(new TestGame(Save((1, 2), (2, 1), (3, 2), (4, 2), (5, 2), (6, 1), (13, 1), (14, 1), (15, 1), (18, 1), (19, 1))).Game);
        Assert.True(result.Won, result.Line);
    }

    [Fact]
    public void TheCommandLineSolvesFromTheStoreOrSaysWhyItCannot()
    {
        var store = Directory.CreateTempSubdirectory("atelier-store-").FullName;
        var solved = Scripts.Run(new[] { "--headless", "--store", store, "--solve" });
        Assert.True(solved.ExitCode == 0, solved.Errors);
        Assert.StartsWith("solved: the clear screen after", solved.Output);
        // Solving from an empty store must leave it empty, so --solve plays without writing
        // progress.
        Assert.Empty(Directory.GetFiles(store));

        // This is the first LostSaves row as a file. It spells out saved10 as 0, which must count
        // the same as a key that is absent.
        File.WriteAllText(Path.Combine(store, "progress.json"),
            """{ "saved0": 2, "saved1": 2, "saved2": 2, "saved3": 2, "saved4": 2, "saved5": 2, "saved6": 1, "saved9": 2, "saved10": 0, "saved13": 1, "saved14": 1, "saved15": 1, "saved16": 1 }""");
        var lost = Scripts.Run(new[] { "--headless", "--store", store, "--solve" });
        Assert.Equal(1, lost.ExitCode);
        Assert.Equal("atelier: the room can no longer be won by what it shows: open left box 1: the code paper is used up; shelf 4's code, "
            + "painted on the canvas with the paint set, can no longer be found, so only a player who knows the codes from outside the game could still win", lost.Errors.Trim());

        // Exit code 2 marks options that cannot be used together, while 1 above means that the
        // solver ran and found the room lost.
        var bad = Scripts.Run(new[] { "--solve", "--random-taps", "10" });
        Assert.Equal(2, bad.ExitCode);
    }

    [Fact]
    public void ARandomRunFromALostStoreSaysWhereItWasLost()
    {
        var lost = Save((1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (6, 1), (9, 2), (13, 1), (14, 1), (15, 1), (16, 1));
        // The only starting position is the lost save, so a failure is the expected outcome. The 7
        // passed here comes back in the text as "seed 7".
        var run = new RandomTaps(TestGame.Assets, 7) { Starts = new[] { lost.Values }, TapsPerRun = 50, Solver = RoomSolver.Finish };
        var outcome = run.Run(50, TimeSpan.FromSeconds(30));
        Assert.NotNull(outcome.Failure);
        Assert.StartsWith("seed 7, tap ", outcome.Failure);
        Assert.Contains("open left box 1: the code paper is used up", outcome.Failure);
    }
}
