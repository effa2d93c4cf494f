/*
 * Plays the game in-process through TestGame to check two controls: the one that switches a hint
 * between Japanese and English, and the one that turns the music off and on. The hint tests mostly
 * start from WithHint, which sets up progress, watches for the hint and empties the list of played
 * sounds. After that each test taps controls and reads back which elements show, the room's flags
 * and the sounds since that point.
 */
namespace Atelier.Tests;

public class SwitchTests
{
    /// <summary>
    /// Which hint opens depends on the player's progress, so each key is paired with elements and
    /// flags that lead to that hint. A hint number used in a test needs an entry here, or the
    /// lookup throws.
    /// </summary>
    private static readonly Dictionary<int, (string[] Shown, string[] Flags)> ProgressFor = new()
    {
        [1] = (new string[0], new string[0]),
        [4] = (new[] { "siyougobotan", "siyougocutter", "siyougokaiga" }, new string[0]),
        [11] = (new[] { "siyougobotan", "siyougocutter", "siyougokaiga", "siyougoenoguset", "siyougosumaho", "siyougoenogu", "siyougorimokon" },
            new[] { "gizayajirusimita", "tana4hintmita" }),
    };

    private static TestGame WithHint(int hint)
    {
        var g = new TestGame().EnterRoom();
        g.Put(ProgressFor[hint].Shown, ProgressFor[hint].Flags);
        AdvertSteps.WatchForHint(g);
        // Confirms that the progress above really led to this hint, and to one panel only, before
        // a test relies on it.
        Assert.Equal(new[] { hint }, AdvertSteps.Panels(g));
        g.Audio.Played.Clear();
        return g;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(4, 1)]
    [InlineData(11, 2)]
    [InlineData(11, 3)]
    public void TheLanguageControlFlipsTheTextOfTheHintShowing(int hint, int taps)
    {
        var g = WithHint(hint);
        for (var i = 0; i < taps; i++) g.Tap("gengobotantap");

        // The hint opens in Japanese, so an odd number of taps ends in English. For hint 11 and 3
        // taps, hint11en shows, with nihongobotan as the control's face.
        var english = taps % 2 == 1;
        Assert.Equal(new[] { $"hint{hint}{(english ? "en" : "ja")}" }, AdvertSteps.Texts(g));
        Assert.Equal(new[] { hint }, AdvertSteps.Panels(g));
        Assert.True(g.Showing($"hint{hint}{(english ? "en" : "ja")}"));
        Assert.Equal(!english, g.Showing("eigobotan"));
        Assert.Equal(english, g.Showing("nihongobotan"));
        // One select sound for each tap and nothing else, since WithHint emptied the list.
        Assert.Equal(Enumerable.Repeat("ketteikuriaon", taps), g.Audio.Played);
    }

    [Fact]
    public void ALanguageTapWithNoHintTextOnlySwapsTheFaces()
    {
        var g = new TestGame().EnterRoom();
        // The elements are shown directly instead of through a hint, which leaves the control
        // usable with no hint text open.
        g["uwagaki"].Show();
        g["gengobotan"].Show();
        g["eigobotan"].Show();
        g.Audio.Played.Clear();
        g.Tap("gengobotantap");
        Assert.True(g.Showing("nihongobotan"));
        Assert.False(g.Showing("eigobotan"));
        g.Tap("gengobotantap");
        Assert.True(g.Showing("eigobotan"));
        Assert.False(g.Showing("nihongobotan"));
        Assert.Empty(AdvertSteps.Texts(g));
        Assert.Equal(new[] { "ketteikuriaon", "ketteikuriaon" }, g.Audio.Played);
    }

    [Fact]
    public void EveryHintOpensInJapaneseAfterTheLastWasReadInEnglish()
    {
        var g = WithHint(1);
        g.Tap("gengobotantap");
        Assert.True(g.Showing("hint1en"));
        g.Tap("hintkesu");
        // This item moves the progress on, so the next hint is 2 and not 1 again.
        g.Give("botan");
        AdvertSteps.WatchForHint(g);
        Assert.Equal(new[] { 2 }, AdvertSteps.Panels(g));
        Assert.Equal(new[] { "hint2ja" }, AdvertSteps.Texts(g));
        Assert.True(g.Showing("eigobotan"));
        // Reads the element's own flag, which can stay set while the panel around it is closed.
        Assert.False(g["nihongobotan"].Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingAHintClearsEveryHintElementAndGivesTheRoomBack(bool everythingShown)
    {
        var g = WithHint(11);
        g.Tap("gengobotantap");
        // The second case turns on every hint element and the flag, so closing has to clear them
        // all and not just those hint 11 had opened.
        if (everythingShown)
        {
            foreach (var e in AdvertSteps.HintElements) g[e].Show();
            g.Room.zengamenhint = true;
        }
        g.Tap("hintkesu");
        Assert.DoesNotContain(AdvertSteps.HintElements, e => g[e].Shown);
        Assert.False(g.Showing("uwagaki"));
        Assert.False(g.Room.zengamenhint);
        // Turning to the left wall works only if the room takes taps again.
        g.Tap("hidarihe");
        Assert.True(g.Showing("hidari"));
    }

    [Fact]
    public void TheMusicControlStopsAndStartsTheMusicAndClipsStillPlay()
    {
        var g = new TestGame(advertFill: 0).EnterRoom();
        Assert.True(g.Showing("bgmon"));
        Assert.False(g.Showing("bgmoff"));
        Assert.True(g.Audio.MusicPlaying);
        g.Audio.Played.Clear();

        g.Tap("bgmbotantap");
        Assert.False(g.Showing("bgmon"));
        Assert.True(g.Showing("bgmoff"));
        Assert.False(g.Audio.MusicPlaying);
        // The screen's own sound has to agree with the music state that the audio reports.
        Assert.False(g.Screen.Sound.IsPlaying);
        // Unlike the language control, this one makes no sound of its own.
        Assert.Empty(g.Audio.Played);
        g.Tap("douga");
        Assert.Equal(new[] { "ketteikuriaon" }, g.RoomSounds);

        g.Tap("bgmbotantap");
        Assert.True(g.Showing("bgmon"));
        Assert.False(g.Showing("bgmoff"));
        Assert.True(g.Audio.MusicPlaying);
        Assert.True(g.Screen.Sound.IsPlaying);

        // Off again: the key and the door still sound.
        g.Tap("bgmbotantap");
        g.Give("kagi");
        g.Select("kagi");
        g.Tap("doortap");
        g.Wait(1);
        // The first entry is still the clip from the douga tap; the music taps in between added
        // nothing. The wait gives the door time to sound after the key.
        Assert.Equal(new[] { "ketteikuriaon", "kagiakeruoto", "dooropen" }, g.RoomSounds);
        Assert.False(g.Audio.MusicPlaying);
    }

    [Fact]
    public void TheMusicChoiceEndsWithTheRoom()
    {
        // The same game object goes back to the title and in again, so a choice kept beyond the
        // room would show here as music still off.
        var g = new TestGame(advertFill: 0).EnterRoom();
        g.Tap("bgmbotantap");
        AdvertSteps.BackToTitle(g);
        g.EnterRoom();
        Assert.True(g.Showing("bgmon"));
        Assert.False(g.Showing("bgmoff"));
        Assert.True(g.Audio.MusicPlaying);
    }
}
