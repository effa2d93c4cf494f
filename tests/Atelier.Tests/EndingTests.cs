/*
 * Plays the end of the game through a TestGame: the exit door with and without the selected key,
 * the fade and closing sequence that follow, and the dialog that leads back to the title. A tap or
 * a call to Frames moves the game on, and the tests then read what shows, what has sounded, which
 * sequences run and what the store holds. Most timings are exact frame counts, at about 15 frames
 * a second, so a step that comes one frame early or late fails. The last test plays the ending
 * from a script over a save on disk.
 */
using Atelier.Engine.Adverts;
using Atelier.Engine.Store;

namespace Atelier.Tests;

public class EndingTests
{
    /// <summary>A new game with the key held and selected, the sounds so far forgotten.</summary>
    private static TestGame WithKeySelected()
    {
        var g = new TestGame().EnterRoom();
        g.Give("kagi");
        g.Select("kagi");
        g.Audio.Played.Clear();
        return g;
    }

    /// <summary>
    /// The three rows are no key at all, the key held but not selected, and the key held while
    /// another item is selected. In each the door only answers with its locked word, which is gone
    /// three seconds later, and no part of the ending may have begun.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(true, "bou")]
    public void TheDoorIgnoresAKeyNotSelected(bool keyHeld, string? selected)
    {
        var g = new TestGame().EnterRoom();
        if (keyHeld) g.Give("kagi");
        if (selected != null)
        {
            g.Give(selected);
            g.Select(selected);
        }
        // Entering the room and selecting an item may have sounded already, so the list is emptied
        // to leave only what the door causes.
        g.Audio.Played.Clear();
        g.Tap("doortap");
        Assert.Equal("word_locked", g.Word);
        g.Wait(3);
        Assert.Empty(g.RoomSounds);
        Assert.Null(g.Word);
        Assert.True(g.Audio.MusicPlaying);
        Assert.False(g.Showing("uwagaki"));
        Assert.False(g.Showing("syoumendooropen"));
        Assert.False(g.Room.uwagakiend);
        Assert.Equal(0, g.Screen.RunningSequences);
    }

    [Fact]
    public void TheEndingRunsFrameByFrameFromTheDoorToTheButtonBackToTheTitle()
    {
        var g = WithKeySelected();
        // The cast holds only while a TestGame made without a store keeps its progress in memory;
        // it lets the end of the test see that nothing was written.
        var store = (MemoryProgressStore)g.Store;
        g.Tap("doortap");
        var door = g.Game.FrameNumber;
        // Frames run since the door tap, so every limit below is counted from the tap and not from
        // the start of the game.
        long Now() => g.Game.FrameNumber - door;

        Assert.Equal(new[] { "kagiakeruoto" }, g.Audio.Played);
        Assert.False(g.Audio.MusicPlaying);
        Assert.False(g.Screen.Sound.IsPlaying);
        Assert.True(g.Showing("uwagaki"));
        Assert.Equal(new[] { "endhinguhe" }, g.Screen.RunningSequenceNames);

        g.Frames(14);
        Assert.False(g.Showing("syoumendooropen"));
        g.Frames(1);
        Assert.True(g.Showing("syoumendooropen"));
        Assert.Equal(new[] { "kagiakeruoto", "dooropen" }, g.Audio.Played);
        // the room's own door, and from where the door is
        Assert.Equal("exit", g.Audio.Plays[^1].Play.Take);
        Assert.Equal(g.Audio.Plays[^2].Play.Place, g.Audio.Plays[^1].Play.Place);

        // The fade: up by 0.05 a frame from the second second, the clear screen put in place on the
        // frame it first reaches 2, then down again until the cover goes and the last sequence starts.
        long top = 0, gone = 0;
        // The last alpha seen. Each pass of the loop compares the new value with it, so each pass
        // must run exactly one frame; the tap at frame 20 takes the place of a Frames call because
        // it runs a frame itself.
        var alpha = g.Room.uwagakialfa;
        while (gone == 0)
        {
            if (Now() == 20) g.Tap("gototitletap"); // lands on the cover
            else g.Frames();
            Assert.True(Now() < 200, "the ending fade never ended");
            var a = g.Room.uwagakialfa;
            Assert.Equal(a, g["uwagaki"].Color.A);
            // Alpha holds still through frame 30. After that the top is looked for first, and a
            // value at or below 0 counts as the end only once the top is known. From 0, forty
            // steps of 0.05 reach 2 at about frame 70, and forty more bring it back near frame
            // 110; the ranges below leave room for float rounding.
            if (Now() <= 30) Assert.Equal(alpha, a);
            else if (top == 0 && a >= 2.0f) top = Now();
            else if (top != 0 && a <= 0f) gone = Now();
            if (Now() > 30) Assert.Equal(0.05f, Math.Abs(a - alpha), 4);
            Assert.Equal(top != 0, g.Showing("kuriagamen"));
            Assert.Equal(gone == 0, g.Showing("uwagaki"));
            Assert.Equal(gone != 0, g.Screen.RunningSequenceNames.Contains("endiroiro"));
            alpha = a;
        }
        Assert.InRange(top, 70, 72);      // about 4.7 s
        Assert.InRange(gone, 111, 113);   // about 7.5 s
        // The tap made at frame 20 hit the cover: it opened no dialog and, as the next check
        // shows, made no sound.
        Assert.False(g.Showing("taitlehekakunin"));
        Assert.Equal(new[] { "kagiakeruoto", "dooropen" }, g.Audio.Played);

        // Ending sound, thank-you text, then the button.
        g.Frames(1);
        Assert.Equal(2, g.Audio.Played.Count);
        g.Frames(1);
        Assert.Equal("kirakirakaidan", g.Audio.Played.Last());
        g.Frames(36);
        Assert.False(g.Showing("sunkyutext"));
        g.Frames(1);
        Assert.True(g.Showing("sunkyutext"));
        g.Frames(14);
        Assert.False(g.Showing("kuriakaratitlehebotan"));
        g.Frames(1);
        Assert.True(g.Showing("kuriakaratitlehebotan"));
        // The steps add up: 2 frames to the sound, 37 to the text and 15 to the button make 54.
        Assert.Equal(gone + 54, Now());

        // Nothing is reset or saved, and the key keeps its icon.
        Assert.Equal(3, g.Audio.Played.Count);
        Assert.True(g.Showing("kagiaikon"));
        Assert.Empty(store.Values);
        Assert.Equal("gamegamen", g.Screen.Name);
    }

    /// <summary>
    /// Hiding the clear screen by hand at the top of the fade exposes any later frame that would
    /// show it again. The four seconds after the cover clears outlast the 54 frames of the closing
    /// sequence.
    /// </summary>
    [Fact]
    public void TheClearScreenIsPutInPlaceOnlyOnce()
    {
        var g = WithKeySelected();
        g.Tap("doortap");
        g.Until(() => g.Showing("kuriagamen"), "the top of the fade");
        g["kuriagamen"].Hide();
        g.Until(() => !g.Showing("uwagaki"), "the cover to clear");
        g.Wait(4);
        Assert.False(g["kuriagamen"].Shown);
    }

    [Fact]
    public void NoClosesTheDialogAndPlayGoesOn()
    {
        var g = new TestGame().EnterRoom();
        g.Audio.Played.Clear();
        g.Tap("gototitletap");
        Assert.True(g.Showing("uwagaki"));
        Assert.True(g.Showing("taitlehekakunin"));
        // The arrow is tapped twice in this test: here the cover takes the tap and the view stays,
        // and at the end the same tap turns the view, which shows that the cover was what stopped
        // it.
        g.Tap("hidarihe"); // under the cover
        Assert.True(g.Showing("syoumen"));

        g.Tap("titleheno");
        Assert.False(g.Showing("uwagaki"));
        Assert.False(g.Showing("taitlehekakunin"));
        // One sound for opening the dialog and one for No; the tap on the covered arrow added
        // none.
        Assert.Equal(new[] { "ketteikuriaon", "ketteikuriaon" }, g.Audio.Played);
        // Yes acts after a short delay, so a second is left to pass here to show that No has no
        // delayed load or advert behind it.
        g.Wait(1);
        Assert.Equal("gamegamen", g.Screen.Name);
        Assert.Null(g.House.Overlay);
        Assert.True(g.Audio.MusicPlaying);
        g.Tap("hidarihe");
        Assert.True(g.Showing("hidari"));
    }

    /// <summary>
    /// A fill of 1 gives an interstitial and a fill of 0 gives none; the title must load on the
    /// same frame either way.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void YesLoadsTheTitleAFifthOfASecondLaterWithOrWithoutAnInterstitial(double fill)
    {
        var g = new TestGame(advertFill: fill).EnterRoom();
        var store = (MemoryProgressStore)g.Store;
        g.Tap("gototitletap");
        g.Audio.Played.Clear();
        g.Tap("titleheyes");
        Assert.Equal(new[] { "ketteikuriaon" }, g.Audio.Played);
        // Two frames after the tap the room is still there with its dialog open, and the third
        // loads the title: 3 frames at 15 a second are the fifth of a second.
        g.Frames(2);
        Assert.Equal("gamegamen", g.Screen.Name);
        Assert.True(g.Showing("taitlehekakunin"));
        Assert.Null(g.House.Overlay);
        g.Frames(1);
        Assert.Equal("taitlegamen", g.Screen.Name);
        Assert.Equal(fill > 0 ? OverlayKind.Interstitial : (OverlayKind?)null, g.House.Overlay?.Kind);
        Assert.Empty(store.Values);
        Assert.False(g.Showing("loadbotan"));

        // A shown interstitial takes the taps until it is closed; then the title is the player's.
        if (fill > 0)
        {
            g.Tap("newgame");
            g.Wait(1);
            Assert.Equal("taitlegamen", g.Screen.Name);
            AdvertSteps.CloseAdvert(g);
        }
        // Going into the room again proves that the title takes taps, whether an advert was closed
        // first or none came.
        g.EnterRoom();
    }

    [Fact]
    public void TheEndingScriptPlaysFromASaveWithTheKeyBackToTheTitle()
    {
        var folder = Directory.CreateTempSubdirectory("atelier-ending-").FullName;
        File.WriteAllText(Path.Combine(folder, FileProgressStore.FileName), """{"saved0": 2, "saved12": 1}""");
        var result = Scripts.Run(new[] { "--headless", "--store", folder, "--script", Path.Combine(Scripts.Folder, "ending.script") });
        Assert.True(result.ExitCode == 0, result.Errors);
        // Error output must be empty even when the exit code is 0, so a complaint that does not
        // stop the run still fails the test.
        Assert.Equal("", result.Errors);
        // The folder is opened afresh after the run, so these values come from the disk: playing
        // the ending must leave the save as it was.
        using var saved = new FileProgressStore(folder);
        Assert.Equal(2, saved.GetInt("saved0"));
        Assert.Equal(1, saved.GetInt("saved12"));
    }
}
