using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;

namespace Atelier;

/// <summary>The banner at the bottom of the window, from the moment its screen starts.</summary>
public sealed class banerkoukoku : Behaviour
{
    protected internal override void OnScreenStarted()
    {
        Adverts.Initialize(AdvertSettings.AppId);
        RequestBanner();
    }

    private void RequestBanner()
    {
        var banner = Adverts.CreateBanner(AdvertSettings.BannerUnitId, AdSize.SmartBanner, AdPosition.Bottom);
        var request = Adverts.BuildRequest();
        banner.LoadAd(request);
    }
}
