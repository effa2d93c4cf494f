/*
 * Drives the title screen and the way into the room headless, and checks what a new game and a
 * continued one make of the integers in the progress store. A store is seeded before TestGame is
 * built, because its constructor starts the game and the title is up at once. Tests that only need
 * the room go through EnterRoom, which also waits out the opening fade; those that count frames
 * tap the title themselves and step from there.
 */
using Atelier.Engine.Store;

namespace Atelier.Tests;

public class TitleAndStartTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ContinueIsOfferedOnlyWhenTheSaveMarkerHoldsTwo(int? saved0, bool offered)
    {
        var store = new MemoryProgressStore();
        // The null row leaves the key unset, so a missing marker is checked apart from a wrong
        // value.
        if (saved0 is { } v) store.SetInt("saved0", v);
        var g = new TestGame(store);
        Assert.Equal("taitlegamen", g.Screen.Name);
        Assert.Equal(offered, g.Showing("loadbotan"));
        Assert.Equal(15, g.Game.RunSettings.TargetFrameRate);
        Assert.Equal(0, g.Game.RunSettings.VSyncCount);
        Assert.False(g.Game.RunSettings.FullScreen);
    }

    [Fact]
    public void TheRoomLoadsThreeFramesAfterTheTapAndASecondTapStartsNothing()
    {
        var g = new TestGame();
        g.Tap("newgame");
        Assert.True(g.Showing("uwagaki"));
        Assert.Equal(new[] { "botanoto" }, g.Audio.Played);
        g.Tap("newgame"); // lands on the cover
        Assert.Single(g.Audio.Played);
        Assert.Equal(1, g.Screen.RunningSequences);
        // Each Tap runs one frame, so the second tap was already frame 1 after the first; this is
        // frame 2, still on the title.
        g.Frames(1);
        Assert.Equal("taitlegamen", g.Screen.Name);
        g.Frames(1); // the third frame after the tap's
        Assert.Equal("gamegamen", g.Screen.Name);
    }

    [Fact]
    public void NewGameAfterContinueIgnoresTheStore()
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        // With these two at 1, continuing shows bouaikon and sets isuidou, which gives the later
        // new game something to leave out.
        store.SetInt("saved1", 1);
        store.SetInt("saved13", 1);
        var g = new TestGame(store).EnterRoom(continuing: true);
        Assert.True(g.Showing("bouaikon"));
        Assert.True(g.Room.isuidou);
        g.Tap("gototitletap");
        g.Tap("titleheyes");
        g.Until(() => g.Screen.Name == "taitlegamen", "the title");
        // The advert panel takes taps while it is up, so it has to be finished before EnterRoom
        // can reach the title's control.
        Assert.True(g.House.Finish()); // the interstitial shown on the way
        Assert.True(g.Showing("loadbotan"));
        g.EnterRoom(continuing: false);
        Assert.False(g.Showing("bouaikon"));
        Assert.False(g.Room.isuidou);
        Assert.True(g.Showing("syoumen"));
        Assert.Equal(1, g.Room.bouaikon1); // read all the same
    }

    /// <summary>
    /// The rows fit a fade of 0.05 a frame: 1 takes 20 frames and 0.5 takes 10. Alpha 0 still needs
    /// one frame, since the cover is hidden by a frame's step.
    /// </summary>
    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 10)]
    public void TheOpeningFadeHidesTheCoverAfterItsFrames(float alpha, int frames)
    {
        var g = new TestGame();
        g.Tap("newgame");
        g.Until(() => g.Screen.Name == "gamegamen", "the room");
        g["uwagaki"].SetColor(1, 1, 1, alpha);
        g.Room.uwagakialfa = alpha;
        // Runs one frame fewer than expected with the cover still up, so the next frame must be
        // the one that hides it; for a count of 1 the body is skipped.
        for (var i = 1; i < frames; i++)
        {
            g.Frames();
            Assert.True(g.Showing("uwagaki"), $"cover gone after {i} frames");
        }
        g.Frames();
        Assert.False(g.Showing("uwagaki"));
        Assert.True(g.Room.uwagakikaisiji);
        Assert.True(g.Room.uwagakialfa <= 0);
    }

    [Fact]
    public void TheRoomOpensUnderTheLaidOutCoverAndFadesInTwentyFrames()
    {
        var g = new TestGame();
        g.Tap("newgame");
        g.Until(() => g.Screen.Name == "gamegamen", "the room");
        // Alpha is not set by hand here, so this ties the 20-frame case to the room's own starting
        // value.
        Assert.Equal(1f, g.Room.uwagakialfa);
        g.Frames(19);
        Assert.True(g.Showing("uwagaki"));
        g.Frames(1);
        Assert.False(g.Showing("uwagaki"));
    }

    /// <summary>
    /// Each row sets one key on top of the marker; an empty array means nothing to check on that
    /// side. The 7 shows that an unlisted value brings up neither form of the item.
    /// </summary>
    public static TheoryData<string, int, string[], string[]> Restores => new()
    {
        // keys set, value, shown, hidden
        { "saved1", 2, new[] { "siyougobou" }, new[] { "bouaikon" } },
        { "saved2", 1, new[] { "angouaikon" }, new[] { "siyougoangou" } },
        { "saved6", 2, new string[0], new[] { "parettoaikon" } },
        { "saved6", 1, new[] { "parettoaikon" }, new string[0] },
        { "saved12", 1, new[] { "kagiaikon" }, new string[0] },
        { "saved11", 7, new string[0], new[] { "rimokonaikon", "siyougorimokon" } },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void ContinueRestoresEachItemByItsStoredValue(string key, int value, string[] shown, string[] hidden)
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        store.SetInt(key, value);
        var g = new TestGame(store).EnterRoom(continuing: true);
        foreach (var s in shown) Assert.True(g.Showing(s), s);
        foreach (var h in hidden) Assert.False(g.Showing(h), h);
    }

    [Fact]
    public void ContinueRestoresFlagsOnlyFromOneAndPicksTheFrontView()
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        // A 2 here must leave isuidou false, where a 1 sets it.
        store.SetInt("saved13", 2);
        store.SetInt("saved19", 1);
        store.SetInt("saved18", 1);
        store.SetInt("saved1", 1);
        var g = new TestGame(store).EnterRoom(continuing: true);
        Assert.False(g.Room.isuidou);
        Assert.True(g.Room.tana4irotuketa);
        Assert.True(g.Room.suujiekaita);
        Assert.True(g.Showing("syoumenironurigo"));
        Assert.Single(g.WallsInSight());
    }

    [Fact]
    public void NewGameWithAFullStoreShowsOnlyTheFirstFrontView()
    {
        var store = new MemoryProgressStore();
        // The marker gets 2 and the other twenty keys 1, so a continue would have plenty to
        // restore.
        for (var i = 0; i <= 20; i++) store.SetInt("saved" + i, i == 0 ? 2 : 1);
        var g = new TestGame(store).EnterRoom();
        Assert.Equal(new[] { "syoumen" }, g.WallsInSight());
        Assert.False(g.Room.isuidou || g.Room.tana4hintmita || g.Room.tvsuujimita);
        // The stored 1 reaches this field while tana4hintmita stays false: a new game reads the
        // value but does not apply it.
        Assert.Equal(1, g.Room.tana4hintmita1);
    }
}
