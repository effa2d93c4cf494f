namespace Atelier.Engine.Adverts;

/// <summary>A request for an advert; the game only ever builds default ones.</summary>
public sealed class AdRequest { }

public enum AdPosition { Bottom }

/// <summary>The full-width banner size whose height the service picks.</summary>
public enum AdSize { SmartBanner }

public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "hint";
    public double Amount { get; init; } = 1;
}

public interface IBannerView
{
    void LoadAd(AdRequest request);
}

public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Shows the advert above the game; showing one that has not loaded does nothing.</summary>
    void Show();
    void Destroy();
}

/// <summary>The rewarded video; the service keeps one per process.</summary>
public interface IRewardedVideo
{
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}

/// <summary>The advertising service. Its events are delivered on the game's frame loop.</summary>
public interface IAdvertService
{
    void Initialize(string appId);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    AdRequest BuildRequest();
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedVideo RewardedVideo { get; }
}
