using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Ads;

/// <summary>What one house card shows: a caption, a title, two lines and a picture.</summary>
public sealed record HouseCardContent(string Tag, string Title, string Line, string Detail, Func<Texture> Art);

/// <summary>
/// The desktop's stand-in for a plain advert: a short card about the game itself (a vehicle in
/// the garage, a mode, a course). The cards take turns, and players can switch them off.
/// </summary>
public static class HouseCards
{

    public const string VehicleTag = "IN THE GARAGE", ModeTag = "TRY A MODE", CourseTag = "ON THE COURSES";
    /// <summary>The size of a card's picture.</summary>
    public const int ArtWidth = 384, ArtHeight = 216;

    /// <summary>The caption every card carries: one of these, by its kind.</summary>
    public static readonly IReadOnlyList<string> Tags = new[] { VehicleTag, ModeTag, CourseTag };

    public static bool SwitchedOff => PlayerPrefs.GetInt(StoredKeys.HouseCardsOff) == 1;

    /// <summary>
    /// Every card there is to show now, kinds taking turns: vehicles for sale that the player does
    /// not own yet (with what they cost against the cash; the free first one of a class is a gift),
    /// the modes, then the courses.
    /// </summary>
    public static List<HouseCardContent> Candidates()
    {
        int cash = PlayerPrefs.GetInt(StoredKeys.Cash);
        var vehicles = VehicleCatalog.All.Where(e => e.Price > 0 && PlayerPrefs.GetInt(e.Key) < 1).Select(e => VehicleCard(e, cash)).ToList();
        var modes = Modes.Select((m, i) => new HouseCardContent(ModeTag, m.Title, m.Line, m.Detail, () => Postcards.Level(i, 1))).ToList();
        var courses = LevelScenes.All.Select(CourseCard).ToList();

        var all = new List<HouseCardContent>();
        for (int i = 0; i < Math.Max(vehicles.Count, Math.Max(modes.Count, courses.Count)); i++)
        {
            if (i < vehicles.Count) all.Add(vehicles[i]);
            if (i < modes.Count) all.Add(modes[i]);
            if (i < courses.Count) all.Add(courses[i]);
        }
        return all;
    }

    /// <summary>The card whose turn it is; the next call gives the one after it.</summary>
    public static HouseCardContent Next()
    {
        var all = Candidates();
        int n = Math.Max(0, PlayerPrefs.GetInt(StoredKeys.HouseCardNext));
        var pick = all[n % all.Count];
        PlayerPrefs.SetInt(StoredKeys.HouseCardNext, (n + 1) % all.Count);
        return pick;
    }

    private static readonly (string Title, string Line, string Detail)[] Modes = LevelDirectory.Modes
        .Select(m => (m.Name, m.Pitch, m.Detail))
        .Append(("FREE ROAM", "No clock, no gates, no rules.", "Take any course at your own pace."))
        .ToArray();

    private static HouseCardContent VehicleCard(VehicleEntry e, int cash)
    {
        string cls = e.Class switch { VehicleClass.Car => "CAR", VehicleClass.Bus => "BUS & TRUCK", _ => "MOTORBIKE" };
        string price = "$" + e.Price.ToString(CultureInfo.InvariantCulture);
        string detail = cash >= e.Price ? $"{price}: you can buy it now" : $"{price}: ${(e.Price - cash).ToString(CultureInfo.InvariantCulture)} to go";
        return new HouseCardContent(VehicleTag, e.DisplayName.ToUpperInvariant(),
            $"{cls}  ·  top speed {e.Tuning.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture)} km/h", detail, () => Postcards.Vehicle(e));
    }

    private static HouseCardContent CourseCard(LevelSceneEntry e)
    {
        var (title, reward) = LevelScenes.Summary(e);
        string cls = e.Class switch { VehicleClass.Car => "CAR", VehicleClass.Bus => "BUS & TRUCK", _ => "MOTORBIKE" };
        int mode = (int)e.Class;
        return new HouseCardContent(CourseTag, title.ToUpperInvariant(), $"{cls} LEVEL {e.IndexInClass + 1}",
            $"Clear it for ${reward.ToString(CultureInfo.InvariantCulture)}",
            () => LevelScenes.FileOf(e) is { } f ? CoursePicture.Of(f, ArtWidth, ArtHeight) : Postcards.Level(mode, e.IndexInClass));
    }
}

/// <summary>
/// A house card over the screen. It counts real time (pause and end panels crawl), can be closed
/// with a key, a click or the pad once it has been up for a moment, and closes itself soon after.
/// Over a level that is being driven it holds the game until it closes.
/// </summary>
[ExecutionOrder(-20)]
public class HouseCard : Behaviour
{
    public const string RootName = "HouseCard";
    /// <summary>Real seconds before the player may close the card.</summary>
    public const float CloseAfter = 1.5f;
    /// <summary>Real seconds after which the card closes itself.</summary>
    public const float Seconds = 6f;
    /// <summary>The level's time scale while a card holds it.</summary>
    public const float HoldTimeScale = 0.001f;

    public Image? timeBar;
    public GameObject? closeButton;
    public Label? closeHint;
    /// <summary>The level the card holds, when it opened over driving.</summary>
    public GameManage? heldLevel;
    public float shown;

    [NotCloned] private Action<ShowResult>? onResult;

    private sealed class Registry
    {
        public HouseCard? open;
        public int closedFrame = -1;
    }

    private static readonly ConditionalWeakTable<World, Registry> PerWorld = new();

    /// <summary>Whether a card is up, or closed this frame (the key that closed it must not also act on the game).</summary>
    public static bool BlocksInput(World world)
        => PerWorld.TryGetValue(world, out var r) && ((r.open.IsAlive() && !r.open!.GameObject.IsDestroyPending) || r.closedFrame == world.Time.FrameCount);

    public static bool IsOpen(World world) => PerWorld.TryGetValue(world, out var r) && r.open.IsAlive() && !r.open!.GameObject.IsDestroyPending;

    public static HouseCard Open(HouseCardContent content, Action<ShowResult>? onResult = null)
    {
        var canvas = Ui.CreateCanvas(RootName + "Canvas", sortOrder: 110);
        var root = canvas.Transform;
        // The backdrop takes every press, so nothing under the card is clicked through it.
        Ui.Panel(root, RootName + "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.02f, 0.05f, 0.72f));
        var card = Ui.Panel(root, RootName, Anchor.Center, Vector2.Zero, new Vector2(780, 330), new Color(0.07f, 0.09f, 0.16f, 0.98f), 24);
        card.ShadowSize = 24f;
        card.ShadowColor = new Color(0, 0, 0, 0.5f);
        card.BorderWidth = 2f;
        card.BorderColor = new Color(1f, 0.55f, 0.1f, 0.55f);
        var t = card.Transform;

        var frame = Ui.MaskedPanel(t, "HouseArtFrame", Anchor.Left, new Vector2(26, 10), new Vector2(HouseCards.ArtWidth, HouseCards.ArtHeight), new Color(0, 0, 0, 1), 16);
        Ui.Image(frame.Transform, "HouseArt", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White, content.Art());

        const float col = 432f, width = 320f;
        Ui.Label(t, "HouseTag", content.Tag, Anchor.TopLeft, new Vector2(col, -40), new Vector2(width, 22), 16, Color.FromHex(0xFF8C1A), TextAnchor.MiddleLeft, true);
        Ui.Label(t, "HouseTitle", content.Title, Anchor.TopLeft, new Vector2(col, -66), new Vector2(width, 52), content.Title.Length > 14 ? 30 : 38, Color.White, TextAnchor.MiddleLeft, true);
        Ui.Label(t, "HouseLine", content.Line, Anchor.TopLeft, new Vector2(col, -128), new Vector2(width, 48), 18, new Color(0.8f, 0.85f, 0.95f), TextAnchor.UpperLeft);
        Ui.Label(t, "HouseDetail", content.Detail, Anchor.TopLeft, new Vector2(col, -182), new Vector2(width, 48), 18, Color.FromHex(0xFFD23F), TextAnchor.UpperLeft, true);

        var close = Ui.Button(t, RootName + "Close", "CLOSE", Anchor.BottomRight, new Vector2(-26, 26), new Vector2(150, 48), new Color(1f, 1f, 1f, 0.14f), Color.White, 18, 14);
        var hint = Ui.Label(t, "HouseCloseHint", "", Anchor.BottomLeft, new Vector2(col, 34), new Vector2(200, 30), 14, new Color(0.75f, 0.8f, 0.9f, 0.8f), TextAnchor.MiddleLeft);
        var track = Ui.Panel(t, "HouseTimeTrack", Anchor.StretchBottom, new Vector2(0, 8), new Vector2(-48, 4), new Color(1, 1, 1, 0.1f), 2);
        var bar = Ui.Panel(track.Transform, "HouseTimeBar", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.FromHex(0xFF8C1A), 2);
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;

        var house = canvas.GameObject.AddComponent<HouseCard>();
        house.timeBar = bar;
        house.closeButton = close.GameObject;
        house.closeHint = hint;
        house.onResult = onResult;
        close.OnClick.Bind(house, nameof(Close));
        close.GameObject.SetActive(false);

        house.heldLevel = HoldDriving();
        PerWorld.GetOrCreateValue(World.Current).open = house;
        house.Refresh();
        return house;
    }

    public bool CanClose => shown >= CloseAfter;

    /// <summary>A card over a level being driven holds it: the level, or null when nothing was driving.</summary>
    internal static GameManage? HoldDriving()
    {
        var level = FindObjectOfType<GameManage>();
        if (!level.IsAlive() || level!.isCutScene || level.gameState != GameManage.GameState.GamePlay) return null;
        Time.TimeScale = HoldTimeScale;
        return level;
    }

    /// <summary>The level goes on only if nothing else (a pause, the end of the run) took it over meanwhile.</summary>
    internal static void Release(GameManage? held)
    {
        if (held.IsAlive() && held!.gameState == GameManage.GameState.GamePlay) Time.TimeScale = 1f;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (CanClose && (Input.AnyKeyDown || PadPressed()))
        {
            Close();
            return;
        }
        if (shown >= Seconds)
        {
            Finish(ShowResult.Finished);
            return;
        }
        Refresh();
    }

    private static bool PadPressed()
    {
        var input = World.Current.Input;
        return input.GetGamepadButtonDown(GamepadButton.A) || input.GetGamepadButtonDown(GamepadButton.B) || input.GetGamepadButtonDown(GamepadButton.Start);
    }

    private void Refresh()
    {
        if (timeBar.IsAlive()) timeBar!.FillAmount = Math.Clamp(1f - shown / Seconds, 0f, 1f);
        if (closeButton.IsAlive() && closeButton!.ActiveSelf != CanClose) closeButton.SetActive(CanClose);
        if (closeHint.IsAlive())
            closeHint!.Text = CanClose ? "any key to close" : "closes in " + Math.Max(1, (int)MathF.Ceiling(Seconds - shown)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The player closes the card; before its moment has passed this does nothing.</summary>
    public void Close()
    {
        if (CanClose) Finish(ShowResult.Skipped);
    }

    private void Finish(ShowResult result)
    {
        if (GameObject.IsDestroyPending) return;
        Destroy(GameObject);
        var registry = PerWorld.GetOrCreateValue(World);
        if (registry.open == this) registry.open = null;
        registry.closedFrame = World.Time.FrameCount;
        Release(heldLevel);
        var report = onResult;
        onResult = null;
        report?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        if (PerWorld.TryGetValue(World, out var r) && r.open == this) r.open = null;
    }
}
