using Atelier.Engine.Scene;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>The question asked when the window is closed: when it is asked, and what its three answers do.</summary>
public class QuitQuestionTests
{
    private static void TapAt(TestGame g, RectF control)
    {
        g.Game.QueueTap(control.CenterX, control.CenterY);
        g.Frames();
    }

    public static TheoryData<string[], bool[]> RoomStates => new()
    {
        // elements shown, flags (isuidou, gizayajirusimita, tana4hintmita)
        { new string[0], new[] { false, false, false } },
        { new[] { "bouaikon" }, new[] { false, false, false } },
        { new[] { "siyougobou", "angouaikon", "parettoenoguaikon" }, new[] { true, false, false } },
        { new[] { "kagiaikon", "siyougoenoguset", "enogusetaikon" }, new[] { true, true, true } },
    };

    /// <summary>What the room says a save would write is what a tap of the save control writes, key for key.</summary>
    [Theory]
    [MemberData(nameof(RoomStates))]
    public void WhatASaveWouldWriteIsWhatTheSaveControlWrites(string[] shown, bool[] flags)
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        foreach (var e in shown) g[e].Show();
        (g.Room.isuidou, g.Room.gizayajirusimita, g.Room.tana4hintmita) = (flags[0], flags[1], flags[2]);
        var foreseen = g.Room.WhatASaveWouldWrite();
        Assert.Equal(21, foreseen.Select(kv => kv.Key).Distinct().Count());
        Assert.Empty(store.Values);
        g.Tap("save");
        Assert.Equal(foreseen.ToDictionary(kv => kv.Key, kv => kv.Value), store.Values);
        Assert.False(g.Room.HasUnsavedProgress());
    }

    [Fact]
    public void WithNothingToLoseTheWindowClosesAtOnce()
    {
        var g = new TestGame();
        g.Game.Layers.Quit.CloseRequested();
        Assert.True(g.Game.Layers.Quit.Quitting);
        Assert.False(g.Game.Layers.Quit.IsAsking);

        // Just after a save, and after a continued game that has done nothing since.
        var store = new MemoryProgressStore();
        var saved = new TestGame(store).EnterRoom();
        saved.Give("bou");
        saved.Tap("save");
        saved.Game.Layers.Quit.CloseRequested();
        Assert.True(saved.Game.Layers.Quit.Quitting);
        var continued = new TestGame(store).EnterRoom(continuing: true);
        Assert.True(continued.Showing("bouaikon"));
        continued.Game.Layers.Quit.CloseRequested();
        Assert.True(continued.Game.Layers.Quit.Quitting);
    }

    [Fact]
    public void WithProgressAtStakeItAsksAndEachAnswerDoesWhatItSays()
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        var quit = g.Game.Layers.Quit;
        g.Give("bou");
        quit.CloseRequested();
        Assert.True(quit.IsAsking);
        Assert.False(quit.Quitting);
        // The question covers the room: its three controls are all that is in sight, and Escape goes back.
        Assert.Equal(new[] { QuitLayer.SaveName, QuitLayer.QuitName, QuitLayer.BackName }, g.Game.Layers.ControlsInSight().Select(c => c.Name));
        Assert.Equal(QuitLayer.BackName, g.Game.Layers.ForKey("escape")?.Name);
        TapAt(g, new RectF(300, 300, 10, 10)); // beside the card: nothing
        Assert.True(quit.IsAsking);

        TapAt(g, QuitLayer.BackControl);
        Assert.False(quit.IsAsking || quit.Quitting);
        Assert.True(g.Showing("bouaikon"));

        // A second close while it asks quits without saving.
        quit.CloseRequested();
        quit.CloseRequested();
        Assert.True(quit.Quitting);
        Assert.Empty(store.Values);

        var h = new TestGame(store).EnterRoom();
        h.Give("bou");
        h.Game.Layers.Quit.CloseRequested();
        TapAt(h, QuitLayer.QuitControl);
        Assert.True(h.Game.Layers.Quit.Quitting);
        Assert.Empty(store.Values);

        var s = new TestGame(store).EnterRoom();
        s.Give("bou");
        s.Game.Layers.Quit.CloseRequested();
        TapAt(s, QuitLayer.SaveControl);
        Assert.True(s.Game.Layers.Quit.Quitting);
        Assert.Equal(1, store.GetInt("saved1"));
        Assert.Equal(2, store.GetInt("saved0"));
    }

    /// <summary>
    /// A save the disk refuses keeps the question up with the reason, and leaves the room with
    /// progress at stake although the store now holds the values in memory.
    /// </summary>
    [Fact]
    public void ARefusedSaveKeepsTheQuestionUpWithTheReason()
    {
        var store = new MemoryProgressStore { Outcome = SaveOutcome.DiskFull };
        var g = new TestGame(store).EnterRoom();
        var quit = g.Game.Layers.Quit;
        g.Give("bou");
        quit.CloseRequested();
        TapAt(g, QuitLayer.SaveControl);
        Assert.True(quit.IsAsking);
        Assert.False(quit.Quitting);
        Assert.Contains(quit.Failure, l => l.Contains("Could not save"));
        Assert.Contains(quit.Failure, l => l.Contains("The disk is full"));
        Assert.True(g.Room.HasUnsavedProgress());

        // Back in the room, the refusal still counts: closing asks again.
        TapAt(g, QuitLayer.BackControl);
        g.Tap("uwagaki");
        quit.CloseRequested();
        Assert.True(quit.IsAsking);
        Assert.Empty(quit.Failure);
        store.Outcome = SaveOutcome.Saved;
        TapAt(g, QuitLayer.SaveControl);
        Assert.True(quit.Quitting);
        Assert.False(g.Room.HasUnsavedProgress());
    }

    [Fact]
    public void TheQuestionSpeaksTheLanguageChosenOnTheHintsSwitch()
    {
        var g = new TestGame().EnterRoom();
        Assert.Null(g.Game.Layers.Quit.Language);
        g.Tap("douga");
        g.Until(() => g.Showing("gengobotan"), "the hint after the advert", 2000);
        g.Tap("gengobotan");
        Assert.Equal("en", g.Game.Layers.Quit.Language);
        g.Tap("gengobotan");
        Assert.Equal("ja", g.Game.Layers.Quit.Language);
        // Every word of the question is there in every language.
        foreach (var key in Atelier.Desktop.Rendering.QuitPanel.TextKeys)
            foreach (var language in TestGame.Assets.Texts.Languages)
                Assert.False(string.IsNullOrWhiteSpace(TestGame.Assets.Texts.In(language, key)), $"{language}.txt: {key}");
    }
}
