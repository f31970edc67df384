/*
 * Stores ad requests as PlayerPrefs flags instead of showing anything itself: each button method
 * writes 1 under one key, and AdsManager polls four of those keys and acts on a 1.
 */
using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>The ad test screen: one button per request flag, and a way on to the shared scene.</summary>
public class AdTestingScript : Behaviour
{
    public static readonly string[] Flags =
        { StoredKeys.AdGameOver, StoredKeys.AdClear, StoredKeys.AdPause, StoredKeys.AdRewardVideo, StoredKeys.AdHeyzapInter, StoredKeys.AdHeyzapVideo };

    protected override void Start()
    {
        // Resets all six flags on entry, so a 1 left from earlier is not taken for a button press.
        foreach (var flag in Flags) PlayerPrefs.SetInt(flag, 0);
    }

    public void Quelo() => PlayerPrefs.SetInt(StoredKeys.AdGameOver, 1);
    public void QueloReward() => PlayerPrefs.SetInt(StoredKeys.AdRewardVideo, 1);
    public void Chartboost() => PlayerPrefs.SetInt(StoredKeys.AdPause, 1);
    public void Admob() => PlayerPrefs.SetInt(StoredKeys.AdClear, 1);
    public void HeyzapInter() => PlayerPrefs.SetInt(StoredKeys.AdHeyzapInter, 1);
    public void HeyzapVideo() => PlayerPrefs.SetInt(StoredKeys.AdHeyzapVideo, 1);
    public void NextScene() => World.Scenes.LoadScene(1);
}
