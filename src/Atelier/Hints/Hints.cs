using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// Hints by video: the hint control plays a rewarded video (or, when none is loaded, an
// interstitial) and then shows the hint for the stage the player has reached.
public sealed partial class velmohomescript
{
    /// <summary>What the room keeps across its visits: one per game, as long as it runs.</summary>
    private sealed class GameWide
    {
        /// <summary>Set when the first room of the game attaches the rewarded video's handlers; never reset.</summary>
        public bool rewardBasedEventHandlersSet;

        // The rewarded video's handlers are attached once per game, to the first room; they act
        // on whichever room is loaded when the video reports, never on one that has been left.
        public velmohomescript? loadedRoom;
    }

    private GameWide Wide => Game.State<GameWide>();
    private ref bool rewardBasedEventHandlersSet => ref Wide.rewardBasedEventHandlersSet;

    public SceneObject hint1 = null!, hint2 = null!, hint3 = null!, hint4 = null!, hint5 = null!, hint6 = null!, hint7 = null!, hint8 = null!, hint9 = null!, hint10 = null!, hint11 = null!;
    public SceneObject hint1ja = null!, hint2ja = null!, hint3ja = null!, hint4ja = null!, hint5ja = null!, hint6ja = null!, hint7ja = null!, hint8ja = null!, hint9ja = null!, hint10ja = null!, hint11ja = null!;
    public SceneObject hint1en = null!, hint2en = null!, hint3en = null!, hint4en = null!, hint5en = null!, hint6en = null!, hint7en = null!, hint8en = null!, hint9en = null!, hint10en = null!, hint11en = null!;
    public SceneObject gengobotan = null!, eigobotan = null!, nihongobotan = null!;

    public bool zengamenhint;
    // From the hint tap until the advert has given its hint or closed without one: the cover is up
    // meanwhile, so that no room control takes a tap while the advert is on its way.
    private bool hintOnItsWay;
    public string bdUnitId = null!;
    private AdRequest adRequest = null!;
    private IRewardedVideo rewardBasedVideo = null!;

    private SceneObject[]? hintPanels;
    private SceneObject[] HintPanels => hintPanels ??= new[] { hint1, hint2, hint3, hint4, hint5, hint6, hint7, hint8, hint9, hint10, hint11 };

    // The hints' texts in each language, hint N's named hintN and the language's code (hint3ja,
    // hint3en): the layout makes one for every language of assets/text.
    private Dictionary<string, SceneObject[]>? hintTexts;

    /// <summary>The game's languages in their order: every hint opens in the first.</summary>
    private IReadOnlyList<string> Languages => Game.Assets.Texts.Languages;

    private SceneObject[] HintTexts(string language)
    {
        hintTexts ??= new();
        if (hintTexts.TryGetValue(language, out var texts)) return texts;
        return hintTexts[language] = HintPanels.Select((_, i) => Screen.Find($"hint{i + 1}{language}")
            ?? throw new InvalidOperationException($"the room's layout has no hint{i + 1}{language}, hint {i + 1}'s text in {language}")).ToArray();
    }

    private void SetUpRewardedVideo()
    {
        Wide.loadedRoom = this;
        bdUnitId = AdvertSettings.RewardedUnitId;
        rewardBasedVideo = Adverts.RewardedVideo;
        adRequest = Adverts.BuildRequest();
        if (!rewardBasedEventHandlersSet)
        {
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedEventHandlersSet = true;
        }
        rewardBasedVideo.LoadAd(adRequest, bdUnitId);
    }

    /// <summary>The room now loaded, or null while the title is showing.</summary>
    private velmohomescript? LoadedRoom => Wide.loadedRoom is { IsDiscarded: false } room ? room : null;

    public void douga()
    {
        sound.PlayOnce(ketteikuriaon);
        if (rewardBasedVideo.IsLoaded())
        {
            AskForHint();
            StartSequence(nameof(koukaonmatu));
            return;
        }
        if (interstitial.IsLoaded())
        {
            AskForHint();
            StartSequence(nameof(koukaonmatu2));
            zengamenhint = true;
        }
    }

    private void AskForHint()
    {
        hintOnItsWay = true;
        uwagaki.Show();
    }

    /// <summary>The advert asked for closed without a hint (a video closed early, or one that never took the screen).</summary>
    private void NoHintAfterAll()
    {
        if (!hintOnItsWay) return;
        hintOnItsWay = false;
        zengamenhint = false;
        LowerCover();
    }

    private IEnumerable<Wait> koukaonmatu()
    {
        yield return Wait.ForSeconds(0.2);
        rewardBasedVideo.Show();
        // A video that could not take the screen is still there to show: no hint will come.
        if (rewardBasedVideo.IsLoaded()) NoHintAfterAll();
    }

    private IEnumerable<Wait> koukaonmatu2()
    {
        yield return Wait.ForSeconds(0.2);
        interstitial.Show();
        if (interstitial.IsLoaded()) NoHintAfterAll();
    }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) => LoadedRoom?.ShowHint();

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        var room = LoadedRoom;
        if (room == null) return;
        // After a reward the hint is already up; closed early, the room is given back.
        room.NoHintAfterAll();
        if (!room.rewardBasedVideo.IsLoaded())
            room.rewardBasedVideo.LoadAd(room.adRequest, room.bdUnitId);
    }

    private void ShowHint()
    {
        hintOnItsWay = false;
        uwagaki.Show();
        gengobotan.Show();
        // The hint opens in the first language, the switch offering the next (eigobotan).
        var first = Languages[0];
        FaceOffering(Game.Assets.Texts.After(first))?.Show();
        var n = HintStage();
        HintPanels[n - 1].Show();
        HintTexts(first)[n - 1].Show();
    }

    /// <summary>The hint for the first stage of the game's chain not yet done, by the stages of the progress table.</summary>
    private int HintStage() => ProgressTable.HintFor(this);

    public void hintkesu()
    {
        foreach (var e in HintPanels) e.Hide();
        foreach (var language in Languages)
            foreach (var e in HintTexts(language)) e.Hide();
        gengobotan.Hide();
        foreach (var face in LanguageFaces.Values) face.Hide();
        zengamenhint = false;
        LowerCover();
    }
}
