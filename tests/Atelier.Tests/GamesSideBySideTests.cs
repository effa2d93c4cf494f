using System.Reflection;
using Atelier.Automation;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// Two games in one process are two players: what the title and the room keep across a change of
/// screen (the continue choice, the rewarded video's handlers) belongs to each game alone, so a
/// game started beside another, or in the middle of its run, changes nothing of it.
/// </summary>
public class GamesSideBySideTests
{
    private static MemoryProgressStore SavedWithTheButton()
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        store.SetInt("saved1", 1);
        return store;
    }

    [Fact]
    public void AGameStartedWhileAnotherLoadsItsRoomLeavesThatOnesContinueChoice()
    {
        var continuing = new TestGame(SavedWithTheButton());
        continuing.Tap("loadbotan");
        // The other player starts a new game while the first room is still on its way.
        var fresh = new TestGame(SavedWithTheButton());
        fresh.Tap("newgame");
        continuing.Until(() => continuing.Screen.Name == "gamegamen", "the first room to load");
        fresh.Until(() => fresh.Screen.Name == "gamegamen", "the second room to load");

        Assert.True(continuing.Showing("bouaikon"));
        Assert.False(fresh.Showing("bouaikon"));
        Assert.True(fresh.Showing("syoumen"));
    }

    [Fact]
    public void ARewardedVideoGivesItsHintInItsOwnGameOnly()
    {
        var first = new TestGame().EnterRoom();
        // A second game's room starts after the first's: each has its own video and its own handlers.
        var second = new TestGame().EnterRoom();

        AdvertSteps.WatchForHint(first);

        Assert.Equal(new[] { 1 }, AdvertSteps.Panels(first));
        Assert.Empty(AdvertSteps.Panels(second));
        Assert.False(second.Showing("uwagaki"));

        AdvertSteps.WatchForHint(second);
        Assert.Equal(new[] { 1 }, AdvertSteps.Panels(second));
    }

    [Fact]
    public void EveryGameAttachesItsOwnVideoHandlersOnceAcrossItsVisitsToTheRoom()
    {
        var first = new TestGame().EnterRoom();
        // A second game starts on its title while the first is in its room, and goes in later.
        var second = new TestGame();
        // Back to the title and into the room again: the first game's handlers stay as they were, one pair.
        AdvertSteps.BackToTitle(first);
        Assert.True(first.House.Finish());
        first.Frames();
        first.EnterRoom();
        second.EnterRoom();

        AdvertSteps.WatchForHint(first);
        Assert.Equal(new[] { 1 }, AdvertSteps.Panels(first));
        Assert.Empty(AdvertSteps.Panels(second));
        Assert.Equal((1, 1), (Handlers(first, "OnAdRewarded"), Handlers(second, "OnAdRewarded")));
        Assert.Equal((1, 1), (Handlers(first, "OnAdClosed"), Handlers(second, "OnAdClosed")));
    }

    [Fact]
    public void RandomRunsOnSeveralThreadsAtOnceMakeTheSameRunsAsOneAlone()
    {
        // Every game of these runs shares the catalogue, its layouts, its sounds and what the room
        // works out once per layout; a game that leaked into another would change its run.
        static (int, string?, int, int) Run(int seed)
        {
            var o = new RandomTaps(TestGame.Assets, seed) { Solver = RoomSolver.Finish }.Run(1200, TimeSpan.FromSeconds(60));
            return (o.Taps, o.Failure, o.ControlsHit, o.Solves);
        }
        var seeds = new[] { 11, 12, 13, 14 };
        var alone = seeds.Select(Run).ToArray();
        var together = seeds.AsParallel().AsOrdered().WithDegreeOfParallelism(seeds.Length).Select(Run).ToArray();

        Assert.Equal(alone, together);
        Assert.All(alone, r => Assert.Equal((1200, (string?)null), (r.Item1, r.Item2)));
    }

    private static int Handlers(TestGame g, string evt) =>
        ((Delegate?)g.House.RewardedVideo.GetType().GetField(evt, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(g.House.RewardedVideo))?.GetInvocationList().Length ?? 0;
}
