using Pintaro.Engine;

namespace Pintaro;

/// <summary>The game's front to the advertising service (being built; this is its public surface).</summary>
public class AdsManager : MonoBehaviour
{
    public string AppKey = "";
    public static AdsManager? inctance;

    public void displayBanner() => Services.Ads?.DisplayBanner();
    public void HideBanner() => Services.Ads?.DestroyBanner();

    public void showInterstitial()
    {
        if (Services.Ads != null && Services.Ads.IsInterstitialReady()) Services.Ads.ShowInterstitial();
    }
}
