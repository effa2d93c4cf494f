using Atelier.Engine.Adverts;

namespace Atelier;

// The room's interstitial advert: one at a time, replaced after every close. It is shown on the
// way back to the title, and in place of the rewarded video for a hint when no video is loaded.
public sealed partial class velmohomescript
{
    private IInterstitialAd interstitial = null!;

    public void Requestinterstitial()
    {
        interstitial = Adverts.CreateInterstitial(AdvertSettings.InterstitialUnitId);
        var request = Adverts.BuildRequest();
        interstitial.OnAdClosed += HandleAdClosed;
        interstitial.LoadAd(request);
    }

    public void HandleAdClosed(object? sender, EventArgs e)
    {
        if (IsDiscarded)
        {
            // Closed after this room was left (the way back to the title shows one just before
            // the title loads): the new room keeps its own, and this one touches nothing.
            (sender as IInterstitialAd)?.Destroy();
            return;
        }
        interstitial.Destroy();
        Requestinterstitial();
        if (zengamenhint) ShowHint();
    }
}
