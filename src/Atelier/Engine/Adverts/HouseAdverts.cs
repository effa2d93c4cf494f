using Atelier.Engine.Scene;

namespace Atelier.Engine.Adverts;

public enum OverlayKind { Interstitial, RewardedVideo }

/// <summary>A full-screen advert panel on show above the game.</summary>
public sealed record AdvertOverlay(OverlayKind Kind, string UnitId, long StartFrame, int LengthFrames);

/// <summary>
/// The desktop's advertising service: there is no advertising network on a desktop, so the game
/// shows its own "house adverts". Loading completes after a delay with a chosen fill rate; an
/// interstitial is a panel with a close control; a rewarded video is a panel with a countdown
/// that grants its reward at the end and then closes, or closes early without it. Everything,
/// events included, happens on the game's frame loop through <see cref="Tick"/>.
/// </summary>
public sealed class HouseAdverts : IAdvertService
{
    /// <summary>The close control of an advert panel, in canvas units.</summary>
    public static readonly RectF CloseControl = new(596, 36, 96, 96);

    private readonly Random random;
    private readonly List<Action> due = new();
    private readonly List<(long Frame, Action Done)> loading = new();
    private readonly Rewarded rewarded;
    private long frame;

    public HouseAdverts(AdvertSettings settings, int seed = 1)
    {
        Settings = settings;
        Fill = settings.Fill;
        random = new Random(seed);
        rewarded = new Rewarded(this);
    }

    public AdvertSettings Settings { get; }

    /// <summary>The chance that a load fills: 1 always, 0 never.</summary>
    public double Fill { get; set; }

    public int FrameRate { get; set; } = 15;
    public string? AppId { get; private set; }
    public AdvertOverlay? Overlay { get; private set; }
    public string? BannerShowing { get; private set; }
    public IRewardedVideo RewardedVideo => rewarded;

    public void Initialize(string appId) => AppId = appId;
    public AdRequest BuildRequest() => new();
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new Banner(this, unitId);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    /// <summary>One game frame: finished loads, the rewarded countdown and every pending event.</summary>
    public void Tick()
    {
        frame++;
        for (var i = 0; i < loading.Count; i++)
        {
            if (loading[i].Frame > frame) continue;
            var done = loading[i].Done;
            loading.RemoveAt(i--);
            done();
        }
        if (Overlay is { Kind: OverlayKind.RewardedVideo } o && frame - o.StartFrame >= o.LengthFrames)
            rewarded.Finish(earned: true);
        Deliver();
    }

    /// <summary>A tap while a panel is up: only its close control does anything.</summary>
    public void TapOverlay(float x, float y)
    {
        if (Overlay == null || !CloseControl.Contains(x, y)) return;
        CloseOverlay();
    }

    /// <summary>
    /// Lets the panel on show run to its end: the reward and the close, or the close. Like every
    /// other event they reach the game on its next frame.
    /// </summary>
    public bool Finish()
    {
        switch (Overlay?.Kind)
        {
            case OverlayKind.RewardedVideo: rewarded.Finish(earned: true); break;
            case OverlayKind.Interstitial: CloseOverlay(); break;
            default: return false;
        }
        return true;
    }

    /// <summary>Seconds left on a rewarded video's countdown.</summary>
    public double SecondsLeft => Overlay is { Kind: OverlayKind.RewardedVideo } o
        ? Math.Max(0, (o.LengthFrames - (frame - o.StartFrame)) / (double)FrameRate) : 0;

    public double Progress => Overlay is { Kind: OverlayKind.RewardedVideo } o && o.LengthFrames > 0
        ? Math.Clamp((frame - o.StartFrame) / (double)o.LengthFrames, 0, 1) : 0;

    private void CloseOverlay()
    {
        if (Overlay?.Kind == OverlayKind.RewardedVideo) rewarded.Finish(earned: false);
        else if (Overlay != null) { Overlay = null; current?.Closed(); current = null; }
    }

    private Interstitial? current;

    private void Deliver()
    {
        while (due.Count > 0)
        {
            var now = due.ToArray();
            due.Clear();
            foreach (var a in now) a();
        }
    }

    private void StartLoad(Action<bool> done)
    {
        var delay = (long)Math.Max(1, Math.Round(Settings.DelaySeconds * FrameRate));
        loading.Add((frame + delay, () => done(random.NextDouble() < Fill)));
    }

    private int RewardedFrames => (int)Math.Max(1, Math.Round(Settings.RewardedSeconds * FrameRate));

    private sealed class Banner(HouseAdverts owner, string unitId) : IBannerView
    {
        public void LoadAd(AdRequest request) => owner.StartLoad(ok => { if (ok) owner.BannerShowing = unitId; });
    }

    private sealed class Interstitial(HouseAdverts owner, string unitId) : IInterstitialAd
    {
        private bool loaded, destroyed;
        public event EventHandler<EventArgs>? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            owner.StartLoad(ok => loaded = ok && !destroyed);
        }

        public bool IsLoaded() => loaded && !destroyed;

        public void Show()
        {
            if (!IsLoaded() || owner.Overlay != null) return;
            loaded = false;
            owner.current = this;
            owner.Overlay = new AdvertOverlay(OverlayKind.Interstitial, unitId, owner.frame, 0);
        }

        public void Destroy()
        {
            destroyed = true;
            loaded = false;
        }

        public void Closed()
        {
            if (destroyed) return;
            owner.due.Add(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }
    }

    private sealed class Rewarded(HouseAdverts owner) : IRewardedVideo
    {
        private bool loaded;
        private string unitId = "";
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;

        public void LoadAd(AdRequest request, string unitId)
        {
            this.unitId = unitId;
            owner.StartLoad(ok => loaded = loaded || ok);
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded || owner.Overlay != null) return;
            loaded = false;
            owner.Overlay = new AdvertOverlay(OverlayKind.RewardedVideo, unitId, owner.frame, owner.RewardedFrames);
        }

        public void Finish(bool earned)
        {
            if (owner.Overlay?.Kind != OverlayKind.RewardedVideo) return;
            owner.Overlay = null;
            if (earned) owner.due.Add(() => OnAdRewarded?.Invoke(this, new Reward()));
            owner.due.Add(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }
    }
}

/// <summary>The advert settings: identifiers, fill and timing of the house adverts.</summary>
public sealed record AdvertSettings
{
    public string AppId { get; init; } = "atelier-house-app";
    public string BannerUnitId { get; init; } = "atelier-house-banner";
    public string InterstitialUnitId { get; init; } = "atelier-house-interstitial";
    public string RewardedUnitId { get; init; } = "atelier-house-rewarded";
    public double Fill { get; init; } = 1;
    public double DelaySeconds { get; init; } = 1;
    public double RewardedSeconds { get; init; } = 5;
}
