using Atelier.Engine.Adverts;

namespace Atelier.Tests;

// Use these in any test that needs a hint, an advert closed, or the way back to the title: they
// take the same steps a player does, through the real controls and the house adverts' panel.
/// <summary>Steps a player takes around the adverts and the hints they lead to.</summary>
internal static class AdvertSteps
{
    /// <summary>The eleven hint panels, their Japanese and English texts, and the language control with its two faces.</summary>
    public static readonly string[] HintElements = Enumerable.Range(1, 11)
        .SelectMany(n => new[] { $"hint{n}", $"hint{n}ja", $"hint{n}en" })
        .Concat(new[] { "gengobotan", "eigobotan", "nihongobotan" })
        .ToArray();

    /// <summary>The hint panels whose own flag is set (a text under a hidden panel would not read as showing).</summary>
    public static int[] Panels(TestGame g) => Enumerable.Range(1, 11).Where(n => g[$"hint{n}"].Shown).ToArray();

    public static string[] Texts(TestGame g) =>
        Enumerable.Range(1, 11).SelectMany(n => new[] { $"hint{n}ja", $"hint{n}en" }).Where(t => g[t].Shown).ToArray();

    /// <summary>A tap on the close control of the advert panel on show; one frame.</summary>
    public static void CloseAdvert(TestGame g)
    {
        Assert.NotNull(g.House.Overlay);
        g.Game.QueueTap(HouseAdverts.CloseControl.CenterX, HouseAdverts.CloseControl.CenterY);
        g.Frames();
    }

    /// <summary>Asks for a hint and watches the rewarded video to its end.</summary>
    public static void WatchForHint(TestGame g)
    {
        g.Until(() => g.House.RewardedVideo.IsLoaded(), "the video to load");
        g.Tap("douga");
        g.Wait(0.2);
        Assert.Equal(OverlayKind.RewardedVideo, g.House.Overlay?.Kind);
        Assert.True(g.House.Finish());
        g.Frames();
    }

    /// <summary>
    /// Leaves the rewarded video unloaded and the interstitial loaded: a video shown and closed
    /// early whose reload does not fill.
    /// </summary>
    public static void SpendRewardedVideo(TestGame g)
    {
        g.House.Fill = 0;
        g.Tap("douga");
        g.Wait(0.2);
        CloseAdvert(g);
        g.Wait(1);
        g.House.Fill = 1;
        Assert.False(g.House.RewardedVideo.IsLoaded());
        g.Audio.Played.Clear();
    }

    /// <summary>From the room back to the title through the dialog, with whatever advert that brings.</summary>
    public static void BackToTitle(TestGame g)
    {
        g.Tap("gototitletap");
        g.Tap("titleheyes");
        g.Until(() => g.Screen.Name == "taitlegamen", "the title");
    }
}
