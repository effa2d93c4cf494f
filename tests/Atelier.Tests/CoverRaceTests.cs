/*
 * Plays the room through TestGame and makes taps land in the gap between asking for a hint with
 * douga and the advert's overlay appearing. The hint tests first wait for the video to load;
 * spending the rewarded video beforehand sends the same tap to an interstitial instead. Each then
 * ends the advert and checks which panels show and whether the cover, uwagaki, is up exactly when
 * something needs it. The last test applies the same care to the dialog for leaving the room.
 */
using Atelier.Engine.Adverts;
using Atelier.Engine.Store;

namespace Atelier.Tests;

// The hint control waits 0.2 s before its advert takes the screen. Nothing in the room may take a
// tap in that wait, and closing the hint must never take down a cover something else still needs.
public class CoverRaceTests
{
    /// <summary>
    /// The room checks its own state here; an empty result means every rule holds, and a failure
    /// lists the broken ones.
    /// </summary>
    private static void NoRuleBroken(TestGame g) =>
        Assert.Empty(g.Room.BrokenRules(g.Game));

    [Fact]
    public void TheStickCannotBeTakenWhileTheHintsVideoIsOnItsWay()
    {
        var g = new TestGame().EnterRoom();
        g.Until(() => g.House.RewardedVideo.IsLoaded(), "the video to load");
        g.Tap("hungerititap");
        g.Tap("douga");
        // No time passes between the two taps, so this one falls inside the wait and must be
        // ignored.
        g.Tap("boutap");
        g.Wait(0.2);
        // Finish returning true shows that a video really was on screen, so the race did take
        // place.
        Assert.True(g.House.Finish());
        g.Frames();
        NoRuleBroken(g);
        g.Tap("hintkesu");
        NoRuleBroken(g);

        // Neither the found panel nor the cover may remain, and the hanger must still be drawn
        // with its stick.
        Assert.False(g.Showing("bouget"));
        Assert.False(g.Showing("uwagaki"));
        Assert.True(g.Showing("hungerbouarikaiganasi"));
        // The stick is still there to take, and taking it works as ever.
        g.Tap("boutap");
        g.FileFound();
        Assert.True(g.Showing("bouaikon"));
        Assert.True(g.Showing("hungerbounasikaiganasi"));
        NoRuleBroken(g);
    }

    [Fact]
    public void LeftBox1CannotOpenUnderTheHintAndStaysOpenable()
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        // The items and the flag are set directly, which spares the test from playing through the
        // puzzles that lead to the box.
        g.Give("angou");
        g.Give("sumaho");
        g.Room.sumahogamenmita = true;
        g.Until(() => g.House.RewardedVideo.IsLoaded(), "the video to load");
        g.Tap("hidarihe");
        g.Tap("hidari2tunohakoititap");
        g.Tap("hidarihako1tap");
        g.Tap("hidarihako1uptap");
        // Three of the four presses are made before the hint. The last, 16, is the one that would
        // open the box, and it is tried during the wait.
        foreach (var b in new[] { 2, 5, 15 }) g.Tap($"hidarihaoko1botan{b}tap");
        g.Tap("douga");
        g.Tap("hidarihaoko1botan16tap");
        g.Wait(0.2);
        Assert.True(g.House.Finish());
        g.Frames();
        g.Tap("hintkesu");
        // Five seconds give an opening wrongly set off by that press time to show itself before
        // the paints are looked for.
        g.Wait(5);
        NoRuleBroken(g);
        Assert.False(g.Showing("enoguget"));

        // A save now keeps the code paper and the smartphone, and the box still opens.
        g.Tap("save");
        g.FileFound();
        Assert.Equal((1, 1, 0), (store.GetInt("saved2"), store.GetInt("saved9"), store.GetInt("saved10")));
        // Pressing 16 alone is enough, so the earlier 2, 5 and 15 must have survived the hint, its
        // closing and the save.
        g.Tap("hidarihaoko1botan16tap");
        g.Until(() => g.Showing("enoguget"), "the paints");
        g.FileFound();
        Assert.True(g.Showing("enoguaikon"));
        NoRuleBroken(g);
    }

    [Fact]
    public void AHintShownThroughTheInterstitialKeepsItsCover()
    {
        var g = new TestGame().EnterRoom();
        g.Until(() => g.House.RewardedVideo.IsLoaded(), "the adverts to load");
        // With the rewarded video used up, the hint has to come through the interstitial.
        AdvertSteps.SpendRewardedVideo(g);
        g["siyougokaiga"].Show();
        g.Tap("hungerititap");
        g.Tap("kaigatap");
        g.Tap("douga");
        // This tap on the painting comes during the wait, before the interstitial is up.
        g.Tap("kaiga1tap");
        g.Until(() => g.House.Overlay != null, "the interstitial");
        AdvertSteps.CloseAdvert(g);
        Assert.True(g.Showing("hint1"));
        // A late effect of the painting tap would have a second to appear, and could then take the
        // hint or its cover away.
        g.Wait(1);

        Assert.True(g.Showing("hint1"));
        Assert.True(g.Showing("uwagaki"));
        NoRuleBroken(g);
        g.Tap("hintkesu");
        Assert.False(g.Showing("uwagaki"));
        NoRuleBroken(g);
    }

    [Fact]
    public void ClosingAHintLeavesTheCoverToWhatStillNeedsIt()
    {
        // Whatever brought them together, the hint's close takes only the hint away.
        var g = new TestGame().EnterRoom();
        g.Until(() => g.House.RewardedVideo.IsLoaded(), "the video to load");
        AdvertSteps.WatchForHint(g);
        // The found panel is shown directly to put it on screen together with the hint. Closing
        // the hint must leave the cover up for the key, and only filing the key takes it down.
        g["kagiget"].Show();
        g.Tap("hintkesu");
        Assert.True(g.Showing("uwagaki"));
        g.FileFound();
        Assert.True(g.Showing("kagiaikon"));
        Assert.False(g.Showing("uwagaki"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRoomCannotBeLeftWhileAHintsAdvertIsOnItsWay(bool interstitial)
    {
        var g = new TestGame().EnterRoom();
        g.Until(() => g.House.RewardedVideo.IsLoaded(), "the adverts to load");
        if (interstitial) AdvertSteps.SpendRewardedVideo(g);
        g.Tap("douga");
        g.Tap("gototitletap");
        Assert.False(g.Showing("taitlehekakunin"));
        g.Wait(0.2);
        // The overlay's kind proves which advert was reached; with no overlay the value is null
        // and the check fails.
        Assert.Equal(interstitial ? OverlayKind.Interstitial : OverlayKind.RewardedVideo, g.House.Overlay?.Kind);
        // Closed early, the video gives no hint and the room is given back.
        AdvertSteps.CloseAdvert(g);
        // The flag doubles as the expected result: a closed interstitial still gives the hint and
        // its cover, a rewarded video closed early gives neither.
        Assert.Equal(interstitial, g.Showing("hint1"));
        Assert.Equal(interstitial, g.Showing("uwagaki"));
        NoRuleBroken(g);
    }

    [Fact]
    public void TheDialogTakesNoSecondAnswerOnceYesIsChosen()
    {
        var g = new TestGame().EnterRoom();
        g.Tap("gototitletap");
        g.Tap("titleheyes");
        // No comes straight after yes, while the room is still being left. If it were accepted the
        // cover would drop, so the cover must hold and the title must still arrive.
        g.Tap("titleheno");
        Assert.True(g.Showing("uwagaki"));
        g.Until(() => g.Screen.Name == "taitlegamen", "the title");
    }
}
