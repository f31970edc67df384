using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// Keyboard capture tool: G or F10 saves a numbered screenshot at three times the screen size
/// (into the data folder's screenshots); R freezes game time and T lets it run again.
/// </summary>
public class takeScreenShot : Behaviour
{
    public string resolution = "";

    /// <summary>R froze the clock and nothing has set it going since: the badge says so.</summary>
    public bool IsFrozen => frozenByKey && Time.TimeScale == 0f;

    [NotCloned] private bool frozenByKey;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.G) || Input.GetKeyDown(KeyCode.F10))
        {
            resolution = $"{Application.ScreenWidth}X{Application.ScreenHeight}";
            int number = PlayerPrefs.GetInt(StoredKeys.ScreenshotNumber, 0);
            World.Application.RequestScreenshot($"ScreenShot-{resolution}-{number}.png", 3);
            PlayerPrefs.SetInt(StoredKeys.ScreenshotNumber, number + 1);
        }
        if (Input.GetKeyDown(KeyCode.R)) { Time.TimeScale = 0f; frozenByKey = true; }
        // T lets run only what R froze: under the pause panel or a house card it would set the level going behind them.
        if (Input.GetKeyDown(KeyCode.T) && frozenByKey) { Time.TimeScale = 1f; frozenByKey = false; }
        // Anything else that sets the clock going (a pause and resume) ends the freeze too.
        if (Time.TimeScale != 0f) frozenByKey = false;
    }
}

/// <summary>
/// A badge at the top of the screen while R holds time still, so a frozen game is never taken
/// for a hung one; it names the key that lets time run again.
/// </summary>
public class TimeFreezeBadge : Behaviour
{
    public const string RootName = "TimeFrozenBadge";

    public takeScreenShot? tool;
    public GameObject? badge;

    protected override void LateUpdate()
    {
        bool show = tool.IsAlive() && tool!.IsFrozen;
        if (badge.IsAlive() && badge!.ActiveSelf != show) badge.SetActive(show);
    }

    /// <summary>The badge (hidden) on a canvas of its own above the panels, watching <paramref name="tool"/>.</summary>
    public static TimeFreezeBadge Build(takeScreenShot tool)
    {
        var canvas = Ui.CreateCanvas("TimeFreezeCanvas", sortOrder: 90);
        var pill = Ui.Panel(canvas.Transform, RootName, Anchor.Top, new Vector2(0, -84), new Vector2(360, 40), new Color(0.08f, 0.24f, 0.42f, 0.92f), 20f);
        pill.RaycastTarget = false;
        pill.BorderWidth = 2f;
        pill.BorderColor = Color.FromHex(0x7FD3FF);
        Ui.Label(pill.Transform, "TimeFrozenText", "TIME FROZEN  ·  T TO RESUME", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 18, Color.White, bold: true);
        pill.GameObject.SetActive(false);
        var b = canvas.GameObject.AddComponent<TimeFreezeBadge>();
        b.tool = tool;
        b.badge = pill.GameObject;
        return b;
    }
}
