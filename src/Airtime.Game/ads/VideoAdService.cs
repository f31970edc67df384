using System.Collections;
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Ads;

public enum ShowResult { Finished, Skipped, Failed }

/// <summary>The video-ad service: initialised once, asked for readiness, shows a placement and reports once.</summary>
public interface IVideoAdService
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId);
    /// <summary>Whether an advert is ready for <paramref name="placement"/> (null: the default placement).</summary>
    bool IsReady(string? placement = null);
    /// <summary>Shows <paramref name="placement"/> (null: the default) and calls <paramref name="onResult"/> once when it closes.</summary>
    void Show(string? placement, Action<ShowResult> onResult);
}

/// <summary>
/// The desktop's video-ad service. Nobody buys a desktop game to watch other people's adverts: a
/// plain advert is a short house card about the game itself (none in the menu, none when the
/// player has switched them off), and the rewarded video the player asks for is a bonus card that
/// reports Finished after about three real seconds, or Skipped when the player closes it early.
/// </summary>
public sealed class DesktopVideoAds : IVideoAdService
{
    public const string VideoPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The service the dispatchers use unless one is injected.</summary>
    public static IVideoAdService Shared { get; set; } = new DesktopVideoAds();

    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }
    public void Initialize(string gameId) => IsInitialized = true;

    public bool IsReady(string? placement = null)
    {
        if (World.CurrentOrNull is not { } world) return false;
        return placement switch
        {
            RewardedPlacement => true,
            // One card at a time, never over the bonus card the player asked for.
            VideoPlacement => !HouseCards.SwitchedOff && !HouseCard.IsOpen(world) && world.FindObjectOfType<BonusCard>() is null,
            _ => false,
        };
    }

    public void Show(string? placement, Action<ShowResult> onResult)
    {
        if (!IsReady(placement)) { onResult(ShowResult.Failed); return; }
        if (placement == RewardedPlacement) BonusCard.Open(onResult);
        else HouseCard.Open(HouseCards.Next(), onResult);
    }
}

/// <summary>The desktop's rewarded "video": a card over the screen that counts down in real time.</summary>
public class BonusCard : Behaviour
{
    public const float Seconds = 3f;

    public Label? countdown;
    /// <summary>The level the card holds, when it opened over driving.</summary>
    public GameManage? heldLevel;
    private Action<ShowResult>? onResult;
    private float left = Seconds;

    public static BonusCard Open(Action<ShowResult> onResult)
    {
        var canvas = Ui.CreateCanvas("BonusCardCanvas", sortOrder: 100);
        var root = canvas.Transform;
        Ui.Panel(root, "BonusBackdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.7f));
        var card = Ui.Panel(root, "BonusCard", Anchor.Center, Vector2.Zero, new Vector2(460, 260), new Color(0.08f, 0.1f, 0.16f, 0.96f), 22);
        Ui.Label(card.Transform, "BonusTitle", "BONUS", Anchor.Top, new Vector2(0, -22), new Vector2(420, 56), 46, new Color(1f, 0.8f, 0.25f, 1f), bold: true);
        Ui.Label(card.Transform, "BonusText", "+3 checkpoint skips", Anchor.Center, new Vector2(0, 10), new Vector2(420, 36), 26, Color.White, bold: true);
        var count = Ui.Label(card.Transform, "BonusCountdown", "3", Anchor.Center, new Vector2(0, -34), new Vector2(420, 30), 22, new Color(1f, 1f, 1f, 0.7f));
        var close = Ui.Button(card.Transform, "BonusClose", "CLOSE", Anchor.Bottom, new Vector2(0, 18), new Vector2(180, 46), new Color(1f, 1f, 1f, 0.14f), Color.White, 18, 14);
        var bonus = canvas.GameObject.AddComponent<BonusCard>();
        bonus.countdown = count;
        bonus.onResult = onResult;
        bonus.heldLevel = HouseCard.HoldDriving();
        close.OnClick.AddListener(bonus.Close);
        close.GameObject.AddComponent<Menu.MenuBackButton>();
        return bonus;
    }

    protected override void Update()
    {
        // Real time: the level may have slowed its clock to a crawl under a pause panel.
        left -= World.Time.UnscaledDeltaTime;
        if (countdown.IsAlive()) countdown.Text = Math.Max(1, (int)MathF.Ceiling(left)).ToString();
        if (left <= 0f) Finish(ShowResult.Finished);
    }

    /// <summary>The player closes the card before it has run out: nothing is granted.</summary>
    public void Close() => Finish(ShowResult.Skipped);

    private void Finish(ShowResult result)
    {
        var report = onResult;
        onResult = null;
        if (report is null) return;
        Destroy(GameObject);
        HouseCard.Release(heldLevel);
        report(result);
    }
}

/// <summary>
/// The second ad network's interstitial. It loads its own advert when its object starts; on the
/// desktop none is ever loaded, so showing it does nothing.
/// </summary>
public class InterstitialAd : Behaviour
{
    public bool loaded;
    public int shown;

    protected virtual bool LoadAdvert() => false;

    protected override void Start() => loaded = LoadAdvert();

    /// <summary>Shows the loaded interstitial, if any, and marks it used.</summary>
    public void Show()
    {
        if (!loaded) return;
        loaded = false;
        shown++;
    }
}
