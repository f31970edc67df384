/*
 * Start stores the identifiers, initialises the video service if no live AdsManager is held, and
 * clears three request flags. Update then polls through ShowQueloADS until an advert has been
 * shown, which sets the static displayedOnce and ends the polling until the next Start.
 */
using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>The menu's ad dispatcher: hands the ad identifiers on, initialises the service once, shows at most one advert per start.</summary>
public class menu_ads : Singleton<menu_ads>
{
    public enum AdCompany { AdmobInter = 0, QueloVideo = 1, none = 2 }

    public string AdmobInterstitial = "";
    public string AdmobBanner = "";
    public string QueloAdsId = "";
    public AdCompany menuAd = AdCompany.QueloVideo;
    public static bool displayedOnce;
    public static AdsManager? instance;
    public IVideoAdService? adService;

    private IVideoAdService Service => adService ?? DesktopVideoAds.Shared;

    protected override void Start()
    {
        PlayerPrefs.SetString(StoredKeys.InterstitialId, AdmobInterstitial ?? "");
        PlayerPrefs.SetString(StoredKeys.BannerId, AdmobBanner ?? "");
        displayedOnce = false;
        if (!instance.IsAlive())
        {
            instance = GetComponent<AdsManager>();
            // An id shorter than five characters leaves the service uninitialised.
            if (QueloAdsId is { Length: >= 5 } && Service.IsSupported) Service.Initialize(QueloAdsId);
        }
        // Requests still pending from before this start are dropped; AdRewardVideo keeps its
        // value.
        PlayerPrefs.SetInt(StoredKeys.AdGameOver, 0);
        PlayerPrefs.SetInt(StoredKeys.AdPause, 0);
        PlayerPrefs.SetInt(StoredKeys.AdClear, 0);
    }

    protected override void Update()
    {
        if (displayedOnce) return;
        switch (menuAd)
        {
            case AdCompany.none:
                break;
            case AdCompany.AdmobInter:
            case AdCompany.QueloVideo:
                ShowQueloADS();
                break;
            default:
                Log.Error("Error");
                break;
        }
    }

    public bool ShowQueloADS()
    {
        // DesktopVideoAds answers false for the null placement, so with it no menu advert opens
        // and displayedOnce stays false.
        if (!Service.IsReady()) return false;
        Service.Show(null, _ => { });
        displayedOnce = true;
        return true;
    }
}
