/*
 * Polls four PlayerPrefs flags every frame and turns a 1 into a call on the video-ad service.
 * Requesters only write a flag; Update passes it to Dispatch with the kind configured for it, and
 * showAds picks the placement. A rewarded video reports back later through HandleReward, which
 * pays out checkpoint skips.
 */
using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>The in-level ad dispatcher: turns the stored request flags into adverts, one frame later.</summary>
public class AdsManager : Singleton<AdsManager>
{
    public enum AdCompany { AdmobInter = 0, QueloVideo = 1, QueloRewardVideo = 2 }

    public AdCompany pauseAd = AdCompany.QueloVideo;
    public AdCompany gameOverAd = AdCompany.QueloVideo;
    public AdCompany levelClearAd = AdCompany.QueloVideo;
    public AdCompany rewardVideo = AdCompany.QueloRewardVideo;
    public InterstitialAd? interstitialAdScene;
    public Label? txtSkips;
    /// <summary>The video-ad service; the desktop one unless a scene or test sets another.</summary>
    public IVideoAdService? adService;

    private IVideoAdService Service => adService ?? DesktopVideoAds.Shared;

    protected override void Start()
    {
        // Drops requests stored before this point, so a leftover 1 does not open an advert on the
        // first Update.
        PlayerPrefs.SetInt(StoredKeys.AdGameOver, 0);
        PlayerPrefs.SetInt(StoredKeys.AdPause, 0);
        PlayerPrefs.SetInt(StoredKeys.AdClear, 0);
        PlayerPrefs.SetInt(StoredKeys.AdRewardVideo, 0);
        interstitialAdScene = GetComponent<InterstitialAd>();
    }

    protected override void Update()
    {
        Dispatch(StoredKeys.AdGameOver, gameOverAd);
        Dispatch(StoredKeys.AdClear, levelClearAd);
        Dispatch(StoredKeys.AdPause, pauseAd);
        Dispatch(StoredKeys.AdRewardVideo, rewardVideo);
    }

    // The flag is cleared whether or not an advert showed: a request nobody could serve is dropped.
    private void Dispatch(string flag, AdCompany kind)
    {
        if (PlayerPrefs.GetInt(flag) != 1) return;
        showAds(kind);
        PlayerPrefs.SetInt(flag, 0);
    }

    public void showAds(AdCompany gamePlayAd)
    {
        switch (gamePlayAd)
        {
            case AdCompany.QueloRewardVideo:
                ShowQueloRewardVideo();
                break;
            case AdCompany.QueloVideo:
                // The interstitial is only a fallback for when the service has no video ready;
                // AdmobInter has no such fallback.
                if (!ShowQueloADS() && interstitialAdScene.IsAlive()) interstitialAdScene.Show();
                break;
            case AdCompany.AdmobInter:
                ShowQueloADS();
                break;
            default:
                Log.Error("Error");
                break;
        }
    }

    /// <summary>
    /// True means a video was handed to the service, not that it was watched; its result is
    /// ignored.
    /// </summary>
    public bool ShowQueloADS()
    {
        if (!Service.IsReady(DesktopVideoAds.VideoPlacement)) return false;
        Service.Show(DesktopVideoAds.VideoPlacement, _ => { });
        return true;
    }

    public bool ShowQueloRewardVideo()
    {
        if (!Service.IsReady(DesktopVideoAds.RewardedPlacement)) return false;
        Service.Show(DesktopVideoAds.RewardedPlacement, HandleReward);
        return true;
    }

    private void HandleReward(ShowResult result)
    {
        // Only a video watched to the end pays: with 2 skips stored, Finished stores 5, while
        // Skipped leaves 2.
        if (result != ShowResult.Finished) return;
        int skips = PlayerPrefs.GetInt(StoredKeys.SkipCheckpoint) + 3;
        PlayerPrefs.SetInt(StoredKeys.SkipCheckpoint, skips);
        if (txtSkips.IsAlive()) txtSkips.Text = skips.ToString();
    }

    /// <summary>
    /// Raises the pause flag only, so the advert waits for Dispatch and its kind comes from
    /// pauseAd.
    /// </summary>
    public void showQuelo() => PlayerPrefs.SetInt(StoredKeys.AdPause, 1);
}
