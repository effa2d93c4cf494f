/*
 * Drives a TestGame against the house adverts and checks when the banner, the rewarded video and
 * the interstitial come up, and what their reward or close does to the room. The hint tests enter
 * the room, tap "douga", let 0.2 s pass until the advert panel is up, then end it through
 * AdvertSteps or House.Finish. A loaded video wins over the interstitial, so a test that wants the
 * interstitial first calls SpendRewardedVideo. An advert's events reach the room on a later frame
 * than its end, so a check made right after Finish still sees the old state.
 */
using System.Reflection;
using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;

namespace Atelier.Tests;

public class AdvertTests
{
    /// <summary>
    /// Read by reflection because the room keeps its interstitial in a private field. The name is a
    /// string, so renaming the field compiles and then fails here with a null reference.
    /// </summary>
    private static IInterstitialAd CurrentInterstitial(TestGame g) =>
        (IInterstitialAd)typeof(velmohomescript).GetField("interstitial", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(g.Room)!;

    /// <summary>
    /// Counts subscribers through the private delegate field that C# puts behind a field-like event
    /// under the event's own name. That field is null while nobody has subscribed, which gives 0.
    /// </summary>
    private static int Handlers(IRewardedVideo video, string evt) =>
        ((Delegate?)video.GetType().GetField(evt, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(video))?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The fill decides whether a load succeeds: at 1.0 the banner is up after a second, at 0.0 it
    /// stays null. The null check before the wait shows that the banner waits for its load.
    /// </summary>
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void TheBannerShowsAtTheBottomOnceItHasLoaded(double fill, bool shown)
    {
        var g = new TestGame(advertFill: fill);
        Assert.Equal("atelier-house-app", g.House.AppId);
        Assert.Null(g.House.BannerShowing);
        g.Wait(1);
        Assert.Equal(shown ? "atelier-house-banner" : null, g.House.BannerShowing);
    }

    [Theory]
    [InlineData(OverlayKind.RewardedVideo)]
    [InlineData(OverlayKind.Interstitial)]
    public void TheHintFollowsTheRewardOrTheClose(OverlayKind advert)
    {
        var g = new TestGame().EnterRoom();
        // With the video spent, the same tap on "douga" has to fall back to the interstitial.
        if (advert == OverlayKind.Interstitial) AdvertSteps.SpendRewardedVideo(g);
        g.Audio.Played.Clear();

        g.Tap("douga");
        Assert.Equal(new[] { "ketteikuriaon" }, g.Audio.Played);
        // The 0.2 s between tap and advert is split here as two frames and then one, to pin the
        // exact frame on which the panel appears.
        g.Frames(2);
        Assert.Null(g.House.Overlay); // the confirm sound is heard first
        g.Frames(1);
        Assert.Equal(advert, g.House.Overlay?.Kind);
        // The flag goes up with the interstitial already, before any hint shows. For the video it
        // stays false throughout, hint included.
        Assert.Equal(advert == OverlayKind.Interstitial, g.Room.zengamenhint);

        // Nothing shows until the advert reports, and then on that very frame.
        var frames = 0;
        if (advert == OverlayKind.RewardedVideo)
        {
            // Counts the frames from the first one with the panel up until the video ends by
            // itself: 75 in all. The panel check comes before each step, so a hint that came early
            // fails on its own frame.
            while (g.House.Overlay != null)
            {
                Assert.Empty(AdvertSteps.Panels(g));
                g.Frames();
                frames++;
            }
            Assert.Equal(5 * 15, frames);
        }
        else
        {
            g.Wait(10); // an interstitial stays until it is closed
            Assert.Equal(OverlayKind.Interstitial, g.House.Overlay?.Kind);
            Assert.Empty(AdvertSteps.Panels(g));
            AdvertSteps.CloseAdvert(g);
            Assert.Null(g.House.Overlay);
        }
        Assert.Equal(new[] { 1 }, AdvertSteps.Panels(g));
        Assert.True(g.Showing("hint1ja"));
        Assert.True(g.Showing("uwagaki"));

        // The hint stays until its close control, and the room takes no taps meanwhile.
        g.Tap("hidarihe");
        // Long enough for the view to have turned if the tap on "hidarihe" had been taken;
        // "syoumen" still showing proves it was not.
        g.Wait(3);
        Assert.True(g.Showing("hint1"));
        Assert.True(g.Showing("syoumen"));
        Assert.Equal(advert == OverlayKind.Interstitial, g.Room.zengamenhint);
        Assert.Equal(new[] { "ketteikuriaon" }, g.Audio.Played);
        g.Tap("hintkesu");
        Assert.False(g.Room.zengamenhint);
        Assert.False(g.Showing("uwagaki"));
    }

    /// <summary>
    /// A fill of 0 leaves both adverts unloaded, so the tap must start no sequence and answer with
    /// a word. The tap on "hidarihe" at the end shows that no cover was left over the room.
    /// </summary>
    [Fact]
    public void WithNeitherAdvertLoadedTheHintControlOnlySounds()
    {
        var g = new TestGame(advertFill: 0).EnterRoom();
        g.Audio.Played.Clear();
        g.Tap("douga");
        Assert.Equal(0, g.Screen.RunningSequences);
        Assert.Equal("word_nohint", g.Word);
        g.Wait(6);
        // RoomSounds rather than Audio.Played, because the word brings a soft sound of its own.
        Assert.Equal(new[] { "ketteikuriaon" }, g.RoomSounds);
        Assert.Null(g.House.Overlay);
        Assert.False(g.Room.zengamenhint);
        Assert.DoesNotContain(AdvertSteps.HintElements, e => g[e].Shown);
        Assert.False(g.Showing("uwagaki"));
        g.Tap("hidarihe");
        Assert.True(g.Showing("hidari"));
    }

    [Fact]
    public void EventsOfAFinishedAdvertReachTheGameOnTheNextFrame()
    {
        var g = new TestGame().EnterRoom();
        g.Tap("douga");
        g.Wait(0.2);
        // Finish takes the panel down at once but only queues the advert's events. The hint is
        // therefore still absent here and appears after one more frame.
        Assert.True(g.House.Finish());
        Assert.Null(g.House.Overlay);
        Assert.False(g.Showing("hint1"));
        g.Frames();
        Assert.True(g.Showing("hint1"));
    }

    [Fact]
    public void ARewardedVideoClosedEarlyGivesNoHintAndLoadsAgain()
    {
        var g = new TestGame().EnterRoom();
        g.Tap("douga");
        g.Wait(0.2);
        g.Wait(2);

        // While the panel is up, taps go to it: the room's controls are out of reach.
        g.Tap("gototitletap");
        Assert.False(g.Showing("taitlehekakunin"));
        Assert.Equal(OverlayKind.RewardedVideo, g.House.Overlay?.Kind);

        AdvertSteps.CloseAdvert(g);
        Assert.Null(g.House.Overlay);
        // The close starts a new load that takes time: not ready on this frame, ready within the
        // second that follows.
        Assert.False(g.House.RewardedVideo.IsLoaded());
        g.Wait(1);
        Assert.True(g.House.RewardedVideo.IsLoaded());
        // Leaves time for a late hint to turn up before checking that none did.
        g.Wait(5);
        Assert.DoesNotContain(AdvertSteps.HintElements, e => g[e].Shown);
        Assert.False(g.Showing("uwagaki"));
        Assert.False(g.Room.zengamenhint);

        // The next tap plays the reloaded video, not the interstitial.
        g.Tap("douga");
        g.Wait(0.2);
        Assert.Equal(OverlayKind.RewardedVideo, g.House.Overlay?.Kind);
    }

    /// <summary>
    /// Closing the first interstitial makes the room request another. After 1.0 s it has loaded and
    /// shows on the way to the title; after 0.2 s it has not, and the player goes to the title
    /// without an advert.
    /// </summary>
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.2, false)]
    public void TheSecondInterstitialPlacementFindsTheFreshOneOnceItHasLoaded(double wait, bool shown)
    {
        var g = new TestGame().EnterRoom();
        AdvertSteps.SpendRewardedVideo(g);
        // Kept so that the replacement can be told apart by reference once the first has been
        // shown.
        var first = CurrentInterstitial(g);

        g.Tap("douga");
        g.Wait(0.2);
        Assert.Equal(OverlayKind.Interstitial, g.House.Overlay?.Kind);
        AdvertSteps.CloseAdvert(g);
        Assert.True(g.Showing("hint1"));
        var second = CurrentInterstitial(g);
        Assert.NotSame(first, second);
        // An interstitial that has been shown does not count as loaded again, so the room needs a
        // new object for each showing.
        Assert.False(first.IsLoaded());

        g.Tap("hintkesu");
        g.Wait(wait);
        g.Tap("gototitletap");
        g.Tap("titleheyes");
        g.Wait(0.2);
        Assert.Equal("taitlegamen", g.Screen.Name); // with or without an advert on the way
        Assert.Equal(shown ? OverlayKind.Interstitial : (OverlayKind?)null, g.House.Overlay?.Kind);
    }

    public enum UpWhenLeaving { TitleInterstitial, HintInterstitial, HintVideo }

    // A hint's advert on its way keeps the room under the cover, so only the title's own
    // interstitial can still be up when the room has been left (the cover tests show the rest).
    [Theory]
    [InlineData(UpWhenLeaving.TitleInterstitial)]
    public void AnAdvertEndingAfterTheRoomWasLeftTouchesNothingOfIt(UpWhenLeaving up)
    {
        var g = new TestGame().EnterRoom();
        if (up == UpWhenLeaving.HintInterstitial) AdvertSteps.SpendRewardedVideo(g);
        // Both are held now because g.Screen and g.Room move on to the title and then to the next
        // room.
        var left = g.Screen;
        var room = g.Room;

        // A hint asked for, and the dialog answered yes before the advert takes the screen.
        if (up != UpWhenLeaving.TitleInterstitial) g.Tap("douga");
        AdvertSteps.BackToTitle(g);
        Assert.Equal(up == UpWhenLeaving.HintVideo ? OverlayKind.RewardedVideo : OverlayKind.Interstitial, g.House.Overlay?.Kind);
        Assert.Equal(up == UpWhenLeaving.HintInterstitial, room.zengamenhint);

        // Taken after the room has been left, so that changes made by leaving do not count. The
        // test reads an equal Version later as proof that the advert's end wrote nothing to the
        // old screen.
        var before = left.Version;
        if (up == UpWhenLeaving.HintVideo) g.Until(() => g.House.Overlay == null, "the video to run out");
        else AdvertSteps.CloseAdvert(g);
        g.Wait(2);
        Assert.Equal(before, left.Version);
        Assert.Equal("taitlegamen", g.Screen.Name);

        // The next room has adverts of its own and gets its hint.
        g.EnterRoom();
        AdvertSteps.WatchForHint(g);
        Assert.Equal(new[] { 1 }, AdvertSteps.Panels(g));
        Assert.Equal(before, left.Version);
    }

    /// <summary>
    /// Three rooms are started in one process, two of them left again. If each start added its own
    /// handlers the counts would be 3, and one reward would reach the dead rooms as well.
    /// </summary>
    [Fact]
    public void RoomStartsAttachOnePairOfVideoHandlersAndTheVideoServesTheRoomNowLoaded()
    {
        var g = new TestGame().EnterRoom();
        var left = new List<Screen>();
        for (var i = 0; i < 2; i++)
        {
            left.Add(g.Screen);
            AdvertSteps.BackToTitle(g);
            // True only because the title's interstitial is up on each way back; it has to be
            // ended before the next room can be entered.
            Assert.True(g.House.Finish());
            g.Frames();
            g.EnterRoom();
        }
        Assert.Equal(1, Handlers(g.House.RewardedVideo, "OnAdRewarded"));
        Assert.Equal(1, Handlers(g.House.RewardedVideo, "OnAdClosed"));

        // ToArray fixes the numbers before the video plays. The later Select reads the screens
        // again, so the comparison is between before and after.
        var versions = left.Select(s => s.Version).ToArray();
        // Holding this item moves the next hint from 1 to 2. Hint 2 therefore shows that the
        // reward read the progress of the room now loaded.
        g.Give("botan");
        AdvertSteps.WatchForHint(g);
        Assert.Equal(new[] { 2 }, AdvertSteps.Panels(g));
        Assert.True(g.Showing("hint2ja"));
        Assert.Equal(versions, left.Select(s => s.Version));

        // The video's close reloads it for this room.
        Assert.False(g.House.RewardedVideo.IsLoaded());
        g.Wait(1);
        Assert.True(g.House.RewardedVideo.IsLoaded());
    }
}
