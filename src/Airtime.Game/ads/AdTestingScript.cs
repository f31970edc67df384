using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>The ad test screen: one button per request flag, and a way on to the shared scene.</summary>
public class AdTestingScript : Behaviour
{
    public static readonly string[] Flags =
        { "adss_gameover", "adss_clear", "adss_pause", "adss_rewardVideo", "adss_HeyzapInter", "adss_HeyzapVedio" };

    protected override void Start()
    {
        foreach (var flag in Flags) PlayerPrefs.SetInt(flag, 0);
    }

    public void Quelo() => PlayerPrefs.SetInt("adss_gameover", 1);
    public void QueloReward() => PlayerPrefs.SetInt("adss_rewardVideo", 1);
    public void Chartboost() => PlayerPrefs.SetInt("adss_pause", 1);
    public void Admob() => PlayerPrefs.SetInt("adss_clear", 1);
    public void HeyzapInter() => PlayerPrefs.SetInt("adss_HeyzapInter", 1);
    public void HeyzapVideo() => PlayerPrefs.SetInt("adss_HeyzapVedio", 1);
    public void NextScene() => World.Scenes.LoadScene(1);
}
