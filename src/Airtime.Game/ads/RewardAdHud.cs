using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>
/// The skip controls on the driving HUD: a SKIP button with the stock beside it, and the box that
/// offers more skips when none are left. Also the level's ad dispatcher, which serves the request.
/// </summary>
public static class RewardAdHud
{
    public const string SkipButtonName = "SkipButton";
    public const string GetSkipsButtonName = "GetSkipsButton";
    public const string NoSkipsBoxName = "NoSkipsBox";

    private static readonly Color Glass = new(0.05f, 0.07f, 0.12f, 0.82f);
    private static readonly Color Gold = Color.FromHex(0xFFD23F);
    private static readonly Color Accent = Color.FromHex(0xFF8C1A);

    public static RewardAd Build(Transform hud, ResetCar resetCar, Transform checkpointParent) => Build(hud, resetCar, checkpointParent, out _);

    /// <param name="skipButton">The SKIP button, for a level that has no checkpoints to skip (free roam).</param>
    public static RewardAd Build(Transform hud, ResetCar resetCar, Transform checkpointParent, out GameObject skipButton)
    {
        var holder = new GameObject("RewardAd");
        var reward = holder.AddComponent<RewardAd>();
        reward.resetCar = resetCar;
        // The level builder makes the checkpoints later; the first skip takes the one ahead.
        reward.checkpointParent = checkpointParent;

        // Under the radar, at the right edge where the thumb already is for the pause button.
        var skip = Ui.Button(hud, SkipButtonName, "SKIP", Anchor.TopRight, new Vector2(-92, -240), new Vector2(150, 48), Glass, Color.White, 20, 14);
        skip.OnClick.Bind(reward, nameof(RewardAd.SkipCheckpoint));
        skipButton = skip.GameObject;
        var badge = Ui.Panel(skip.Transform, "SkipBadge", Anchor.Right, new Vector2(-8, 0), new Vector2(34, 34), Gold, 17);
        badge.RaycastTarget = false;
        reward.txtSkips = Ui.Label(badge.Transform, "SkipCount", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 18, new Color(0.1f, 0.08f, 0.02f, 1f), TextAnchor.MiddleCenter, true);

        var box = Ui.Panel(hud, NoSkipsBoxName, Anchor.Center, new Vector2(0, 40), new Vector2(420, 200), new Color(0.05f, 0.07f, 0.12f, 0.94f), 20);
        Ui.Label(box.Transform, "NoSkipsTitle", "No skips left", Anchor.Top, new Vector2(0, -20), new Vector2(380, 40), 30, Color.White, bold: true);
        Ui.Label(box.Transform, "NoSkipsText", "Watch a short bonus for 3 more.", Anchor.Center, new Vector2(0, 12), new Vector2(380, 28), 18, new Color(0.75f, 0.8f, 0.9f));
        var get = Ui.Button(box.Transform, GetSkipsButtonName, "GET SKIPS", Anchor.Bottom, new Vector2(-75, 20), new Vector2(180, 50), Accent, Color.White, 20, 14);
        get.OnClick.Bind(reward, nameof(RewardAd.ShowRewardAds));
        get.OnClick.AddListener(() => box.GameObject.SetActive(false));
        // Over the road while driving: Enter takes the offer, Esc or B closes it.
        get.GameObject.AddComponent(new Menu.MenuFocusDefault { Priority = 10 });
        var close = Ui.Button(box.Transform, "NoSkipsClose", "CLOSE", Anchor.Bottom, new Vector2(115, 20), new Vector2(120, 50), new Color(1f, 1f, 1f, 0.14f), Color.White, 18, 14);
        close.OnClick.AddListener(() => box.GameObject.SetActive(false));
        close.GameObject.AddComponent<Menu.MenuBackButton>();
        box.GameObject.SetActive(false);
        reward.skipMsgBox = box.GameObject;
        return reward;
    }

    /// <summary>The level's dispatcher: plain adverts on the desktop are dropped, the asked-for bonus is shown.</summary>
    public static AdsManager AddDispatcher(Label skipLabel)
    {
        var go = new GameObject("AdsManager");
        go.AddComponent<InterstitialAd>();
        var ads = go.AddComponent<AdsManager>();
        ads.txtSkips = skipLabel;
        return ads;
    }
}
