/*
 * Each method stores 1 under its own PlayerPrefs key and returns; the advert itself is left to
 * whatever reads that flag.
 */
using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>Button front-end that only raises advert requests.</summary>
public class adsController : Behaviour
{
    public void pauseAd() => PlayerPrefs.SetInt(StoredKeys.AdPause, 1);
    public void levelClear() => PlayerPrefs.SetInt(StoredKeys.AdClear, 1);
    public void gameOver() => PlayerPrefs.SetInt(StoredKeys.AdGameOver, 1);
    public void rewardVideo() => PlayerPrefs.SetInt(StoredKeys.AdRewardVideo, 1);
}
